/*
 * Lays out the level list and hands its controls to LevelSelect, which the card and dropdown
 * callbacks call into. Build creates that component first, so the callbacks can capture it, makes
 * one card per entry of GarageScene.Levels, and fills the component's fields at the end. The
 * arrays it hands over share one index, the level number, with the cards. AddPurchaseDialog must
 * follow Build, because it needs the finished component. BestPlace then works by itself, rereading
 * its level's stored state on each Update.
 */
using System.Globalization;
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Scenes;

/// <summary>The level list: a card per level with its award, lock and price, the balance, the difficulty and the unlock dialog.</summary>
internal static class GarageLevelPanel
{
    /// <summary>Index 0 lets the rear slide off the road; 1 keeps full grip there.</summary>
    public static readonly string[] Difficulties = { "NORMAL", "EASY" };

    public static LevelSelect Build(FrontEnd.Shell shell, RectTransform content, GameObject background, GameObject carPanel, MainMenu menu)
    {
        var panel = UiBuilder.Rect(content.transform, "Level Select");
        var select = panel.gameObject.AddComponent<LevelSelect>();
        var levels = GarageScene.Levels;
        int n = levels.Length;

        var title = UiBuilder.Title(panel.transform, "CHOOSE A TRACK", 76);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(1200f, 110f));

