/*
 * Builds the garage's customisation column once, then lets components keep it current. Build
 * stacks the rows from top to bottom through a shared y cursor and puts a selector component on
 * each button, so a click goes straight to that selector. The click does not move the marks
 * itself: ChoiceMarker reads the stored choices on each Update and matches the marks to the
 * display car. PaintSwatches likewise watches for a different display car and takes over its
 * colours. Both find the car through the "Player" tag and its Car_Color component, and change
 * nothing while there is none.
 */
using System.Numerics;
using Marivex.Content.Cars;
using Marivex.Content.Meshes;
using Marivex.Engine;

namespace Marivex.Content.Scenes;

/// <summary>
/// The customisation column beside the car: paint, neon, rims, roof, spoiler, extras and ride
/// height. Each button carries its selector component, which passes the choice to the display car.
/// </summary>
internal static class GarageCustomisePanel
{
    public const float RideRange = 0.08f;
    private const float Width = 640f, RowH = 104f;

    public static void Build(FrontEnd.Shell shell, GameObject carPanel, CarSelect cars)
    {
        var column = UiBuilder.Panel(carPanel.transform, "Customise");
        column.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(Width, 830f));
        var heading = UiBuilder.Label(column.transform, "CUSTOMISE", 40, TextAnchor.MiddleLeft, UiPalette.Text, FontStyle.Bold, "Heading");
        heading.rectTransform.Place(new Vector2(0f, 1f), new Vector2(30f, -18f), new Vector2(400f, 56f));
        var marker = column.gameObject.AddComponent<ChoiceMarker>();

        // Distance below the column's top, negative going down; each Row call lowers it by RowH,
        // so the order of the calls below is the order on screen. Seven rows take it from -84 to
        // -812, which just fits the height of 830, so an eighth would need a taller panel.
        float y = -84f;
        // The paint row is the colour panel: it shows only for cars with a body-colour loader.
        var paintRow = Row(column.transform, "PAINT", ref y);
        var swatches = new Image[CarCatalog.PaintRange.Length];
        var paintMarks = new GameObject[swatches.Length];
        for (int i = 0; i < swatches.Length; i++)
        {
            // A copy per pass, because the listener runs long after the loop: capturing i itself
            // would give all the buttons its final value.
            int id = i;
            var b = Swatch(shell, paintRow.transform, i, Color.white, "Paint " + i, out paintMarks[i]);
            var selector = b.gameObject.AddComponent<Select_CarColor>();
            b.onClick.AddListener(() => selector.Select_Color(id));
            swatches[i] = (Image)b.targetGraphic!;
        }
        paintRow.gameObject.AddComponent<PaintSwatches>().swatches = swatches;
        marker.Add(PrefKeys.CarColor, paintMarks);
        cars.colorPicker = paintRow.gameObject;

        var neonRow = Row(column.transform, "NEON", ref y);
        var neonMarks = new GameObject[CarCatalog.Neons.Length];
        for (int i = 0; i < neonMarks.Length; i++)
        {
            int id = i;
            var c = CarCatalog.Neons[i];
            // Entry 0 means no neon, so it gets a neutral face and the word OFF rather than its
            // table colour.
            var b = Swatch(shell, neonRow.transform, i, i == 0 ? UiPalette.Track : c, "Neon " + i, out neonMarks[i]);
            if (i == 0)
            {
                var off = UiBuilder.Label(b.transform, "OFF", 18, TextAnchor.MiddleCenter, UiPalette.Text, FontStyle.Bold, "Off");
                off.rectTransform.Stretch();
            }
            var selector = b.gameObject.AddComponent<Car_Neon>();
            b.onClick.AddListener(() => selector.Select_Neon(id));
        }
        // The key is a function of the car id, not a fixed string, so the same marks follow
        // whichever car is on display.
        marker.Add(id => PrefKeys.Car(id, PrefKeys.Neon), neonMarks);

        marker.Add(id => PrefKeys.Car(id, PrefKeys.Ring), Choices<Car_Ring>(shell, column.transform, "RIMS", CarPartMeshes.RimNames, ref y, (s, id) => s.Select_Ring(id)));
        marker.Add(id => PrefKeys.Car(id, PrefKeys.Roof), Choices<Car_Roof>(shell, column.transform, "ROOF", CarPartMeshes.RoofNames, ref y, (s, id) => s.Select_Roof(id)));
        marker.Add(id => PrefKeys.Car(id, PrefKeys.Spoiler), Choices<Car_Spoiler>(shell, column.transform, "SPOILER", CarPartMeshes.SpoilerNames, ref y, (s, id) => s.Select_Spoiler(id)));
        marker.Add(id => PrefKeys.Car(id, PrefKeys.DefaultItemName), Choices<Custume_Item>(shell, column.transform, "EXTRAS", CarPartMeshes.ItemNames, ref y, (s, id) => s.Select_Item(id)));

