/*
 * Creates the race screen's interface in code and hands its parts to the components that run the
 * race. Build makes one canvas, calls a builder method per panel, and those builders store labels
 * and button handlers in or from Race_Manager, Start_Finish_UI and Pause_Menu. Nothing here
 * updates the display later: the code sets starting texts and visibility, and the components
 * holding the references take over. The start and result panels share FillNames for their rows,
 * and at most eight cars get a row however large the grid is.
 */
using System.Numerics;

using Marivex.Engine;

namespace Marivex.Content.Race;

/// <summary>
/// The race's panels in the game's UI style: the heads-up place and lap, the live standings, the start
/// panel with the grid and score, the countdown pictures, the result panel with its award medal, and
/// the pause panel. Every panel is wired to the race components by <see cref="Build"/>.
/// </summary>
public static class RaceUi
{
    /// <summary>
    /// Build returns with RacePanel as the one panel left active; StartPanel, PositionPanel,
    /// FinishPanel and PausePanel are switched off as they are built. StartButton is handed out
    /// beside its panel so that a caller can reach it without searching the tree.
    /// </summary>
    public sealed record Panels(Canvas Canvas, GameObject StartPanel, GameObject RacePanel, GameObject PositionPanel,
        GameObject FinishPanel, GameObject PausePanel, Start_Counter Counter, Pause_Menu Pause, Button StartButton);

    /// <summary>
    /// Gold also colours the score totals, the leading line of the standings and the "1" of the
    /// countdown, so changing it reaches beyond the medals.
    /// </summary>
    private static readonly Color Gold = new(1f, 0.78f, 0.18f);
    private static readonly Color Silver = new(0.8f, 0.83f, 0.88f);
    private static readonly Color Bronze = new(0.8f, 0.5f, 0.25f);

    /// <summary>Builds every panel and wires it to <paramref name="race"/>; <paramref name="grid"/> is the number of cars.</summary>
    public static Panels Build(Runtime rt, Race_Manager race, int grid, string trackTitle)
    {
        var canvas = UiBuilder.Canvas(rt, "Race UI", sortingOrder: 20);
        var root = canvas.transform;

        var racePanel = BuildRacePanel(root, race);
        var positionPanel = BuildStandings(root, race, grid);
        var counter = BuildCountdown(rt, root);
        // Pause_Menu sits on an object of its own, apart from the panel it controls, so switching
        // the panel off does not switch the component off too. It has to exist before the finish
        // and pause panels, because their buttons take its methods as handlers.
        var pause = rt.CreateObject("Pause Menu").AddComponent<Pause_Menu>();
        var (startPanel, startButton) = BuildStartPanel(root, race, grid, trackTitle);
        var finishPanel = BuildFinishPanel(root, race, pause, grid);
        var pausePanel = BuildPausePanel(root, pause);
        // The reference goes back only now, since the panel's buttons needed the menu first.
        pause.pauseMenu = pausePanel;
        // Built after all the panels, which makes it the last child of the root and so puts it
        // above them in drawing order.
        pause.Loading = BuildLoadingLabel(root);

        // Race already has its labels from BuildRacePanel and BuildStandings; these assignments
        // add the panel objects themselves. The counter and the pause menu are not given to it
        // here and reach the caller through the returned record.
        race.startUI = startPanel;
        race.raceUI = racePanel;
        race.raceFinishUI = finishPanel;
        race.positionUI = positionPanel;
        return new Panels(canvas, startPanel, racePanel, positionPanel, finishPanel, pausePanel, counter, pause, startButton);
    }

    // ---------------------------------------------------------------- heads-up display

    private static GameObject BuildRacePanel(Transform root, Race_Manager race)
    {
        var panel = UiBuilder.Rect(root, "Race Panel");
        var card = UiBuilder.Panel(panel.transform, "Place Card", UiPalette.Panel with { a = 0.82f }, 20f);
        // The card starts 130 units below the top and is 150 high, so it ends at 280; the
        // standings card starts at 300 with the same left edge and width. Moving or growing this
        // one means moving the other.
        card.rectTransform.Place(new Vector2(0f, 1f), new Vector2(24f, -130f), new Vector2(330f, 150f));
        // With no raycast target the card takes no pointer input, so it cannot block a control
        // lying under it.
        card.raycastTarget = false;
        var stripe = UiBuilder.Image(card.transform, UiPalette.Accent, "Accent", 4f);
        stripe.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(8f, 118f));
        // The pivot matches the anchor at the middle of the left edge, so the bar sits flush with
        // the card's side and leaves (150 - 118) / 2 = 16 units free above and below.
        stripe.rectTransform.pivot = new Vector2(0f, 0.5f);
        stripe.raycastTarget = false;