        var balance = UiBuilder.Label(panel.transform, "", UiBuilder.BodySize, TextAnchor.MiddleRight, UiPalette.Accent, FontStyle.Bold, "Total Scores");
        balance.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-70f, -95f), new Vector2(560f, 60f));

        var diffLabel = UiBuilder.Label(panel.transform, "DIFFICULTY", UiBuilder.SmallSize, TextAnchor.MiddleLeft, UiPalette.TextMuted, FontStyle.Bold);
        diffLabel.rectTransform.Place(new Vector2(0f, 1f), new Vector2(70f, -60f), new Vector2(300f, 40f));
        var dropdown = UiBuilder.Dropdown(panel.transform, Difficulties, 0, _ => select.Set_Difficulty(), "Difficulty");
        dropdown.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(70f, -105f), new Vector2(300f, 64f));

        var gold = GarageIcons.GoldMedal();
        var bronze = GarageIcons.BronzeMedal();
        var silver = GarageIcons.SilverMedal();
        var none = GarageIcons.NoMedal();
        var padlock = GarageIcons.Padlock();

        var priceTexts = new Text[n];
        var locks = new GameObject[n];
        var awards = new Image[n];
        const float cardW = 390f, cardH = 520f, gap = 36f;
        for (int i = 0; i < n; i++)
        {
            int id = i;
            var info = levels[i];
            // Centres the row on the panel whatever the count: with four levels the pitch is 390 +
            // 36 = 426, which gives -639, -213, 213 and 639.
            float x = (i - (n - 1) * 0.5f) * (cardW + gap);
            var card = FrontEnd.Button(shell, panel.transform, "", () => select.SelectLevel(id), ButtonStyle.Secondary);
            card.gameObject.name = "Level Button " + i;
            card.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(x, -10f), new Vector2(cardW, cardH));

            var band = UiBuilder.Image(card.transform, info.Tint, "Preview", 16f);
            // The 256 margin leaves a band 250 high in the 520 card (520 - 256 - 14), keeping the
            // rest for the texts.
            band.rectTransform.Stretch(14f, 14f, cardH - 14f - 250f, 14f);
            band.raycastTarget = false;
            var line = GarageScene.Line(i);
            if (line is not null)
            {
                var map = UiBuilder.Image(band.transform, Color.white, "Map");
                map.rectTransform.Stretch(10f);
                // A line exists only when the level has a track, so Track(i) cannot be null here.
                // The start distance becomes a point index, which the map marks with its dot.
                map.sprite = GarageIcons.TrackMap(line.Points, line.IndexAt(GarageScene.Track(i)!.StartDistance));
                map.preserveAspect = true;
                map.raycastTarget = false;
            }
            // With no map to show, the number fills the band at size 150; otherwise it shrinks to
            // 44 and moves to the corner to keep the map clear.
            var number = UiBuilder.Label(band.transform, (i + 1).ToString(CultureInfo.InvariantCulture), line is null ? 150 : 44,
                line is null ? TextAnchor.MiddleCenter : TextAnchor.UpperLeft, new Color(1f, 1f, 1f, 0.9f), FontStyle.Bold, "Number");
            number.rectTransform.Stretch(16f, 16f, 10f, 8f);
            number.shadowColor = UiPalette.Shadow;
            number.shadowOffset = new Vector2(0f, -4f);

            var name = UiBuilder.Label(card.transform, GarageScene.Title(i), 36, TextAnchor.MiddleCenter, UiPalette.Text, FontStyle.Bold, "Name");
            name.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -295f), new Vector2(cardW - 30f, 50f));
            var sub = UiBuilder.Label(card.transform, GarageScene.Subtitle(i), UiBuilder.SmallSize, TextAnchor.MiddleCenter, UiPalette.TextMuted, FontStyle.Normal, "Subtitle");
            sub.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -345f), new Vector2(cardW - 30f, 40f));

            // Shares the foot of the card with the price below; BestPlace keeps this text empty
            // until the level is owned, so it does not cover the price of a locked one.
            var best = UiBuilder.Label(card.transform, "", UiBuilder.SmallSize, TextAnchor.MiddleCenter, UiPalette.AccentCool, FontStyle.Bold, "Best Place");
            best.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(cardW - 30f, 50f));
            best.gameObject.AddComponent<BestPlace>().Bind(best, id);

            var price = UiBuilder.Label(card.transform, "", 40, TextAnchor.MiddleCenter, UiPalette.Accent, FontStyle.Bold, "Price");
            price.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(cardW - 30f, 70f));
            priceTexts[i] = price;

            // The lock dims the preview and shows the padlock; clicks go through to the card.
            var lockShade = UiBuilder.Image(band.transform, new Color(0.02f, 0.02f, 0.04f, 0.62f), "Lock", 16f);
            lockShade.raycastTarget = false;
            var icon = UiBuilder.Image(lockShade.transform, Color.white, "Padlock");
            icon.rectTransform.Centered(new Vector2(120f, 120f));
            icon.sprite = padlock;
            icon.preserveAspect = true;
            icon.raycastTarget = false;
            // A child of the band, created after the map and number, so it covers both, and
            // switching this one object also switches its padlock.
            locks[i] = lockShade.gameObject;

            // The best place reached, as a medal on the preview's corner, over the lock.
            var award = UiBuilder.Image(card.transform, Color.white, "Award");
            award.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(96f, 96f));
            award.preserveAspect = true;
            award.raycastTarget = false;
            award.sprite = none;
            awards[i] = award;

        }

        var back = FrontEnd.Button(shell, panel.transform, "BACK", () => menu.LoadLevel(SceneCatalog.MainMenu), ButtonStyle.Secondary);
        back.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(70f, 60f), new Vector2(300f, 84f));

        select.backgroundUI = background;
        select.carSelectUI = carPanel;
        select.TotalScores = balance;
        select.difficultyLevel = dropdown;
        // A copy, so a change made through the component cannot reach the shared table in
        // GarageScene. It needs an entry for each level, since the dialog indexes it after
        // checking only against Levels.
        select.levelPrices = (int[])GarageScene.LevelPrices.Clone();
        select.levelPriceText = priceTexts;
        select.levelLocks = locks;
        select.goldAward = gold;
        select.bronzeAward = bronze;
        select.silverAward = silver;
        select.noneAward = none;
        select.awardIcons = awards;
        select.levelNames = Array.ConvertAll(levels, l => l.Scene);
        return select;
    }

    /// <summary>The unlock dialog and its message line; added last so they draw over every other control of the list.</summary>
    public static void AddPurchaseDialog(FrontEnd.Shell shell, LevelSelect select)
    {
        // Separate from Build because GarageScene.Build puts the settings button on this same
        // panel in between; later children draw on top.
        var panel = select.transform;
        select.purchaseUI = BuildPurchaseDialog(shell, panel, select);
        // The message line sits below the dialog's card and outside it, so "Successfully Purchased" stays readable once the dialog closes.
        var infoLine = UiBuilder.Label(panel, "", UiBuilder.BodySize, TextAnchor.MiddleCenter, UiPalette.Text, FontStyle.Bold, "Purchase Info");
        infoLine.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(1000f, 60f));
        infoLine.outlineColor = UiPalette.Shadow;
        select.purchaseInfo = infoLine;
    }

    /// <summary>
    /// The dialog gets functions, not values: one looks up the selected level, the other turns it
    /// into text, for example the title and "for 2500 score" for level 1. The unsigned comparison
    /// turns a negative id into a huge number, so one test rejects both ends and gives an empty
    /// message.
    /// </summary>
    private static GameObject BuildPurchaseDialog(FrontEnd.Shell shell, Transform parent, LevelSelect select) =>
        GarageDialog.Build(shell, parent, "Level Purchase", "UNLOCK TRACK", () => select.currentSelectedLevel,
            id => (uint)id < (uint)GarageScene.Levels.Length ? GarageScene.Title(id) + "\nfor " + select.levelPrices[id] + " score" : "",
            "BUY", "Button BUY LEVEL", select.BuyLevel, "Button CLOSE LEVEL").Shade;
}

/// <summary>Under an open level's card: the best place reached there, in words; nothing while it is locked.</summary>
internal sealed class BestPlace : Behaviour
{
    /// <summary>
    /// Indexed by the stored award code: 0 is first place and 3 is no place yet. The order is
    /// therefore part of the saved data's meaning and must not change.
    /// </summary>
    private static readonly string[] Places = { "BEST  1ST", "BEST  2ND", "BEST  3RD", "NOT PLACED YET" };
    private Text _text = null!;
    private string _ownedKey = "", _awardKey = "";

    /// <summary>
    /// Must be called before the first Update, which uses _text unchecked; Build does so right
    /// after adding the component.
    /// </summary>
    public void Bind(Text text, int level) { _text = text; _ownedKey = PrefKeys.Level(level); _awardKey = PrefKeys.AwardLevel(level); }

    protected override void Update()
    {
        bool open = Prefs.GetInt(_ownedKey) == PrefKeys.Yes;
        int code = Prefs.GetInt(_awardKey);
        // Rewritten each frame, so a level bought while the list is open shows its place without
        // being told. A locked level, or a code outside 0 to 3, leaves the line blank.
        _text.text = open && (uint)code < (uint)Places.Length ? Places[code] : "";
    }
}