        var rideRow = Row(column.transform, "RIDE HEIGHT", ref y);
        var slider = UiBuilder.Slider(rideRow.transform, -RideRange, RideRange, 0f, null, false, "Ride Height");
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(30f, 8f), new Vector2(Width - 60f, 44f));
        var suspension = slider.gameObject.AddComponent<Car_Suspension>();
        // The listener drops the slider's value and calls Set_Suspension without arguments, so the
        // component is given the slider first.
        suspension.suspensionDistance = slider;
        slider.onValueChanged.AddListener(_ => suspension.Set_Suspension());
    }

    private static RectTransform Row(Transform column, string label, ref float y)
    {
        var row = UiBuilder.Rect(column, "Row " + label);
        row.Place(new Vector2(0f, 1f), new Vector2(0f, y), new Vector2(Width, RowH));
        var text = UiBuilder.Label(row.transform, label, 22, TextAnchor.MiddleLeft, UiPalette.TextMuted, FontStyle.Bold, "Label");
        text.rectTransform.Place(new Vector2(0f, 1f), new Vector2(30f, 0f), new Vector2(400f, 32f));
        y -= RowH;
        return row;
    }

    private static Button Swatch(FrontEnd.Shell shell, Transform row, int i, Color color, string name, out GameObject mark)
    {
        // One swatch takes 58 units, so ten end at 602 and stay within the 640 column; an eleventh
        // would run to 660.
        const float size = 50f, gap = 8f;
        var b = FrontEnd.Button(shell, row, "", () => { }, ButtonStyle.Secondary);
        b.gameObject.name = name;
        b.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(30f + i * (size + gap), 10f), new Vector2(size, size));
        var face = (Image)b.targetGraphic!;
        face.color = color;
        face.cornerRadius = size * 0.5f;
        var ring = UiBuilder.Image(b.transform, UiPalette.Text, "Chosen", 40f);
        // A negative inset draws the ring 6 outside the face; with a gap of 8 it still clears the
        // next swatch's face.
        ring.rectTransform.Stretch(-6f);
        ring.ringThickness = 4f;
        ring.raycastTarget = false;
        mark = ring.gameObject;
        return b;
    }

    /// <summary>A row of labelled buttons, each carrying selector <typeparamref name="T"/> with its index.</summary>
    private static GameObject[] Choices<T>(FrontEnd.Shell shell, Transform column, string label, string[] names, ref float y, Action<T, int> pick)
        where T : Behaviour, new()
    {
        var row = Row(column, label, ref y);
        var marks = new GameObject[names.Length];
        // Splits the width left after two margins of 30 and gaps of 16 evenly: four names give
        // (640 - 60 - 48) / 4 = 133 each, and the last button ends at 610.
        float w = (Width - 60f - 16f * (names.Length - 1)) / names.Length;
        for (int i = 0; i < names.Length; i++)
        {
            int id = i;
            var b = FrontEnd.Button(shell, row.transform, names[i], () => { }, ButtonStyle.Secondary, 24);
            b.gameObject.name = label + " " + i;
            b.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(30f + i * (w + 16f), 6f), new Vector2(w, 56f));
            var selector = b.gameObject.AddComponent<T>();
            // T is known here only as a Behaviour, so the caller's pick supplies the call to the
            // right Select method.
            b.onClick.AddListener(() => pick(selector, id));
            var bar = UiBuilder.Image(b.transform, UiPalette.AccentCool, "Chosen", 3f);
            bar.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(w - 24f, 6f));
            bar.raycastTarget = false;
            marks[i] = bar.gameObject;
        }
        return marks;
    }
}

/// <summary>Colours the paint swatches from the display car's own colour table, so swatch n is the car's colour n.</summary>
internal sealed class PaintSwatches : Behaviour
{
    public Image[] swatches = Array.Empty<Image>();
    private Car_Color? _shown;

    protected override void Update()
    {
        var loader = Runtime.FindWithTag("Player")?.GetComponentInChildren<Car_Color>();
        // Repaints only when the car's loader changes, so a colour table altered on the same
        // loader would not show up here.
        if (loader is null || loader == _shown) return;
        _shown = loader;
        for (int i = 0; i < swatches.Length; i++)
        {
            // With a table of 6 colours, swatches 0 to 5 are coloured and the rest hidden. Colours
            // beyond the last swatch get no button.
            bool has = i < loader.colors.Length;
            swatches[i].gameObject.SetActive(has);
            if (has) swatches[i].color = loader.colors[i];
        }
    }
}

/// <summary>Marks the chosen entry of each row, read from the display car's stored choices.</summary>
internal sealed class ChoiceMarker : Behaviour
{
    private readonly List<(Func<int, string> Key, GameObject[] Marks)> _rows = new();

    public void Add(Func<int, string> key, GameObject[] marks) => _rows.Add((key, marks));

    protected override void Update()
    {
        var car = Runtime.FindWithTag("Player")?.GetComponentInChildren<Car_Color>();
        if (car is null) return;
        foreach (var (key, marks) in _rows)
        {
            // An index outside the row matches no mark, so the row then shows nothing chosen.
            int chosen = Prefs.GetInt(key(car.carID));
            for (int i = 0; i < marks.Length; i++)
                if (marks[i].activeSelf != (i == chosen)) marks[i].SetActive(i == chosen);
        }
    }
}
