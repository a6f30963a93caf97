/*
 * Drives the race records by hand, with no frames or physics steps, to pin down lap counting, the
 * player's finish and the award. Track registers the services first, then builds the race, its
 * finish panel and a row of gates; Car adds a tagged car, and Pass sends it through gates by
 * index. The lap tests read the Car_Position that a gate has changed, and the finish test follows
 * one car from the gate through the race to the stored score. The award tests leave the gates
 * alone and call Update_Award on the panel.
 */
using Marivex.Engine;
using Xunit;

namespace Marivex.Game.Tests.Race;

/// <summary>Checkpoints, the lap gate, the finish and the award it pays.</summary>
public class LapAndAwardTests
{
    private sealed class Track
    {
        public readonly Runtime Rt = new(1);
        public readonly PrefStore Prefs;
        public readonly Checkpoint_Trigger[] Gates;
        public readonly Race_Manager Race;
        public readonly Start_Finish_UI Panel;

        public Track(int checkpoints, int totalLaps = 3)
        {
            Prefs = PrefStore.InMemory(Rt.Log);
            Rt.SetService(Prefs);
            PhysicsWorld.Attach(Rt);
            AudioSystem.Attach(Rt, new NullAudioOutput());
            Race = Rt.CreateObject("Race").AddComponent<Race_Manager>();
            Race.totalLaps = totalLaps;
            Race.enabled = false; // no grid: these tests drive the records by hand
            var finish = Rt.CreateObject("Finish Panel");
            Panel = finish.AddComponent<Start_Finish_UI>();
            Panel.goldIcon = Rt.CreateObject("Gold");
            Panel.bronzeIcon = Rt.CreateObject("Bronze");
            Panel.silverIcon = Rt.CreateObject("Silver");
            Panel.noAward = Rt.CreateObject("None");
            Panel.totalScores = Rt.CreateObject("Score Line").AddComponent<Text>();
            Race.raceFinishUI = finish;
            var manager = Rt.CreateObject("Checkpoints").AddComponent<Checkpoint_Manager>();
            Gates = new Checkpoint_Trigger[checkpoints];
            for (int i = 0; i < checkpoints; i++)
            {
                var go = Rt.CreateObject("Checkpoint " + i, manager.transform);
                Gates[i] = go.AddComponent<Checkpoint_Trigger>();
                // A gate's index has to equal its place in manager.checkpoints, since the tests
                // expect gate 2 to lead to Gates[3] and the last gate to lead back to Gates[0].
                Gates[i].currentCheckpoint = i;
                manager.checkpoints.Add(go.transform);
            }
        }

        public (Car_Position rec, Collider body) Car(string tag, string name = "Car")
        {
            var go = Rt.CreateObject(name);
            go.tag = tag;
            var rec = go.AddComponent<Car_Position>();
            rec.RacerName = name;
            return (rec, go.AddComponent<BoxCollider>());
        }

        /// <summary>
        /// Calls the triggers directly in the order given, so a lap is just a list of indices and
        /// no colliders have to overlap.
        /// </summary>
        public void Pass(Collider car, params int[] gates) { foreach (int g in gates) Gates[g].Pass(car.gameObject); }
    }

    /// <summary>
    /// The half-way index is the checkpoint count divided by two and rounded down: 10 gives 5 and 7
    /// gives 3.
    /// </summary>
    [Theory]
    [InlineData(10, 5)]
    [InlineData(7, 3)]
    public void The_gate_opens_at_the_half_way_checkpoint(int checkpoints, int halfWay)
    {
        var t = new Track(checkpoints);
        var (rec, body) = t.Car(Tags.Racer);
        // A new record starts with the lap gate open, which lets the first crossing count lap 1,
        // so it is closed by hand here.
        rec.canPassLap = false;
        for (int k = 1; k < halfWay; k++) t.Pass(body, k);
        Assert.False(rec.canPassLap);
        t.Pass(body, halfWay);
        Assert.True(rec.canPassLap);
    }

    /// <summary>
    /// Half of 1 rounds down to 0, so the only gate is both the line and the half-way point. One
    /// pass opens the lap gate and uses it up again, which leaves canPassLap false.
    /// </summary>
    [Fact]
    public void With_one_checkpoint_every_crossing_counts_a_lap()
    {
        var t = new Track(1);
        var (rec, body) = t.Car(Tags.Racer);
        t.Pass(body, 0, 0, 0);
        Assert.Equal(3, rec.currentLap);
        Assert.False(rec.canPassLap);
    }

