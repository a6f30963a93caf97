using Marivex.Engine;

namespace Marivex;

/// <summary>Menu handlers: load a scene behind the loading panel, or quit.</summary>
public class MainMenu : Behaviour
{
    public GameObject Loading = null!;

    public void LoadLevel(string name)
    {
        Loading.SetActive(true);
        Scenes.LoadScene(name);
    }

    public void Exit() => Application.Quit();
}