        // This text and the lap text below are fixed starting values, not worked out from the grid
        // or the lap count. Both labels go to race, which needs them to show real figures.
        var place = UiBuilder.Label(card.transform, "Pos : 1 / 6", 54, TextAnchor.MiddleLeft, UiPalette.Text, FontStyle.Bold, "Position Info");
        place.rectTransform.Place(new Vector2(0f, 1f), new Vector2(30f, -12f), new Vector2(300f, 74f));
        place.shadowColor = UiPalette.Shadow;
        var lap = UiBuilder.Label(card.transform, "Lap : 1 / 3", 38, TextAnchor.MiddleLeft, UiPalette.AccentCool, FontStyle.Bold, "Lap Info");
        lap.rectTransform.Place(new Vector2(0f, 0f), new Vector2(30f, 14f), new Vector2(300f, 56f));
        race.playerInfo = place;
        race.lapInfo = lap;
        return panel.gameObject;
    }

    private static GameObject BuildStandings(Transform root, Race_Manager race, int grid)
    {
        // With 6 cars there are 6 rows, with 12 there are 8, and cars from ninth place on have no
        // line. Code that fills racerInfo must go by the array's length, not by the number of
        // cars.
        int rows = Math.Min(grid, 8);
        float rowHeight = 44f;
        var panel = UiBuilder.Rect(root, "Position Panel");
        var card = UiBuilder.Panel(panel.transform, "Standings", UiPalette.Panel with { a = 0.7f }, 18f);
        // The extra 24 is a margin of 12 above the first row and 12 below the last. For 6 rows the
        // card is 24 + 6 * 44 = 288 high; the last row starts at 12 + 5 * 44 = 232 and ends at
        // 276.
        card.rectTransform.Place(new Vector2(0f, 1f), new Vector2(24f, -300f), new Vector2(330f, 24f + rows * rowHeight));
        card.raycastTarget = false;
        var labels = new Text?[rows];
        for (int i = 0; i < rows; i++)
        {
            // The rows belong to places rather than cars: the top line is gold and bold whoever
            // leads, and only its text has to change.
            var row = UiBuilder.Label(card.transform, "", UiBuilder.SmallSize, TextAnchor.MiddleLeft,
                i == 0 ? Gold : UiPalette.Text, i == 0 ? FontStyle.Bold : FontStyle.Normal, "Racer Info " + (i + 1));
            row.rectTransform.Place(new Vector2(0f, 1f), new Vector2(6f, -12f - i * rowHeight), new Vector2(320f, rowHeight));
            labels[i] = row;
        }
        race.racerInfo = labels;
        // Shown by the start sequence when the settings ask for it.
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    // ---------------------------------------------------------------- start and countdown

    private static (GameObject, Button) BuildStartPanel(Transform root, Race_Manager race, int grid, string trackTitle)
    {
        var shade = UiBuilder.Image(root, UiPalette.Backdrop with { a = 0.45f }, "Start Panel");
        var card = UiBuilder.Panel(shade.transform, "Card");
        // The 46 per row must match the row pitch in FillNames, or the names outgrow the card. Six
        // cars give 250 + 276 = 526.
        card.rectTransform.Centered(new Vector2(780f, 250f + Math.Min(grid, 8) * 46f));
        var title = UiBuilder.Title(card.transform, trackTitle.ToUpperInvariant(), UiBuilder.HeadingSize + 8);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(740f, 80f));
        var sub = UiBuilder.Label(card.transform, "STARTING GRID", UiBuilder.SmallSize, TextAnchor.MiddleCenter, UiPalette.Accent, FontStyle.Bold, "Subtitle");
        sub.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(740f, 36f));

        // The same component type serves the result panel, where a different set of its fields is
        // filled. Here the medal and finish menu fields stay unset.
        var ui = shade.gameObject.AddComponent<Start_Finish_UI>();
        // The first row starts 150 below the card's top, just clear of the subtitle, which ends at
        // 100 + 36 = 136.
        FillNames(card.transform, ui, grid, -150f);

        var scores = UiBuilder.Label(card.transform, "Total Scores : 0", UiBuilder.BodySize - 4, TextAnchor.MiddleLeft, Gold, FontStyle.Bold, "Total Scores");
        scores.rectTransform.Place(new Vector2(0f, 0f), new Vector2(40f, 30f), new Vector2(380f, 60f));
        ui.totalScores = scores;
        var start = UiBuilder.Button(card.transform, "START", race.StartRace_Button, ButtonStyle.Primary, 40, "Start Button");
        start.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-40f, 28f), new Vector2(300f, 84f));
        // This only draws the letter in the button's corner; no key is bound here.
        var hint = UiBuilder.Label(start.transform, "F", UiBuilder.SmallSize - 6, TextAnchor.LowerRight, UiPalette.TextOnAccent, FontStyle.Bold, "Key");
        hint.rectTransform.Stretch(0f, 14f, 6f, 0f);
        ui.startButton = start.gameObject;
        shade.gameObject.SetActive(false);
        return (shade.gameObject, start);
    }

    private static Start_Counter BuildCountdown(Runtime rt, Transform root)
    {
        // The holder stays active and only the pictures under it are hidden, so Start_Counter is
        // on a live object before the first figure shows.
        var holder = UiBuilder.Rect(root, "Start Counter");
        var beep = holder.gameObject.AddComponent<AudioSource>();
        beep.clip = SoundBank.Shared.CountdownBeep;
        // Keeps the beep from sounding as soon as the scene is built. The source is not passed to
        // the counter; the two only share an object.
        beep.playOnAwake = false;
        var counter = holder.gameObject.AddComponent<Start_Counter>();
        // The field numbers count steps, not figures: step 0 shows "3" and step 3 shows "GO!".
        counter.counter_0 = Picture(holder.transform, "3", UiPalette.Danger);
        counter.counter_1 = Picture(holder.transform, "2", UiPalette.Accent);
        counter.counter_2 = Picture(holder.transform, "1", Gold);
        counter.counter_3 = Picture(holder.transform, "GO!", UiPalette.Success);
        return counter;
    }

    /// <summary>A countdown picture: a glowing disc with a big figure, hidden until its step.</summary>
    private static GameObject Picture(Transform parent, string figure, Color color)
    {
        // A corner radius of 150 is half of the 300 side, which turns the square into a circle.
        // Change the size and the radius together, here and for the ring.
        var disc = UiBuilder.Image(parent, color with { a = 0.92f }, "Counter " + figure, cornerRadius: 150f);
        disc.rectTransform.Centered(new Vector2(300f, 300f), new Vector2(0f, 120f));
        disc.raycastTarget = false;
        var ring = UiBuilder.Image(disc.transform, new Color(1f, 1f, 1f, 0.85f), "Ring", cornerRadius: 150f);
        ring.ringThickness = 10f;
        ring.raycastTarget = false;
        // A single digit is drawn at 170; the three characters of "GO!" drop to 110 so that they
        // fit inside the disc.
        var text = UiBuilder.Label(disc.transform, figure, figure.Length > 1 ? 110 : 170, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold, "Figure");
        text.shadowColor = UiPalette.Shadow;
        text.shadowOffset = new Vector2(0f, -6f);
        disc.gameObject.SetActive(false);
        return disc.gameObject;
    }

    // ---------------------------------------------------------------- finish

    private static GameObject BuildFinishPanel(Transform root, Race_Manager race, Pause_Menu pause, int grid)
    {
        var shade = UiBuilder.Image(root, UiPalette.Backdrop with { a = 0.55f }, "Finish Panel");
        var card = UiBuilder.Panel(shade.transform, "Card");
        // Six cars give 330 + 276 = 606. The 46 is again the row pitch of FillNames.
        card.rectTransform.Centered(new Vector2(1100f, 330f + Math.Min(grid, 8) * 46f));
        var title = UiBuilder.Title(card.transform, "RACE FINISHED", UiBuilder.HeadingSize + 8);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(1000f, 80f));

        var ui = shade.gameObject.AddComponent<Start_Finish_UI>();
        var results = UiBuilder.Rect(card.transform, "Results");
        results.Place(new Vector2(1f, 1f), new Vector2(-30f, -20f), new Vector2(640f, 100f + Math.Min(grid, 8) * 46f));
        // The offset counts from the top of the results area, itself 20 below the card's top, so
        // the first row lies 130 down the card, under the title that ends at 104.
        FillNames(results.transform, ui, grid, -110f);

        var medal = UiBuilder.Rect(card.transform, "Award");
        medal.Place(new Vector2(0f, 1f), new Vector2(40f, -120f), new Vector2(360f, 320f));
        // The three medals and the "NO AWARD" label occupy the same area and all start hidden, so
        // whatever shows one must leave the others off or they overlap.
        ui.goldIcon = Medal(medal.transform, "Gold", Gold, "1", "GOLD");
        ui.bronzeIcon = Medal(medal.transform, "Bronze", Bronze, "2", "BRONZE");
        ui.silverIcon = Medal(medal.transform, "Silver", Silver, "3", "SILVER");
        var none = UiBuilder.Label(medal.transform, "NO AWARD", UiBuilder.HeadingSize - 6, TextAnchor.MiddleCenter, UiPalette.TextMuted, FontStyle.Bold, "No Award");
        none.gameObject.SetActive(false);
        ui.noAward = none.gameObject;

        var scores = UiBuilder.Label(card.transform, "Total Scores : 0", UiBuilder.BodySize, TextAnchor.MiddleLeft, Gold, FontStyle.Bold, "Total Scores");
        scores.rectTransform.Place(new Vector2(0f, 0f), new Vector2(40f, 30f), new Vector2(480f, 60f));
        ui.totalScores = scores;

        var menu = UiBuilder.Rect(card.transform, "Finish Menu");
        menu.Place(new Vector2(1f, 0f), new Vector2(-30f, 24f), new Vector2(640f, 90f));
        // The handlers are the pause menu's own methods, so a change to Restart or Exit there
        // affects this panel as well.
        var restart = UiBuilder.Button(menu.transform, "RESTART", pause.Restart, ButtonStyle.Secondary, 34, "Restart Button");
        restart.rectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(300f, 84f));
        var garage = UiBuilder.Button(menu.transform, "GARAGE", pause.Exit, ButtonStyle.Primary, 34, "Garage Button");
        garage.rectTransform.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(300f, 84f));
        // The buttons are hidden separately from the panel, so showing the panel alone does not
        // offer them; finishRaceMenu has to be activated too.
        menu.gameObject.SetActive(false);
        ui.finishRaceMenu = menu.gameObject;
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }

    /// <summary>A medal: a ribbon, a disc with a rim and the place, and its name below; hidden until awarded.</summary>
    private static GameObject Medal(Transform parent, string name, Color color, string place, string caption)
    {
        var holder = UiBuilder.Rect(parent, name + " Icon");
        // The ribbons are created before the disc so that it covers their lower ends. They are 130
        // long and the disc starts 80 down, which leaves about that much showing.
        var left = UiBuilder.Image(holder.transform, UiPalette.AccentCool, "Ribbon Left", 6f);
        left.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-38f, 0f), new Vector2(54f, 130f));
        left.rectTransform.localRotation = Rotation.Euler(0f, 0f, -16f);
        var right = UiBuilder.Image(holder.transform, UiPalette.Danger, "Ribbon Right", 6f);
        right.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(38f, 0f), new Vector2(54f, 130f));
        right.rectTransform.localRotation = Rotation.Euler(0f, 0f, 16f);
        var disc = UiBuilder.Image(holder.transform, color, "Disc", cornerRadius: 100f);
        disc.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(200f, 200f));
        // Both rings are derived from the medal's colour, so a new colour needs no further tuning.
        // For gold, the green part 0.78 rises to about 0.88 in the rim and falls to 0.585 in the
        // inner ring.
        var rim = UiBuilder.Image(disc.transform, Color.Lerp(color, Color.white, 0.45f), "Rim", cornerRadius: 100f);
        rim.ringThickness = 12f;
        var inner = UiBuilder.Image(disc.transform, Color.Lerp(color, Color.black, 0.25f), "Inner Ring", cornerRadius: 70f);
        // The radius of 70 given above is half of this 140, which keeps the inner ring round.
        inner.rectTransform.Centered(new Vector2(140f, 140f));
        inner.ringThickness = 5f;
        var figure = UiBuilder.Label(disc.transform, place, 110, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold, "Place");
        figure.shadowColor = UiPalette.Shadow;
        var label = UiBuilder.Label(holder.transform, caption, UiBuilder.BodySize, TextAnchor.MiddleCenter, color, FontStyle.Bold, "Caption");
        label.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(340f, 50f));
        holder.gameObject.SetActive(false);
        return holder.gameObject;
    }

    /// <summary>Place labels and name rows of a start or result panel.</summary>
    private static void FillNames(Transform parent, Start_Finish_UI ui, int grid, float top)
    {
        int rows = Math.Min(grid, 8);
        // Both arrays are replaced, not extended, so call this once per component. Index i is
        // place i + 1 in each of them.
        ui.positions = new Text?[rows];
        ui.driversName = new Text?[rows];
        for (int i = 0; i < rows; i++)
        {
            // Each row is 40 high on a pitch of 46, leaving a gap of 6. From a top of -150 the
            // third row lies at -150 - 2 * 46 = -242.
            float y = top - i * 46f;
            // The three-colour array is indexed only when i is below 3, so later rows cannot run
            // past its end; they take the plain raised colour.
            var badge = UiBuilder.Image(parent, i < 3 ? new[] { Gold, Bronze, Silver }[i] with { a = 0.9f } : UiPalette.PanelRaised, "Place Badge " + (i + 1), 10f);
            badge.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-240f, y), new Vector2(64f, 40f));
            badge.raycastTarget = false;
            var place = UiBuilder.Label(badge.transform, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                UiBuilder.SmallSize, TextAnchor.MiddleCenter, i < 3 ? new Color(0.08f, 0.08f, 0.1f) : UiPalette.Text, FontStyle.Bold, "Position");
            var name = UiBuilder.Label(parent, "", UiBuilder.BodySize - 4, TextAnchor.MiddleLeft, UiPalette.Text, FontStyle.Normal, "Driver Name " + (i + 1));
            // Offsets are from the parent's centre line: the badge spans -272 to -208 and the name
            // -200 to 180, so both fit the start card and the narrower results area.
            name.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-10f, y), new Vector2(380f, 40f));
            ui.positions[i] = place;
            ui.driversName[i] = name;
        }
    }

    // ---------------------------------------------------------------- pause

    private static GameObject BuildPausePanel(Transform root, Pause_Menu pause)
    {
        var shade = UiBuilder.Image(root, UiPalette.Backdrop, "Pause Panel");
        var card = UiBuilder.Panel(shade.transform, "Card");
        card.rectTransform.Centered(new Vector2(560f, 520f));
        var title = UiBuilder.Title(card.transform, "PAUSED", UiBuilder.HeadingSize + 8);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(500f, 90f));
        var column = UiBuilder.Rect(card.transform, "Buttons");
        column.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(400f, 320f));
        UiBuilder.Button(column.transform, "RESUME", pause.Resume, ButtonStyle.Primary, 36, "Resume Button");
        UiBuilder.Button(column.transform, "RESTART", pause.Restart, ButtonStyle.Secondary, 36, "Restart Button");
        UiBuilder.Button(column.transform, "EXIT", pause.Exit, ButtonStyle.Danger, 36, "Exit Button");
        // The buttons get no position of their own, so the stacking has to come after all three
        // are in the column.
        UiBuilder.Stack(column, 22f);
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }

    /// <summary>Empty until a scene change is asked for; it stays on screen over every panel.</summary>
    private static Text BuildLoadingLabel(Transform root)
    {
        // Unlike the panels this label is left active: with no text there is nothing to hide, and
        // setting the text is enough to show it.
        var label = UiBuilder.Label(root, "", UiBuilder.HeadingSize, TextAnchor.LowerCenter, UiPalette.Text, FontStyle.Bold, "Loading");
        label.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(800f, 90f));
        label.shadowColor = UiPalette.Shadow;
        return label;
    }
}
