using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Scenes;

/// <summary>A label that follows a number (the level or car on offer), rewritten only when the number changes.</summary>
internal sealed class ShownText : Behaviour
{
    private Text _text = null!;
    private Func<int> _source = null!;
    private Func<int, string> _format = null!;
    private int _shown = int.MinValue;

    public void Bind(Text text, Func<int> source, Func<int, string> format) { _text = text; _source = source; _format = format; }

    protected override void Update()
    {
        int v = _source();
        if (v == _shown) return;
        _shown = v;
        _text.text = _format(v);
    }
}

/// <summary>Dragging on the open floor of the screen swings the camera round the display car.</summary>
internal sealed class OrbitDrag : Behaviour, IDragHandler
{
    /// <summary>Degrees per screen pixel dragged.</summary>
    public float degreesPerPixel = 0.3f;
    public CameraRotator rotator = null!;

    public void OnDrag(PointerEventData eventData)
    {
        var target = rotator.target;
        if (!target.Alive() || !rotator.IsAlive) return;
        rotator.transform.RotateAround(target!.transform.position, Rotation.Up, eventData.delta.X * degreesPerPixel);
    }
}

/// <summary>The garage's purchase dialogs: a card over a dim shade with a heading, the offer, confirm and close.</summary>
internal static class GarageDialog
{
    /// <summary>Builds the dialog hidden; its offer line follows <paramref name="offer"/> through <paramref name="describe"/>.</summary>
    public static (GameObject Shade, Transform Card) Build(FrontEnd.Shell shell, Transform parent, string name, string heading,
        Func<int> offer, Func<int, string> describe, string confirm, string confirmName, Action onConfirm, string closeName, Action? onClose = null)
    {
        var shade = UiBuilder.Image(parent, UiPalette.Backdrop, name);
        var card = UiBuilder.Panel(shade.transform, "Card");
        card.rectTransform.Centered(new Vector2(820f, 460f), new Vector2(0f, 60f));
        var title = UiBuilder.Label(card.transform, heading, UiBuilder.HeadingSize, TextAnchor.MiddleCenter, UiPalette.Text, FontStyle.Bold, "Heading");
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(760f, 80f));
        var line = UiBuilder.Label(card.transform, "", UiBuilder.BodySize, TextAnchor.MiddleCenter, UiPalette.TextMuted, FontStyle.Normal, "Offer");
        line.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -155f), new Vector2(760f, 100f));
        card.gameObject.AddComponent<ShownText>().Bind(line, offer, describe);

        var yes = FrontEnd.Button(shell, card.transform, confirm, onConfirm);
        yes.gameObject.name = confirmName;
        yes.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(-190f, 60f), new Vector2(320f, 84f));
        var close = FrontEnd.Button(shell, card.transform, "CLOSE", () =>
        {
            onClose?.Invoke();
            shade.gameObject.SetActive(false);
        }, ButtonStyle.Secondary);
        close.gameObject.name = closeName;
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(190f, 60f), new Vector2(320f, 84f));
        shade.gameObject.SetActive(false);
        return (shade.gameObject, card.transform);
    }
}
