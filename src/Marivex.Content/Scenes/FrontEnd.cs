using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Scenes;

/// <summary>The parts every front-end scene shares: the launch utility, the exit panel and the loading panel.</summary>
internal static class FrontEnd
{
    public sealed record Shell(Canvas Canvas, MainUtility Utility, GameObject ExitMenu, GameObject Loading);

    /// <summary>A canvas with a backdrop, the exit panel (Escape) and the loading panel, and the utility wired to them.</summary>
    public static Shell Create(Runtime rt, Color top, Color bottom)
    {
        var canvas = UiBuilder.Canvas(rt, "Canvas");
        var backdrop = UiBuilder.Rect(canvas.transform, "Backdrop");
        // Two stacked bands give the backdrop some depth without a texture.
        UiBuilder.Image(backdrop.transform, bottom, "Lower");
        var upper = UiBuilder.Image(backdrop.transform, top, "Upper");
        upper.rectTransform.anchorMin = new Vector2(0f, 0.3f);
        var stripe = UiBuilder.Image(backdrop.transform, new Color(1f, 0.47f, 0.1f, 0.85f), "Stripe");
        stripe.rectTransform.anchorMin = new Vector2(0f, 0.296f);
        stripe.rectTransform.anchorMax = new Vector2(1f, 0.303f);

        var content = UiBuilder.Rect(canvas.transform, "Content");

        var exit = BuildExitPanel(canvas.transform, out var quit, out var stay);
        var loading = BuildLoadingPanel(canvas.transform);

        var utilityObject = rt.CreateObject("MainUtility");
        var click = utilityObject.AddComponent<AudioSource>();
        click.clip = SoundBank.Shared.Click;
        var utility = utilityObject.AddComponent<MainUtility>();
        utility.clickSound = click;
        utility.exitMenu = exit;
        utility.Loading = loading;
        quit.onClick.AddListener(utility.Click_Sound);
        quit.onClick.AddListener(utility.Exit);
        stay.onClick.AddListener(utility.Click_Sound);
        stay.onClick.AddListener(() => utility.SetFalse(exit));

        AddMusic(rt);
        return new Shell(canvas, utility, exit, loading);
    }

    public static RectTransform Content(Shell shell) => shell.Canvas.transform.Find("Content")!.gameObject.GetComponent<RectTransform>()!;

    /// <summary>A button that clicks, then runs <paramref name="action"/>.</summary>
    public static Button Button(Shell shell, Transform parent, string label, Action action, ButtonStyle style = ButtonStyle.Primary, int fontSize = 36)
    {
        var b = UiBuilder.Button(parent, label, null, style, fontSize);
        b.onClick.AddListener(shell.Utility.Click_Sound);
        b.onClick.AddListener(action);
        return b;
    }

    private static GameObject BuildExitPanel(Transform canvas, out Button quit, out Button stay)
    {
        var shade = UiBuilder.Image(canvas, UiPalette.Backdrop, "Exit Menu");
        var card = UiBuilder.Panel(shade.transform, "Card");
        card.rectTransform.Centered(new Vector2(760f, 420f));
        var title = UiBuilder.Label(card.transform, "Leave Marivex Racing?", UiBuilder.HeadingSize, TextAnchor.MiddleCenter, null, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(700f, 90f));
        var hint = UiBuilder.Label(card.transform, "Your progress is saved.", UiBuilder.SmallSize, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        hint.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(700f, 50f));
        quit = UiBuilder.Button(card.transform, "QUIT", null, ButtonStyle.Danger);
        quit.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(-190f, 100f), new Vector2(320f, 84f));
        stay = UiBuilder.Button(card.transform, "STAY", null, ButtonStyle.Secondary);
        stay.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(190f, 100f), new Vector2(320f, 84f));
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }

    private static GameObject BuildLoadingPanel(Transform canvas)
    {
        var shade = UiBuilder.Image(canvas, new Color(0.02f, 0.03f, 0.05f, 0.96f), "Loading");
        var label = UiBuilder.Label(shade.transform, "Loading...", UiBuilder.HeadingSize, TextAnchor.MiddleCenter, null, FontStyle.Bold);
        label.rectTransform.Centered(new Vector2(800f, 100f), new Vector2(0f, 60f));
        var track = UiBuilder.Image(shade.transform, UiPalette.Track, "Bar Track", 10f);
        track.rectTransform.Centered(new Vector2(720f, 22f), new Vector2(0f, -30f));
        var fill = UiBuilder.Image(track.transform, UiPalette.Accent, "Bar Fill", 10f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        shade.gameObject.AddComponent<LoadingBar>().fill = fill;
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }

    /// <summary>The menu music loop, at the saved music volume.</summary>
    private static void AddMusic(Runtime rt)
    {
        var go = rt.CreateObject("Music");
        var music = go.AddComponent<AudioSource>();
        music.clip = SoundBank.Shared.MusicLoop;
        music.loop = true;
        go.AddComponent<MenuMusic>().source = music;
        // The settings panel turns the music up and down through the scene's loader.
        go.AddComponent<Load_Settings>().music = music;
        rt.CreateObject("Listener").AddComponent<AudioListener>();
    }
}

/// <summary>Fills the loading bar from the background load under way.</summary>
internal sealed class LoadingBar : Behaviour
{
    public Image fill = null!;

    protected override void Update()
    {
        var load = Scenes.currentLoad;
        // Without a load to follow (a plain load), show a sweep so the panel never looks stuck.
        fill.fillAmount = load is not null ? Mathf.Clamp01(0.1f + load.progress * 0.9f) : Mathf.Repeat(Time.unscaledTime > 0 ? (float)Time.unscaledTime : 0f, 1f);
    }
}

/// <summary>Plays the menu loop (the scene's <see cref="Load_Settings"/> sets its volume).</summary>
internal sealed class MenuMusic : Behaviour
{
    public AudioSource source = null!;

    protected override void Start() => source.Play();
}
