/*
 * Builds the garage panel for browsing, buying and racing cars, and connects it to CarSelect,
 * which holds the current car's ID and the actions behind the buttons. Build creates the controls,
 * then gives CarSelect the objects and catalogue data it works with. Two small behaviours keep the
 * display current by polling: CarPlate rewrites the name, blurb and bars when the ID changes, and
 * RaceButtonState recolours the race button from the stored ownership. The purchase dialog reads
 * the ID through a callback, so it too follows the car on show.
 */
using System.Numerics;
using Marivex.Content.Cars;
using Marivex.Engine;

namespace Marivex.Content.Scenes;

/// <summary>The car panel: carousel arrows, the car's name and character, lock and price, buying, the balance and the race button.</summary>
internal static class GarageCarPanel
{
    public static void Build(FrontEnd.Shell shell, GameObject panel, CarSelect select, Transform spawn, LevelSelect levels, GameObject background)
    {
        var p = panel.transform;

        // Going back swaps three objects: this panel goes off, and the track list and the backdrop
        // come on. Anything that opens this panel has to do the reverse.
        var back = FrontEnd.Button(shell, p, "BACK", () =>
        {
            panel.SetActive(false);
            levels.gameObject.SetActive(true);
            background.SetActive(true);
        }, ButtonStyle.Secondary);
        back.gameObject.name = "Button BACK TO TRACKS";
        back.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(50f, -40f), new Vector2(260f, 80f));

        var balance = UiBuilder.Label(p, "", UiBuilder.BodySize, TextAnchor.MiddleLeft, UiPalette.Accent, FontStyle.Bold, "Total Scores");
        balance.rectTransform.Place(new Vector2(0f, 1f), new Vector2(340f, -50f), new Vector2(560f, 60f));
        balance.outlineColor = UiPalette.Shadow;

        // The name plate under the car, flanked by the arrows.
        var plate = UiBuilder.Panel(p, "Car Plate");
        plate.rectTransform.Place(new Vector2(0f, 0f), new Vector2(50f, 40f), new Vector2(1080f, 250f));
        // The button has no caption because Icon adds a picture to it, and for the same reason it
        // gets a readable object name below.
        var prev = FrontEnd.Button(shell, plate.transform, "", select.PrevCar, ButtonStyle.Secondary);
        Icon(prev.transform, GarageIcons.Chevron(left: true));
        prev.gameObject.name = "Button PREV";
        prev.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(110f, 170f));
        var next = FrontEnd.Button(shell, plate.transform, "", select.NextCar, ButtonStyle.Secondary);
        Icon(next.transform, GarageIcons.Chevron(left: false));
        next.gameObject.name = "Button NEXT";
        next.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(110f, 170f));

        var name = UiBuilder.Label(plate.transform, "", 54, TextAnchor.MiddleLeft, UiPalette.Text, FontStyle.Bold, "Car Name");
        name.rectTransform.Place(new Vector2(0f, 1f), new Vector2(160f, -24f), new Vector2(560f, 70f));
        var blurb = UiBuilder.Label(plate.transform, "", UiBuilder.SmallSize, TextAnchor.MiddleLeft, UiPalette.TextMuted, FontStyle.Normal, "Car Blurb");
        blurb.rectTransform.Place(new Vector2(0f, 1f), new Vector2(160f, -92f), new Vector2(560f, 40f));
        // The order is a contract with CarPlate.Update, which writes speed, power and grip to
        // indices 0, 1 and 2. Reordering the captions alone would mislabel the bars.
        var bars = new Image[3];
        string[] stats = { "SPEED", "POWER", "GRIP" };
        for (int i = 0; i < 3; i++)
        {
            var label = UiBuilder.Label(plate.transform, stats[i], 22, TextAnchor.MiddleLeft, UiPalette.TextMuted, FontStyle.Bold, "Stat " + stats[i]);
            // Rows go up from the plate's bottom edge, so i is subtracted: the captions lie at 96,
            // 62 and 28, and each bar 6 higher than its caption.
            label.rectTransform.Place(new Vector2(0f, 0f), new Vector2(160f, 96f - i * 34f), new Vector2(120f, 30f));
            var track = UiBuilder.Image(plate.transform, UiPalette.Track, "Bar " + stats[i], 6f);
            track.rectTransform.Place(new Vector2(0f, 0f), new Vector2(280f, 102f - i * 34f), new Vector2(300f, 16f));
            var fill = UiBuilder.Image(track.transform, UiPalette.AccentCool, "Fill", 6f);
            // A filled image is drawn in proportion to fillAmount, so the bar keeps its full size
            // and CarPlate only sets a fraction.
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Horizontal;
            bars[i] = fill;
        }
        // Bind must run before the first Update, which uses these references without a null check.
        plate.gameObject.AddComponent<CarPlate>().Bind(select, name, blurb, bars);

        // Lock, price and buy sit on the right of the plate.
        var padlock = UiBuilder.Image(plate.transform, Color.white, "Lock Icon");
        padlock.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-355f, 40f), new Vector2(80f, 80f));
        padlock.sprite = GarageIcons.Padlock();
        padlock.preserveAspect = true;
        padlock.raycastTarget = false;
        // The box lets CarSelect hold the price as an object of its own, while carPriceText refers
        // to the label inside it.
        var priceBox = UiBuilder.Rect(plate.transform, "Price");
        priceBox.Place(new Vector2(1f, 0.5f), new Vector2(-150f, 40f), new Vector2(200f, 60f));
        var price = UiBuilder.Label(priceBox.transform, "", 40, TextAnchor.MiddleCenter, UiPalette.Accent, FontStyle.Bold, "Price Text");
        var buy = FrontEnd.Button(shell, plate.transform, "BUY", select.Buy_CurrentCar);
        // The button ends 150 from the plate's right edge, which clears the NEXT arrow, whose
        // inner side is at 24 + 110 = 134.
        buy.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-150f, -50f), new Vector2(300f, 84f));

        var race = FrontEnd.Button(shell, p, "RACE", select.SelectCar, ButtonStyle.Primary, 52);
        race.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(-50f, 40f), new Vector2(420f, 130f));
        // The cast requires the button's target graphic to be an Image; another graphic type would
        // throw here, while the panel is being built.
        race.gameObject.AddComponent<RaceButtonState>().Bind(select, (Image)race.targetGraphic!);

        var dialog = BuildPurchaseDialog(shell, p, select, out var noScore);

        // The handlers above were bound to select before these fields were filled. That works
        // because they run only on a press, by which time Build has finished.
        select.spawnPoint = spawn;
        select.cars = CarCatalog.PlayerTemplates;
        select.carPrices = CarCatalog.Prices;
        select.lockIcon = padlock.gameObject;
        select.buyButton = buy.gameObject;
        select.Price = priceBox.gameObject;
        select.noEnoughScores = noScore;
        select.purchaseUI = dialog;
        select.TotalScores = balance;
        select.carPriceText = price;
        select.levelSelect = levels;
        select.Loading = shell.Loading;
    }

    private static void Icon(Transform button, Texture sprite)
    {
        var img = UiBuilder.Image(button, Color.white, "Icon");
        img.rectTransform.Centered(new Vector2(72f, 72f));
        img.sprite = sprite;
        img.preserveAspect = true;
        // Lets presses on the picture reach the button beneath it.
        img.raycastTarget = false;
    }

    private static GameObject BuildPurchaseDialog(FrontEnd.Shell shell, Transform parent, CarSelect select, out GameObject noScore)
    {
        // The close handler needs a label that can only be made once the dialog's card exists. The
        // lambda captures the variable, not its present null, so it sees the label assigned below.
        GameObject? refused = null;
        var (shade, card) = GarageDialog.Build(shell, parent, "Car Purchase", "BUY THIS CAR?", () => select.ID,
            id => (uint)id < (uint)CarCatalog.Models.Length ? CarCatalog.Models[id].Name + "\nfor " + CarCatalog.Models[id].Price + " score" : "",
            "CONFIRM", "Button CONFIRM", select.BuyCar, "Button CLOSE", () => refused!.SetActive(false));
        var label = UiBuilder.Label(card, "Not Enough Score", UiBuilder.BodySize, TextAnchor.MiddleCenter, UiPalette.Danger, FontStyle.Bold, "No Enough Scores");
        label.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -245f), new Vector2(760f, 60f));
        refused = label.gameObject;
        refused.SetActive(false);
        noScore = refused;
        return shade;
    }
}

