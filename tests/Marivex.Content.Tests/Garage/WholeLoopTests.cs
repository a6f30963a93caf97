/*
 * Plays one continuous session in a single runtime, so each stage depends on what the stage before
 * left in the prefs. Choices made in the garage are read back from the spawned car's loader
 * components, and the race's award and balance are read back from the garage's widgets. Waits for
 * scenes and race states go through Until with a limit, so a stage that hangs fails the test.
 */
using Marivex.Content.Race;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Content.Tests.Garage;

/// <summary>
/// Menu → garage → buy → customise → race → result → garage, with the mouse alone. "Level1" is the
/// short test circuit over one lap here, so the loop stays quick; the garage loads it by name as usual.
/// </summary>
public class WholeLoopTests
{
    [Fact]
    public void A_bought_and_customised_car_races_in_its_parts_and_the_garage_shows_the_result()
    {
        var g = new GarageRun(p => p.SetInt("TotalScores", 4000), scene: SceneCatalog.MainMenu);
        // Must come before RACE is clicked, because the garage loads the level by this name.
        RaceScene.Register(g.Rt, new RaceLevel(0, "Level1", TestTrackScene.Definition) { Cars = 3, TotalLaps = 1 });

        g.Click("PLAY");
        Assert.True(g.Until(() => g.Scene == SceneCatalog.Garage, 10f));
        g.Frames(2);
        g.Click("Level Button 0");
        g.Click("NEXT");
        g.Click("BUY");
        g.Click("CONFIRM");
        // The 4000 points less the 500 left put the second car's price at 3500; 3 marks it as
        // owned.
        Assert.Equal((3, 500), (g.Prefs.GetInt("Car1"), g.Prefs.GetInt("TotalScores")));

        g.Click("Paint 3");
        g.Click("Neon 2");
        g.Click("RIMS 2");
        g.Click("ROOF 2");
        g.Click("SPOILER 2");
        g.Click("EXTRAS 1");
        // A press a quarter along the ride-height slider lowers the body.
        g.ClickAt(g.Centre(g.Find("Ride Height"), 0.25f));
        float height = g.Prefs.GetFloat("Car1Suspension");
        Assert.InRange(height, -0.06f, -0.02f);
        // Taken now because the display car belongs to the garage scene, which the race replaces.
        // Index 3 matches the Paint 3 button.
        var colour = g.DisplayCar.GetComponentInChildren<Car_Color>()!.colors[3].ToColor();

        g.Click("RACE");
        // The scene's name alone is not enough: the checks below need the player's car to exist
        // too.
        Assert.True(g.Until(() => g.Scene == "Level1" && g.Rt.FindWithTag("Player") is not null, 30f));
        g.Frames(1);
        var car = g.Rt.FindWithTag("Player")!;
        Assert.Equal("Sprint RS", car.name);
        Assert.Equal(2, Shown(car.GetComponent<Roof_Loader>()!.roofs));
        Assert.Equal(2, Shown(car.GetComponent<Spoiler_Loader>()!.spoilers));
        Assert.Equal(1, Shown(car.GetComponent<Custume_Item_Loader>()!.items));
        Assert.Equal(2, Shown(car.GetComponent<Ring_Loader>()!.rings_4));
        Assert.Equal(colour, car.GetComponentInChildren<MeshRenderer>()!.sharedMaterial!.color);
        var body = car.GetComponentInChildren<Suspension_Loader>()!;
        Assert.Equal(body.originalPosition.Y + height, body.transform.localPosition.Y, 4);
        var racers = new List<GameObject>();
        g.Rt.FindObjectsWithTag("Racer", racers);
        // The parts chosen in the garage belong to the player alone, so the rivals carry no roof
        // loader.
        Assert.All(racers, r => Assert.Null(r.GetComponentInChildren<Roof_Loader>()));

        Assert.True(g.Until(() => g.Visible("Start Button"), 6f));
        g.Click("Start Button");
        var race = g.Rt.FindObjectOfType<Race_Manager>()!;
        Assert.True(g.Until(() => race.released, 8f));
        // The computer takes the wheel, as it does after the finish anyway.
        car.GetComponent<Car_AI>()!.enabled = true;
        Assert.True(g.Until(() => g.Visible("Garage Button"), 240f), "the player's car never finished");
        // Both values are noted before leaving the race, then compared with what the garage
        // displays.
        int award = g.Prefs.GetInt("Award_Level_0");
        int balance = g.Prefs.GetInt("TotalScores");
        Assert.InRange(award, 0, 3);

        g.Click("Garage Button");
        Assert.True(g.Until(() => g.Scene == SceneCatalog.Garage, 10f),
            string.Join("\n", g.Rt.AllObjects().Where(o => o.name.Contains("Garage") && o.activeInHierarchy).Select(o => o.name + " under " + o.transform.parent?.name))
            + "\n" + string.Join("\n", g.Rt.Log.Entries.Select(e => e.Message)));
        g.Frames(2);
        Assert.Equal("Total Scores : " + balance, g.Levels.TotalScores.text);
        // Ordered by award code, so the code is the index: 0 gold, 1 bronze, 2 silver, 3 no medal.
        var icons = new[] { g.Levels.goldAward, g.Levels.bronzeAward, g.Levels.silverAward, g.Levels.noneAward };
        Assert.Same(icons[award], g.Levels.awardIcons[0].sprite);
        Assert.Equal(1, g.Cars.ID);
        Assert.DoesNotContain(g.Rt.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Gives the index of the first active part, so ROOF 2 should give 2. Empty slots are skipped,
    /// and -1 means nothing is shown.
    /// </summary>
    private static int Shown(GameObject?[] set) => Array.FindIndex(set, p => p is not null && p.activeSelf);
}
