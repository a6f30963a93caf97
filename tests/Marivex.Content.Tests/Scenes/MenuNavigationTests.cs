/*
 * Clicks through the main menu, the garage, the test track and the settings and exit panels on a
 * headless runtime. xUnit builds the class anew for each test case, so each starts from a fresh
 * runtime already showing the main menu. Click turns a caption into a pointer press and release
 * and runs the frames that deliver them; the tests then read the active scene, the preference
 * store, the panels and the log.
 */
using System.Numerics;
using Marivex.Content;
using Marivex.Engine;

namespace Marivex.Content.Tests.Scenes;

/// <summary>The menus driven by pointer clicks through the real UI routing, as a player would.</summary>
public class MenuNavigationTests
{
    private readonly Runtime _rt;
    private readonly ManualInputSource _input = new();

    public MenuNavigationTests()
    {
        _rt = GameRuntime.Create(new GameRuntimeOptions { Build = new BuildSettings { AdvertAppKey = new string('0', 48) } });
        _rt.Screen.SetSurfaceSize(1280, 720);
        _rt.Input.Source = _input;
        _rt.Scenes.LoadImmediately(SceneCatalog.MainMenu);
        Frames(2);
    }

    private void Frames(int n) => _rt.RunFrames(n, 1f / 60f);

    /// <summary>Clicks the centre of the active button whose object is named "Button " + caption (or is named so).</summary>
    private void Click(string caption)
    {
        // Takes the first active match, so a hidden panel's button is passed over. The object only
        // supplies a screen position: the press goes to whatever the UI routing finds there, which
        // is how a panel can catch a click meant for a button beneath it.
        var go = _rt.AllObjects().FirstOrDefault(o => (o.name == "Button " + caption || o.name == caption) && o.activeInHierarchy)
                 ?? throw new Xunit.Sdk.XunitException($"no visible button '{caption}' in {_rt.Scenes.activeScene.name}");
        var corners = new Vector3[4];
        go.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonally opposite, so their average is the middle of the
        // rectangle.
        var centre = (corners[0] + corners[2]) / 2f;
        // UI corners count y upwards while the pointer counts it downwards: on the 720-high
        // surface a centre at y 100 is clicked at 620.
        var window = new Vector2(centre.X, _rt.Screen.height - centre.Y);
        // Press and release each get a frame of their own; set within one frame, the press would
        // be overwritten before it was read.
        _input.SetPointer(window, true);
        Frames(1);
        _input.SetPointer(window, false);
        Frames(1);
    }

    private GameObject ExitMenu => _rt.FindObjectOfType<MainUtility>()!.exitMenu;

    [Fact]
    public void PlayLeadsToTheGarageAndBackAndTheTestTrackReturnsToTheGarage()
    {
        Click("PLAY");
        // Allows up to 30 frames, half a second, for the change of scene and stops once the garage
        // is active. BACK below gets only the two frames that Click runs.
        for (int i = 0; i < 30 && _rt.Scenes.activeScene.name != SceneCatalog.Garage; i++) Frames(1);
        Assert.Equal(SceneCatalog.Garage, _rt.Scenes.activeScene.name);

        Click("BACK");
        Assert.Equal(SceneCatalog.MainMenu, _rt.Scenes.activeScene.name);

        _rt.Scenes.LoadImmediately("TestTrack");
        Assert.NotNull(_rt.FindWithTag("Player"));
        Frames(2);
        Click("Garage Button");
        Assert.Equal(SceneCatalog.Garage, _rt.Scenes.activeScene.name);
        Assert.DoesNotContain(_rt.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("ARROWS", 0)]
    [InlineData("JOYSTICK", 1)]
    [InlineData("TILT", 2)]
    public void TheControlButtonsStoreTheControlType(string caption, int stored)
    {
        // 7 is none of the three expected values, so the assertion passes only if the click really
        // wrote to the store.
        _rt.Service<PrefStore>().SetInt("ControlType", 7);
        Click(caption);
        Assert.Equal(stored, _rt.Service<PrefStore>().GetInt("ControlType"));
    }

    [Fact]
    public void QuitOpensTheExitPanelWhoseButtonsStayOrQuit()
    {
        Click("QUIT");
        Assert.True(ExitMenu.activeSelf);
        Click("STAY");
        Assert.False(ExitMenu.activeSelf);
        Assert.False(_rt.Application.QuitRequested);

        Click("QUIT");
        Click("QUIT"); // the panel's own Quit sits on top now
        Assert.True(_rt.Application.QuitRequested);
    }

    [Fact]
    public void SettingsOpenFromTheMenuShowTheStoreAndDoneStoresTheReflection()
    {
        var prefs = _rt.Service<PrefStore>();
        prefs.SetInt("Reflection", 1);
        Click("SETTINGS");
        var menu = _rt.FindObjectOfType<SettingsMenu>()!;
        Assert.NotNull(menu);
        Frames(1);
        Assert.Equal(1, menu.reflection.value);
        Assert.Equal(prefs.GetFloat("Music"), menu.musicVolume.value);
        menu.reflection.value = 2;
        // Changing the control leaves the store at 1; the new value is written on DONE.
        Assert.Equal(1, prefs.GetInt("Reflection"));
        Click("DONE");
        Assert.Equal(2, prefs.GetInt("Reflection"));
        Assert.False(menu.gameObject.activeSelf);
        Assert.DoesNotContain(_rt.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
