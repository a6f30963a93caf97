using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// The full-screen advert the advertising stand-in shows: a dark cover over the whole game with a
/// title, a placeholder card and close buttons. While it is up it takes every pointer event (it is
/// the topmost canvas and covers the screen), and it draws after every other overlay.
/// </summary>
public sealed class AdvertPanel : IOverlayRenderer
{
    public const string Title = "Advertisement";
    /// <summary>Above any canvas the game makes.</summary>
    public const int CanvasSortingOrder = 30000;

    private readonly Runtime _rt;
    private readonly AdvertisingService _ads;
    private Canvas? _canvas;
    private Text? _kind;

    public int Order => 1000;

    /// <summary>True while the advert covers the screen.</summary>
    public bool IsVisible => _canvas is not null && _canvas.IsAlive && _canvas.gameObject.activeSelf;

    /// <summary>The panel's canvas once it has been shown (for tests and tools).</summary>
    public Canvas? Canvas => _canvas;

    private AdvertPanel(Runtime rt, AdvertisingService ads)
    {
        _rt = rt;
        _ads = ads;
        ads.ShowRequested += Show;
        ads.Closed += _ => Hide();
        rt.BeforeRender += Sync;
        rt.AddOverlay(this);
    }

    /// <summary>Hooks the panel to the runtime's advertising service (attaching the UI and the service if needed).</summary>
    public static AdvertPanel Attach(Runtime rt)
    {
        var existing = rt.GetService<AdvertPanel>();
        if (existing is not null) return existing;
        UiSystem.Attach(rt);
        var panel = new AdvertPanel(rt, rt.GetService<AdvertisingService>() ?? AdvertisingService.Attach(rt));
        rt.SetService(panel);
        return panel;
    }

    private void Show(int style)
    {
        if (_canvas is null || !_canvas.IsAlive) Build();
        _kind!.text = style == AdvertisingService.StyleRewardedVideo ? "Rewarded video" : "Sponsored";
        _canvas!.gameObject.SetActive(true);
    }

    private void Hide()
    {
        if (_canvas is not null && _canvas.IsAlive) _canvas.gameObject.SetActive(false);
    }

    /// <summary>Keeps the panel in step with the service, whoever closed the advert.</summary>
    private void Sync()
    {
        if (IsVisible && !_ads.IsShowing) Hide();
    }

    public void DrawOverlay(Runtime runtime)
    {
        if (IsVisible) _rt.Service<UiSystem>().DrawCanvas(_canvas!);
    }

    private void Build()
    {
        var canvas = UiBuilder.Canvas(_rt, "Advert Canvas", CanvasSortingOrder);
        canvas.DrawnSeparately = true;
        _rt.DontDestroyOnLoad(canvas.gameObject);
        var root = canvas.transform;

        // The cover catches every press so nothing underneath reacts.
        UiBuilder.Image(root, new Color(0.01f, 0.01f, 0.02f, 0.93f), "Cover");

        var card = UiBuilder.Panel(root, "Card", UiPalette.Panel, 28f);
        card.rectTransform.Centered(new Vector2(1040f, 660f));

        var title = UiBuilder.Label(card.transform, Title, UiBuilder.HeadingSize, TextAnchor.MiddleLeft, UiPalette.Text, FontStyle.Bold, "Title");
        title.rectTransform.anchorMin = new Vector2(0f, 1f);
        title.rectTransform.anchorMax = new Vector2(1f, 1f);
        title.rectTransform.pivot = new Vector2(0.5f, 1f);
        title.rectTransform.sizeDelta = new Vector2(-120f, 90f);
        title.rectTransform.anchoredPosition = new Vector2(-20f, -16f);

        var placeholder = UiBuilder.Image(card.transform, UiPalette.PanelRaised, "Placeholder", 20f);
        placeholder.rectTransform.Stretch(40f, 40f, 150f, 110f);
        placeholder.raycastTarget = false;
        var stripe = UiBuilder.Image(placeholder.transform, UiPalette.Accent, "Stripe", 20f);
        stripe.rectTransform.anchorMin = new Vector2(0f, 0f);
        stripe.rectTransform.anchorMax = new Vector2(0f, 1f);
        stripe.rectTransform.pivot = new Vector2(0f, 0.5f);
        stripe.rectTransform.sizeDelta = new Vector2(16f, 0f);
        stripe.rectTransform.anchoredPosition = Vector2.Zero;
        stripe.raycastTarget = false;
        _kind = UiBuilder.Label(placeholder.transform, "Sponsored", UiBuilder.SmallSize, TextAnchor.UpperLeft, UiPalette.AccentCool, FontStyle.Bold, "Kind");
        _kind.rectTransform.Stretch(48f, 28f, 20f, 28f);
        var body = UiBuilder.Label(placeholder.transform, "Your advert here", 64, TextAnchor.MiddleCenter, UiPalette.Text, FontStyle.Bold, "Body");
        body.shadowColor = UiPalette.Shadow;
        body.shadowOffset = new Vector2(0f, -3f);
        var sub = UiBuilder.Label(placeholder.transform, "Thanks for supporting Marivex Racing", UiBuilder.SmallSize, TextAnchor.LowerCenter, UiPalette.TextMuted, FontStyle.Normal, "Subtitle");
        sub.rectTransform.Stretch(20f, 20f, 28f, 20f);

        var cross = UiBuilder.Button(card.transform, "×", _ads.Close, ButtonStyle.Ghost, 48, "Close Cross");
        cross.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(72f, 72f));
        ((Image)cross.targetGraphic!).cornerRadius = 36f;

        var close = UiBuilder.Button(card.transform, "Close", _ads.Close, ButtonStyle.Primary, 36, "Close Button");
        close.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(300f, 72f));

        _canvas = canvas;
    }
}
