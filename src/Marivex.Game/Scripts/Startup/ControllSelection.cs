using Marivex.Engine;

namespace Marivex;

/// <summary>Stores the chosen control type and moves on.</summary>
public class ControllSelection : Behaviour
{
    /// <summary>Stored as given: the input system simply switches on no scheme for unknown values.</summary>
    public void SelectControl(int id) => Prefs.SetInt(PrefKeys.ControlType, id);

    public void SetFalse(GameObject target) => target.SetActive(false);

    public void LoadLevel(string levelName) => Scenes.LoadScene(levelName);
}
