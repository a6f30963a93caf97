/*
 * Clicks through the garage's car panel with GarageRun and compares the panel, the display car and
 * the stored preferences after each step. Most tests begin with OnCars, seeding a balance or owned
 * cars first where they need them. A 3 stored under a car's key marks it as bought, while CarID
 * follows the car being shown, bought or not. The last tests go on into a race to see which car is
 * really used.
 */
using Marivex.Content.Cars;
using Marivex.Engine;

namespace Marivex.Content.Tests.Garage;

/// <summary>The car panel: stepping through the cars, buying, the colour panel and the race button, through clicks.</summary>
public class CarShopTests
{
    /// <summary>The garage on the car panel (level 0 chosen).</summary>
    private static GarageRun OnCars(Action<PrefStore>? prefs = null)
    {
        var g = new GarageRun(prefs);
        g.Click("Level Button 0");
        // Checked here so that a failed step to the car panel is not mistaken for a fault in the
        // test that called it.
        Assert.True(g.Levels.carSelectUI.activeSelf);
        return g;
    }

    [Fact]
    public void The_arrows_stop_at_the_ends_store_the_car_each_time_and_rebuild_the_display_car()
    {
        var g = OnCars();
        var first = g.DisplayCar;
        // Car 0 is the first, so the index stays put, yet the display car is still rebuilt: the
        // old object must be dead and another in its place.
        g.Click("PREV");
        Assert.Equal(0, g.Cars.ID);
        Assert.Equal(0, g.Prefs.GetInt("CarID"));
        Assert.NotSame(first, g.DisplayCar);
        Assert.False(first.IsAlive);

        // Reaching the last car from car 0 takes Length - 1 clicks, so two of these go past the
        // end. With three cars that is four clicks, and the index stays at 2.
        for (int i = 0; i < CarCatalog.PlayerTemplates.Length + 1; i++) g.Click("NEXT");
        int last = CarCatalog.PlayerTemplates.Length - 1;
        Assert.Equal(last, g.Cars.ID);
        Assert.Equal(last, g.Prefs.GetInt("CarID"));
        Assert.Equal(CarCatalog.Models[last].Name, g.DisplayCar.name);
        // A rebuild on each click must not leave earlier cars behind under the Player tag.
        var players = new List<GameObject>();
        g.Rt.FindObjectsWithTag("Player", players);
        Assert.Single(players);
    }

    [Fact]
    public void A_locked_car_shows_its_lock_and_price_and_the_garage_reopens_on_it_refusing_the_race()
    {
        var g = OnCars();
        Assert.False(g.Cars.lockIcon.activeSelf);
        g.Click("NEXT");
        Assert.True(g.Cars.lockIcon.activeSelf && g.Cars.buyButton.activeSelf && g.Cars.Price.activeSelf);
        Assert.Equal(CarCatalog.Prices[1] + " $", g.Cars.carPriceText.text);
        Assert.Equal(1, g.Prefs.GetInt("CarID"));

        // Reloading makes the garage read CarID afresh, which shows that merely looking at a
        // locked car stores it.
        g.Rt.Scenes.LoadImmediately(SceneCatalog.Garage);
        g.Frames(2);
        g.Click("Level Button 0");
        Assert.Equal(1, g.Cars.ID);
        Assert.True(g.Cars.lockIcon.activeSelf);
        g.Click("RACE");
        // Gives a wrongly started scene change a few frames to show itself before the scene name
        // is checked.
        g.Frames(5);
        Assert.Equal(SceneCatalog.Garage, g.Scene);
        Assert.False(g.Cars.Loading.activeSelf);
    }

    /// <summary>
    /// Car 1 costs 3500. A balance of 3501 leaves 1, and 3500 leaves 0, so a balance equal to the
    /// price is enough.
    /// </summary>
    [Theory]
    [InlineData(3501, 1)]
    [InlineData(3500, 0)]
    public void Buying_the_shown_car_takes_its_price_hides_the_lock_at_once_and_does_not_choose_it(int balance, int left)
    {
        var g = OnCars(p => p.SetInt("TotalScores", balance));
        g.Click("PREV");
        g.Click("NEXT");
        var shown = g.DisplayCar;
        g.Click("BUY");
        Assert.True(g.Cars.purchaseUI.activeSelf);
        // NEXT has already stored 1, so the key is put back to 0 by hand; if buying also chose the
        // car, the comparison below would find 1.
        g.Prefs.SetInt("CarID", 0);
        g.Click("CONFIRM");
        Assert.Equal((3, left, 0), (g.Prefs.GetInt("Car1"), g.Prefs.GetInt("TotalScores"), g.Prefs.GetInt("CarID")));
        Assert.False(g.Cars.lockIcon.activeSelf || g.Cars.buyButton.activeSelf || g.Cars.Price.activeSelf || g.Cars.purchaseUI.activeSelf);
        Assert.Equal("Total Scores : " + left, g.Cars.TotalScores.text);
        // The same object as before the purchase: the lock goes away without the car being
        // rebuilt.
        Assert.Same(shown, g.DisplayCar);
    }

