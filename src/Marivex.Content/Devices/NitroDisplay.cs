/*
 * Builds both forms of the nitro gauge under one root on the HUD and hands them to a single Nitro
 * component. Add is the entry: the keyboard and touch builders each return their holder and,
 * through out parameters, the image that serves as gauge; Add then assigns these to the component
 * and wires the touch button to it. Both gauges start full and share one colour.
 */
using System.Numerics;
using Marivex.Content.Scenes;
using Marivex.Engine;

namespace Marivex.Content.Devices;

/// <summary>
/// The in-race nitro display on a HUD canvas: a bar with its key for the keyboard, a round button
/// ringed by its gauge for touch. The <see cref="Nitro"/> component shows one of the two.
/// </summary>
public static class NitroDisplay
{
    public static readonly Color Flame = new(0.25f, 0.62f, 1f, 1f);

    public static Nitro Add(Transform hud)
    {
        var root = UiBuilder.Rect(hud, "Nitro Display");
        var pc = KeyboardVariant(root.transform, out var bar);
        var mobile = TouchVariant(root.transform, out var ring, out var button);
        // Added after both variants, since it is given their objects, gauge images and button.
        var nitro = root.gameObject.AddComponent<Nitro>();
        nitro.PcUI = pc;
        nitro.nitroSliderPC = bar;
        nitro.mobileUI = mobile;
        nitro.nitroSliderMobile = ring;
        // The button knows nothing of nitro; these two callbacks are its whole link to the
        // component, one for press and one for release, so a hold needs both.
        button.pressed = nitro.Apply_Nitro;
        button.released = nitro.Release_Nitro;
        return nitro;
    }

    private static GameObject KeyboardVariant(Transform parent, out Image fill)
    {
        // Just above the dashboard, at the bottom right.
        var panel = UiBuilder.Panel(parent, "Nitro PC", UiPalette.Panel with { a = 0.82f }, 18f);
        panel.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-250f, 500f), new Vector2(440f, 70f));
        // With the pivot at the middle, the offset above is the panel's centre: 440 wide at -250
        // spans 470 to 30 units from the right edge.
        panel.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        panel.raycastTarget = false;

        var caption = UiBuilder.Label(panel.transform, "NITRO", UiBuilder.SmallSize - 4, TextAnchor.MiddleLeft, Flame, FontStyle.Bold, "Caption");
        caption.rectTransform.Stretch(18f, 0f, 0f, 0f);

        var track = UiBuilder.Image(panel.transform, UiPalette.Track, "Gauge Track", 10f);
        // Leaves room for the caption on the left and the key on the right: the key, 88 wide and
        // centred 52 from the edge, reaches 96 in, so 108 keeps a gap of 12.
        track.rectTransform.Stretch(118f, 108f, 22f, 22f);
        track.raycastTarget = false;
        fill = UiBuilder.Image(track.transform, Flame, "Gauge", 10f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 1f;
        fill.raycastTarget = false;

        var key = UiBuilder.Image(panel.transform, UiPalette.PanelRaised, "Key", 10f);
        key.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-52f, 0f), new Vector2(88f, 46f));
        key.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        key.raycastTarget = false;
        var keyText = UiBuilder.Label(key.transform, "SHIFT", UiBuilder.SmallSize - 8, TextAnchor.MiddleCenter, UiPalette.Text, FontStyle.Bold, "Key Caption");
        keyText.rectTransform.Stretch();
        return panel.gameObject;
    }

    private static GameObject TouchVariant(Transform parent, out Image ring, out HoldButton button)
    {
        // Above the dashboard, in reach of the right thumb.
        var holder = UiBuilder.Rect(parent, "Nitro Mobile");
        holder.Place(new Vector2(1f, 0f), new Vector2(-240f, 560f), new Vector2(170f, 170f));
        holder.pivot = new Vector2(0.5f, 0.5f);

        var face = UiBuilder.Image(holder.transform, new Color(0.05f, 0.1f, 0.22f, 0.9f), "Nitro Button", 85f);
        // Inset by 10 on each side, so the face is 150 across in the 170 holder and the gauge ring
        // shows round it.
        face.rectTransform.Stretch(10f);
        var caption = UiBuilder.Label(face.transform, "N₂O", UiBuilder.SmallSize + 6, TextAnchor.MiddleCenter, UiPalette.Text, FontStyle.Bold, "Caption");
        caption.rectTransform.Stretch();
        caption.shadowColor = UiPalette.Shadow;
        button = face.gameObject.AddComponent<HoldButton>();

        var back = UiBuilder.Image(holder.transform, UiPalette.Track, "Gauge Track", 85f);
        back.ringThickness = 12f;
        // The track and gauge lie over the face, so they must let touches through to the button
        // beneath.
        back.raycastTarget = false;
        ring = UiBuilder.Image(holder.transform, Flame, "Gauge", 85f);
        ring.ringThickness = 12f;
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = 2;
        ring.fillClockwise = true;
        ring.fillAmount = 1f;
        ring.raycastTarget = false;
        return holder.gameObject;
    }
}
