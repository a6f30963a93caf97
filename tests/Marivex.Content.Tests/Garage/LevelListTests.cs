/*
 * Drives the garage's level list through named buttons, then reads both the widgets and the stored
 * prefs, so the screen and the store are checked against each other. Each test builds its own
 * GarageRun and may set prefs through the constructor's callback. A press on a locked level only
 * opens the purchase dialog, and BUY LEVEL then acts on the level pressed last. A press on an
 * owned level stores LevelID and swaps the list for the car panel.
 */
using Marivex.Content.Scenes;
using Marivex.Engine;

namespace Marivex.Content.Tests.Garage;

/// <summary>The garage's level list: locks, prices, awards, buying and choosing, through clicks.</summary>
public class LevelListTests
{
    [Fact]
    public void A_first_run_shows_level_0_open_and_the_others_locked_with_their_prices_and_no_awards()
    {
        var g = new GarageRun();
        var list = g.Levels;
        // No prefs are set here, so 1400 is the balance the game itself gives a new player.
        Assert.Equal("Total Scores : 1400", list.TotalScores.text);
        Assert.False(list.levelLocks[0].activeSelf);
        Assert.Equal("", list.levelPriceText[0].text);
        for (int i = 1; i < 4; i++)
        {
            Assert.True(list.levelLocks[i].activeSelf);
            Assert.Equal("Price : " + GarageScene.LevelPrices[i], list.levelPriceText[i].text);
        }
        Assert.All(list.awardIcons, icon => Assert.Same(list.noneAward, icon.sprite));
        Assert.Equal(new[] { "Level1", "Level2", "Level3", "Level4" }, list.levelNames);
        Assert.Empty(g.Problems);
    }

    [Fact]
    public void Award_icons_follow_the_stored_codes_and_an_unknown_code_keeps_the_scenes_picture()
    {
        var g = new GarageRun(p =>
        {
            // The codes are not in order of merit: 0 is gold, 1 bronze and 2 silver. 7 matches
            // none of them.
            p.SetInt("Award_Level_0", 0);
            p.SetInt("Award_Level_1", 1);
            p.SetInt("Award_Level_2", 2);
            p.SetInt("Award_Level_3", 7);
        });
        var list = g.Levels;
        Assert.Same(list.goldAward, list.awardIcons[0].sprite);
        Assert.Same(list.bronzeAward, list.awardIcons[1].sprite);
        Assert.Same(list.silverAward, list.awardIcons[2].sprite);
        // The scene draws the empty medal until a code says otherwise.
        Assert.Same(list.noneAward, list.awardIcons[3].sprite);
    }

    /// <summary>
    /// Level 1 costs 2500, so 2501 leaves 1 and 2500 leaves 0. The second row fails if the balance
    /// has to exceed the price.
    /// </summary>
    [Theory]
    [InlineData(2501, 1)]
    [InlineData(2500, 0)]
    public void Buying_a_level_takes_its_price_and_an_equal_balance_buys(int balance, int left)
    {
        var g = new GarageRun(p => p.SetInt("TotalScores", balance));
        g.Click("Level Button 1");
        Assert.True(g.Levels.purchaseUI.activeSelf);
        g.Click("BUY LEVEL");
        Assert.Equal(left, g.Prefs.GetInt("TotalScores"));
        // An owned level is stored as 3; a key never written reads 0, as the short-balance test
        // checks.
        Assert.Equal(3, g.Prefs.GetInt("Level1"));
        Assert.False(g.Levels.purchaseUI.activeSelf);
        Assert.False(g.Levels.levelLocks[1].activeSelf);
        Assert.Equal("", g.Levels.levelPriceText[1].text);
        Assert.Equal("Total Scores : " + left, g.Levels.TotalScores.text);
        Assert.Equal("Successfully Purchased", g.Levels.purchaseInfo.text);
    }

    [Fact]
    public void A_short_balance_buys_nothing_and_keeps_the_dialog_open()
    {
        // One point under the price of 2500, the nearest balance that must be refused.
        var g = new GarageRun(p => p.SetInt("TotalScores", 2499));
        g.Click("Level Button 1");
        g.Click("BUY LEVEL");
        Assert.Equal("Not Enough Score", g.Levels.purchaseInfo.text);
        Assert.True(g.Levels.purchaseUI.activeSelf);
        Assert.Equal((2499, 0), (g.Prefs.GetInt("TotalScores"), g.Prefs.GetInt("Level1")));
        g.Click("CLOSE LEVEL");
        Assert.False(g.Levels.purchaseUI.activeSelf);
        Assert.True(g.Levels.gameObject.activeSelf);
    }

    [Fact]
    public void Buying_does_not_choose_the_level_the_second_press_does_and_opens_the_car_panel()
    {
        // LevelID is set to 0 beforehand, so a purchase that also chose level 2 would show up as a
        // changed value.
        var g = new GarageRun(p => { p.SetInt("TotalScores", 9000); p.SetInt("LevelID", 0); });
        g.Click("Level Button 2");
        g.Click("BUY LEVEL");
        Assert.Equal(0, g.Prefs.GetInt("LevelID"));
        Assert.True(g.Levels.gameObject.activeSelf);
        // The message stays until the next press of a locked level.
        g.Click("Level Button 3");
        Assert.Equal("", g.Levels.purchaseInfo.text);
        g.Click("CLOSE LEVEL");

        // The same button now finds the level owned, so it chooses it instead of opening the
        // dialog.
        g.Click("Level Button 2");
        Assert.Equal(2, g.Prefs.GetInt("LevelID"));
        Assert.False(g.Levels.gameObject.activeSelf);
        Assert.False(g.Levels.backgroundUI.activeSelf);
        Assert.True(g.Levels.carSelectUI.activeSelf);
        g.Click("BACK TO TRACKS");
        Assert.True(g.Levels.gameObject.activeSelf);
        Assert.True(g.Levels.backgroundUI.activeSelf);
    }

    [Fact]
    public void The_difficulty_is_stored_when_changed_and_shown_again_on_the_next_visit()
    {
        var g = new GarageRun();
        g.Click("Difficulty");
        g.Click("Item 1: EASY");
        Assert.Equal(1, g.Prefs.GetInt("Difficulty Level"));
        // Loading the garage again in the same runtime rebuilds its objects but keeps the prefs,
        // so the dropdown can only get its value from the store.
        g.Rt.Scenes.LoadImmediately(SceneCatalog.Garage);
        g.Frames(2);
        Assert.Equal(1, g.Levels.difficultyLevel.value);
        // Read once more because filling the dropdown on load must not write a default over the
        // stored choice.
        Assert.Equal(1, g.Prefs.GetInt("Difficulty Level"));
    }
}
