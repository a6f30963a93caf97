using Marivex.Engine;

namespace Marivex;

/// <summary>The race's pause panel: pausing freezes game time, mutes the mix and shows the panel.</summary>
public class Pause_Menu : Behaviour
{
    /// <summary>The pause panel.</summary>
    public GameObject? pauseMenu;
    /// <summary>Shows "Loading..." once a scene change has been asked for.</summary>
    public Text? Loading;
    /// <summary>The scene leaving the race goes to.</summary>
    public string GarageScene = "Garage";
    /// <summary>Pausing is allowed; set by the race at the start signal.</summary>
    public bool raceIsStarted;

    /// <summary>Freezes the race, unless it has not started yet.</summary>
    public void Pause()
    {
        if (!raceIsStarted) return;
        // Without the panel there is no way back: a frozen, muted race with no resume button.
        if (!pauseMenu.Alive())
        {
            Debug.Error($"Pause_Menu on '{name}' has no pauseMenu panel; the race goes on unpaused.");
            return;
        }
        Audio.masterVolume = 0f;
        Time.timeScale = 0f;
        pauseMenu!.SetActive(true);
    }

    /// <summary>Back to the race at its own time scale.</summary>
    public void Resume()
    {
        Audio.masterVolume = 1f;
        Time.timeScale = RaceTimeScale();
        pauseMenu?.SetActive(false);
    }

    /// <summary>Reloads the race scene; the volume stays down until the new race raises it.</summary>
    public void Restart() => Leave(Scenes.activeScene.name);

    /// <summary>Leaves for the garage.</summary>
    public void Exit() => Leave(GarageScene);

    private void Leave(string scene)
    {
        Audio.masterVolume = 0f;
        // The next scene must not start frozen.
        Time.timeScale = RaceTimeScale();
        if (Loading is not null) Loading.text = "Loading...";
        Scenes.LoadScene(scene);
    }

    private float RaceTimeScale() => FindObjectOfType<Race_Manager>()?.timeScale ?? 1f;
}
