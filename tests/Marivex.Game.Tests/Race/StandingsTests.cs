/*
 * Checks how a car's progress becomes a sortable number and how the race orders cars by it.
 * ProgressKey.Text builds the key and Read turns it into a float, whose limited precision creates
 * the ties tested here. Grid sets up a race without running frames, and Report passes one car's
 * key to Update_Position, which re-sorts the standings and switches the position markers.
 */
using Marivex.Engine;
using Xunit;

namespace Marivex.Game.Tests.Race;

/// <summary>The progress key and the standings order it gives, ties included.</summary>
public class StandingsTests
{
    /// <summary>
    /// The text is two digits of lap, three of checkpoint, then 100000 minus the distance: 01, 003
    /// and 99987.75 for the first row. In the last row 99999.999 is closer than a float can hold at
    /// that size, so it becomes 100000.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 12.25f, "0100399987.75")]
    [InlineData(1, 3, 13f, "0100399987")]
    [InlineData(0, 2, 12.25f, "0000299987.75")]
    [InlineData(12, 105, 0.001f, "12105100000")]
    public void The_key_is_lap_checkpoint_and_remaining_distance_as_text(int lap, int checkpoint, float distance, string text) =>
        Assert.Equal(text, ProgressKey.Text(lap, checkpoint, distance));

    [Fact]
    public void Keys_that_differ_only_in_a_small_distance_tie_from_lap_one_but_not_on_lap_zero()
    {
        float Read(int lap, int cp, float d) => ProgressKey.Read(ProgressKey.Text(lap, cp, d));
        // From lap 1 the number passes 100 million, where neighbouring floats are 8 apart, so
        // 100399987.75 and 100399987 both read as 100399984. On lap 0 it is near 300000 with steps
        // of 1/32, so a quarter of a unit still counts.
        Assert.Equal(Read(1, 3, 12.25f), Read(1, 3, 13f));
        Assert.True(Read(0, 2, 12.25f) > Read(0, 2, 12.5f));
        // A lap ahead is ahead whatever the checkpoint and the distance.
        Assert.True(Read(2, 0, 900f) > Read(1, 19, 0.01f));
    }

    private sealed class Grid
    {
        public readonly Runtime Rt = new(1);
        public readonly Race_Manager Race;
        public readonly Car_Position[] Cars;

        public Grid(params string[] names)
        {
            Race = Rt.CreateObject("Race").AddComponent<Race_Manager>();
            Cars = new Car_Position[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                var go = Rt.CreateObject(names[i]);
                var rec = go.AddComponent<Car_Position>();
                rec.RacerName = names[i];
                rec.RacerID = i;
                rec.displayPosition = true;
                rec.localPositions = new GameObject?[names.Length];
                for (int p = 0; p < names.Length; p++) rec.localPositions[p] = Rt.CreateObject($"{names[i]} marker {p}", go.transform);
                Cars[i] = rec;
                // Both lists hold the same entry object, so a value reported through the racer's
                // ID is also seen in the sorted list.
                var entry = new Race_Manager.Racer_Position { Name = names[i] };
                Race.positions.Add(entry);
                Race.sortedPositions.Add(entry);
            }
            Race.carPositions = Cars;
            Race.playerPosition = Cars[0];
        }

        public void Report(int id, int lap, int cp, float distance) => Race.Update_Position(id, ProgressKey.Text(lap, cp, distance));
        public string Order => string.Join(",", Race.sortedPositions.Select(p => p.Name));
        /// <summary>
        /// Gives the index of the first active marker, which should equal the car's zero-based
        /// place, or -1 when none is active.
        /// </summary>
        public int Marker(int car) => Array.FindIndex(Cars[car].localPositions, m => m!.activeSelf);
    }

    [Fact]
    public void Standings_sort_leader_first_and_move_the_markers()
    {
        var g = new Grid("You", "B", "C");
        g.Report(0, 1, 2, 50f);
        g.Report(1, 1, 4, 50f);
        g.Report(2, 0, 9, 5f);
        Assert.Equal("B,You,C", g.Order);
        Assert.Equal(1, g.Cars[0].currentPosition);
        Assert.Equal(new[] { 1, 0, 2 }, new[] { g.Marker(0), g.Marker(1), g.Marker(2) });
    }

    [Fact]
    public void Equal_values_put_the_higher_racer_id_ahead_so_the_player_loses_ties()
    {
        var g = new Grid("You", "B", "C");
        // Before any report everyone is 0: the later entries lead.
        g.Report(0, 1, 3, 12.25f);
        Assert.Equal("You,C,B", g.Order);
        g.Report(1, 1, 3, 13f);
        g.Report(2, 1, 3, 12.5f);
        // All three keys now read as the same float, so the IDs decide, highest first; the player
        // has ID 0 and comes last.
        Assert.Equal("C,B,You", g.Order);
        Assert.Equal(2, g.Cars[0].currentPosition);
    }

    [Fact]
    public void A_car_with_markers_off_shows_none()
    {
        var g = new Grid("You", "B");
        g.Cars[1].displayPosition = false;
        g.Report(1, 1, 1, 1f);
        Assert.Equal(-1, g.Marker(1));
        Assert.Equal(1, g.Marker(0));
    }

    [Fact]
    public void Steady_reports_allocate_nothing()
    {
        var g = new Grid("You", "B", "C", "D", "E", "F");
        var key = ProgressKey.Text(1, 3, 12.25f).ToCharArray();
        // Fifty reports give all six cars the same value and let one-time allocations happen
        // before measuring. The key is a char array made beforehand, so the loop itself builds no
        // strings.
        for (int i = 0; i < 50; i++) g.Race.Update_Position(i % 6, key);
        Assert.Equal(0, Marivex.Tests.SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 600; i++) g.Race.Update_Position(i % 6, key);
        }));
    }
}