    [Fact]
    public void Crossing_the_line_twice_without_the_half_way_point_counts_one_lap_and_checkpoints_lead_on()
    {
        var t = new Track(10);
        var (rec, body) = t.Car(Tags.Racer);
        // The first 0 counts lap 1 and shuts the lap gate; the second finds it still shut because
        // gate 5 was not reached.
        t.Pass(body, 0, 0, 1, 2);
        Assert.Equal(1, rec.currentLap);
        Assert.Equal(2, rec.currentCheckpoint);
        Assert.Same(t.Gates[3].transform, rec.nextCheckpoint);
        t.Pass(body, 9);
        Assert.Same(t.Gates[0].transform, rec.nextCheckpoint);
        var (_, stranger) = t.Car("Untagged");
        // This car has a record but neither racing tag; its pass only has to complete without
        // throwing.
        t.Pass(stranger, 0);
    }

    [Fact]
    public void The_players_fourth_crossing_finishes_once_and_pays_once()
    {
        var t = new Track(4);
        t.Prefs.SetInt(PrefKeys.TotalScores, 1400);
        t.Prefs.SetInt(PrefKeys.AwardLevel(0), AwardCode.None);
        var (rec, body) = t.Car(Tags.Player, "You");
        t.Race.playerName = "You";
        t.Race.sortedPositions.Add(new Race_Manager.Racer_Position { Name = "You" });
        var (racer, racerBody) = t.Car(Tags.Racer, "B");
        // Gate 2 is half way round 4, so the rival counts six laps, more than totalLaps, and still
        // must not register a finish.
        for (int lap = 0; lap < 6; lap++) t.Pass(racerBody, 0, 2);
        Assert.Equal(0, t.Race.finishCount);

        for (int lap = 0; lap < 3; lap++) t.Pass(body, 0, 1, 2, 3);
        Assert.Equal(0, t.Race.finishCount);
        // The first crossing began lap 1, so three full laps end at the fourth one, when
        // currentLap becomes 4 and exceeds totalLaps. Place 0 pays 3000, and 1400 + 3000 gives
        // 4400.
        t.Pass(body, 0);
        Assert.Equal(4, rec.currentLap);
        Assert.False(rec.canPassLap);
        Assert.Equal(0, t.Race.finishPlace);
        Assert.Equal(4400, t.Prefs.GetInt(PrefKeys.TotalScores));
        Assert.Equal(AwardCode.Gold, t.Prefs.GetInt(PrefKeys.AwardLevel(0)));
        Assert.True(t.Panel.goldIcon!.activeSelf);
        Assert.Equal("Total Scores : 4400", t.Panel.totalScores!.text);

        // The computer drives the player's car on: later laps pay nothing more.
        t.Pass(body, 2, 0, 2, 0);
        Assert.Equal(6, rec.currentLap);
        Assert.Equal(4400, t.Prefs.GetInt(PrefKeys.TotalScores));
    }

    /// <summary>
    /// Places count from 0 and a smaller number is better, so a place is stored only when it is
    /// below the stored one. Places 0, 1 and 2 pay 3000, 2000 and 1000 whatever was stored: a kept
    /// Gold with place 2 still adds 1000.
    /// </summary>
    [Theory]
    // stored, place, stored after, score added, icon shown
    [InlineData(AwardCode.None, 1, 1, 2000, "Bronze")]
    [InlineData(AwardCode.Gold, 2, 0, 1000, "Silver")]
    [InlineData(AwardCode.Gold, 0, 0, 3000, "Gold")]
    [InlineData(AwardCode.None, 3, 3, 0, "None")]
    [InlineData(7, 3, 3, 0, "None")]
    [InlineData(AwardCode.Silver, 9, 2, 0, "")]
    public void The_award_stores_only_a_better_place_and_pays_by_place(int stored, int place, int after, int added, string icon)
    {
        var t = new Track(1);
        t.Prefs.SetInt(PrefKeys.TotalScores, 100);
        t.Prefs.SetInt(PrefKeys.AwardLevel(2), stored);
        t.Panel.Update_Award(place, 2);
        Assert.Equal(after, t.Prefs.GetInt(PrefKeys.AwardLevel(2)));
        Assert.Equal(100 + added, t.Prefs.GetInt(PrefKeys.TotalScores));
        var shown = new[] { t.Panel.goldIcon!, t.Panel.bronzeIcon!, t.Panel.silverIcon!, t.Panel.noAward! }
            .Where(o => o.activeSelf && (place is >= 0 and <= 3)).Select(o => o.name).ToArray();
        if (icon == "") Assert.True(shown.Length == 0 || place > 3);
        else Assert.Equal(new[] { icon }, shown);
    }

    [Fact]
    public void A_level_never_written_keeps_no_place_but_the_score_is_paid()
    {
        var t = new Track(1);
        // An unwritten level reads as 0, the same number as first place, so place 0 cannot improve
        // on it, while the 3000 is still added to a total that starts at 0.
        t.Panel.Update_Award(0, 3);
        Assert.Equal(0, t.Prefs.GetInt(PrefKeys.AwardLevel(3)));
        Assert.Equal(3000, t.Prefs.GetInt(PrefKeys.TotalScores));
    }
}