/// <summary>Shows the shown car's name, character and stat bars.</summary>
internal sealed class CarPlate : Behaviour
{
    private CarSelect _select = null!;
    private Text _name = null!, _blurb = null!;
    private Image[] _bars = null!;
    /// <summary>
    /// No valid ID equals -1, so the first Update with a valid car always fills the plate.
    /// </summary>
    private int _shown = -1;

    public void Bind(CarSelect select, Text name, Text blurb, Image[] bars) { _select = select; _name = name; _blurb = blurb; _bars = bars; }

    protected override void Update()
    {
        int id = _select.ID;
        // Skips the work while the car is unchanged. An ID outside the catalogue leaves the
        // previous car's details in place and _shown untouched.
        if (id == _shown || (uint)id >= (uint)CarCatalog.Models.Length) return;
        _shown = id;
        var m = CarCatalog.Models[id];
        _name.text = m.Name.ToUpperInvariant();
        _blurb.text = m.Blurb;
        var (speed, power, grip) = CarCatalog.Ratings(id);
        _bars[0].fillAmount = speed;
        _bars[1].fillAmount = power;
        _bars[2].fillAmount = grip;
    }
}

/// <summary>Greys the race button while the shown car is not owned (pressing it then does nothing).</summary>
internal sealed class RaceButtonState : Behaviour
{
    private CarSelect _select = null!;
    private Image _face = null!;

    public void Bind(CarSelect select, Image face) { _select = select; _face = face; }

    protected override void Update()
    {
        // Ownership is read again on each update, so a purchase shows without any event. Only the
        // colour changes; the button itself stays enabled.
        bool owned = Prefs.GetInt(PrefKeys.Car(_select.ID)) == PrefKeys.Yes;
        _face.color = owned ? UiPalette.Accent : UiPalette.Track;
    }
}
