using Marivex.Engine;

namespace Marivex;

/// <summary>
/// Starts each front-end scene: volume and time scale, the frame-rate target, the first-run
/// defaults of saved progress and the saved resolution. Also answers the menu keys and offers the
/// handlers menu controls bind to.
/// </summary>
public class MainUtility : Behaviour
{
    public int targetFPS = 60;
    public int startingScore = 1400;
    public AudioSource? clickSound;
    public GameObject Loading = null!;
    public GameObject exitMenu = null!;

    protected override void Awake()
    {
        Audio.masterVolume = 1f;
        Time.timeScale = 1f;
        Prefs.SetInt(PrefKeys.TargetFPS, targetFPS);
        Application.SetTargetFrameRate(targetFPS);
        if (Prefs.GetInt(PrefKeys.FirstRun) != PrefKeys.Yes) WriteFirstRunDefaults();
        ApplyResolution();
    }

    /// <summary>Seeds saved progress; "FirstRun" goes last so an interrupted seeding runs again.</summary>
    private void WriteFirstRunDefaults()
    {
        var p = Prefs;
        // The display, not the window: on a desktop the setting sizes the window against the monitor.
        p.SetInt(PrefKeys.OriginalX, Runtime.Screen.displayWidth);
        p.SetInt(PrefKeys.OriginalY, Runtime.Screen.displayHeight);
        p.SetInt(PrefKeys.ResQuality, 1);
        p.SetInt(PrefKeys.DifficultyLevel, 0);
        p.SetInt(PrefKeys.ControlType, 0);
        p.SetFloat(PrefKeys.AccelSensibility, 100f);
        p.SetFloat(PrefKeys.SteeringWheelSens, 250f);
        p.SetInt(PrefKeys.CarColor(0), 0);
        p.SetFloat(PrefKeys.Music, 0.7f);
        p.SetInt(PrefKeys.ShowPositionUI, PrefKeys.Yes);
        p.SetInt(PrefKeys.Car(0), PrefKeys.Yes);
        p.SetInt(PrefKeys.Level(0), PrefKeys.Yes);
        for (int n = 0; n <= 3; n++) p.SetInt(PrefKeys.AwardLevel(n), AwardCode.None);
        p.SetInt(PrefKeys.TotalScores, startingScore);
        p.SetInt(PrefKeys.DynamicCamera, PrefKeys.Yes);
        p.SetInt(PrefKeys.ShowFPS, PrefKeys.No);
        p.SetInt(PrefKeys.FirstRun, PrefKeys.Yes);
    }

    /// <summary>The three lower settings only; the two higher ones take effect from the settings screen.</summary>
    private void ApplyResolution()
    {
        var p = Prefs;
        int ox = p.GetInt(PrefKeys.OriginalX), oy = p.GetInt(PrefKeys.OriginalY);
        if (p.GetInt(PrefKeys.ResQuality) == 0) Runtime.Screen.SetResolution(ox / 2, oy / 2, true);
        if (p.GetInt(PrefKeys.ResQuality) == 1) Runtime.Screen.SetResolution((int)(ox * 0.7f), (int)(oy * 0.7f), true);
        if (p.GetInt(PrefKeys.ResQuality) == 2) Runtime.Screen.SetResolution(ox, oy, true);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) exitMenu.SetActive(!exitMenu.activeSelf);
        if (Input.GetKeyDown(KeyCode.H))
        {
            Prefs.DeleteAll();
            Debug.Log("All saved preferences were deleted.");
        }
        if (Input.GetKeyDown(KeyCode.E)) Prefs.SetInt(PrefKeys.Coins, Prefs.GetInt(PrefKeys.Coins) + 14000);
    }

    public void Exit() => Application.Quit();
    public void SetTrue(GameObject target) => target.SetActive(true);
    public void SetFalse(GameObject target) => target.SetActive(false);
    public void ToggleObject(GameObject target) => target.SetActive(!target.activeSelf);

    /// <summary>Shows the loading panel and builds the scene in the background; this scene runs until it is ready.</summary>
    public void LoadLevel(string name)
    {
        Loading.SetActive(true);
        Scenes.LoadSceneAsync(name);
    }

    public void OpenURL(string val) => Application.OpenURL(val);

    public void Click_Sound()
    {
        if (clickSound is not null && clickSound.IsAlive && clickSound.clip is not null) clickSound.PlayOneShot(clickSound.clip);
    }
}
