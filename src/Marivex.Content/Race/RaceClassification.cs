using Marivex.Engine;

namespace Marivex.Content.Race;

/// <summary>
/// The order in which the cars complete their laps, with their times from the release: the race's
/// result for every car, where the standings only rank the player. Read by telemetry and the
/// autopilot's end of run.
/// </summary>
public sealed class RaceClassification : Behaviour
{
    public readonly record struct Entry(string Name, int RacerID, float Time);

    private readonly List<Entry> _finished = new();
    private bool[] _done = Array.Empty<bool>();
    private Race_Manager? _race;
    private double _releasedAt = -1;

    public IReadOnlyList<Entry> Finished => _finished;
    /// <summary>Every car on the grid has completed its laps.</summary>
    public bool AllFinished => _race is not null && _race.carPositions.Length > 0 && _finished.Count == _race.carPositions.Length;
    /// <summary>Game seconds since the player's finish, or -1 before it.</summary>
    public float SincePlayerFinish { get; private set; } = -1f;

    /// <summary>Finishing place (1 = first) of grid car <paramref name="racerID"/>, or 0 while it races.</summary>
    public int PlaceOf(int racerID)
    {
        for (int i = 0; i < _finished.Count; i++)
            if (_finished[i].RacerID == racerID) return i + 1;
        return 0;
    }

    protected override void Start() => _race = FindObjectOfType<Race_Manager>();

    protected override void Update()
    {
        var race = _race;
        if (race is null || !race.released) return;
        if (_releasedAt < 0) _releasedAt = Time.timeAsDouble;
        var cars = race.carPositions;
        if (_done.Length != cars.Length) _done = new bool[cars.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            var c = cars[i];
            if (_done[i] || c is null || c.currentLap <= race.totalLaps) continue;
            _done[i] = true;
            _finished.Add(new Entry(c.RacerName, i, (float)(Time.timeAsDouble - _releasedAt)));
        }
        if (race.finishCount > 0) SincePlayerFinish = SincePlayerFinish < 0 ? 0f : SincePlayerFinish + Time.deltaTime;
    }
}