    [Fact]
    public void A_short_balance_shows_not_enough_score_and_stores_nothing()
    {
        // One below the price of car 1, the highest balance that must be refused.
        var g = OnCars(p => p.SetInt("TotalScores", 3499));
        g.Click("NEXT");
        g.Click("BUY");
        g.Click("CONFIRM");
        Assert.True(g.Cars.noEnoughScores.activeSelf);
        Assert.Equal((0, 3499), (g.Prefs.GetInt("Car1"), g.Prefs.GetInt("TotalScores")));
        g.Click("CLOSE");
        Assert.False(g.Cars.noEnoughScores.activeSelf || g.Cars.purchaseUI.activeSelf);
    }

    [Fact]
    public void The_colour_panel_shows_for_a_car_with_a_body_colour_loader_and_hides_for_one_without()
    {
        var g = OnCars();
        Assert.True(g.Cars.colorPicker.activeSelf);
        // A plain template (the test track's) carries no loaders.
        g.Cars.cars = new[] { g.Cars.cars[0], CarTemplates.Player(CarPaints.Blue) };
        // Called directly because a click runs three frames of its own, and the panel would have
        // changed before it could be checked.
        g.Cars.NextCar();
        Assert.True(g.Cars.colorPicker.activeSelf, "the panel changes only once the frame is over");
        g.Frames(1);
        Assert.False(g.Cars.colorPicker.activeSelf);
        g.Cars.PrevCar();
        g.Frames(1);
        Assert.True(g.Cars.colorPicker.activeSelf);
    }

    [Fact]
    public void A_stored_car_number_beyond_the_shop_shows_car_0_with_a_warning()
    {
        // No click is needed: loading the garage is enough to bring the fallback to car 0 and its
        // warning.
        var g = new GarageRun(p => p.SetInt("CarID", 9));
        Assert.Equal(0, g.Cars.ID);
        Assert.Equal(CarCatalog.Models[0].Name, g.DisplayCar.name);
        Assert.Contains(g.Problems, e => e.Message.Contains("CarID 9"));
    }

    [Fact]
    public void An_owned_car_goes_to_the_chosen_level_behind_the_loading_panel()
    {
        // Car 2 is owned but car 1 is not, so the first NEXT has to step over a locked car.
        var g = OnCars(p => p.SetInt("Car2", 3));
        g.Click("NEXT");
        g.Click("NEXT");
        g.Click("RACE");
        Assert.Equal(2, g.Prefs.GetInt("CarID"));
        // The panel has to be up straight after the click, while the level itself gets up to 30 s
        // of game time to appear.
        Assert.True(g.Cars.Loading.activeSelf);
        Assert.True(g.Until(() => g.Scene == "Level1" && g.Rt.FindWithTag("Player") is not null, 30f));
        Assert.Equal(CarCatalog.Models[2].Name, g.Rt.FindWithTag("Player")!.name);
    }

    /// <summary>
    /// The test marks car 1 as bought. A stored 1 is raced as it is, while 3 (not bought) and 9
    /// (beyond the shop) both give way to car 1.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(1, 1)]
    [InlineData(9, 1)]
    public void A_race_started_with_an_unbought_car_stored_runs_an_owned_one(int stored, int raced)
    {
        var g = new GarageRun(p => { p.SetInt("Car1", 3); p.SetInt("CarID", stored); }, scene: SceneCatalog.MainMenu);
        // Registers a two-car race on the test track under the name Level1 before that scene is
        // loaded, so the load below builds this race.
        Content.Race.RaceScene.Register(g.Rt, new Content.Race.RaceLevel(0, "Level1", Tracks.TestTrackScene.Definition) { Cars = 2 });
        g.Rt.Scenes.LoadImmediately("Level1");
        g.Frames(2);
        Assert.Equal(CarCatalog.Models[raced].Name, g.Rt.FindWithTag("Player")!.name);
    }
}
