using Marivex.Engine;

namespace Marivex.Content.Race;

/// <summary>Race options of a run, attached to the runtime by the executable.</summary>
public sealed class RaceOptions
{
    /// <summary>The computer drives the player's car from the release, and presses start itself.</summary>
    public bool Autopilot { get; init; }
}

/// <summary>
/// Races the player's car with nobody at the controls: presses start once the grid is ready and hands
/// the car to its computer driver at the release, as the finish does.
/// </summary>
public sealed class Autopilot : Behaviour
{
    private Race_Manager? _race;
    private bool _tookOver;

    protected override void Start() => _race = FindObjectOfType<Race_Manager>();

    protected override void Update()
    {
        var race = _race;
        if (race is null || _tookOver) return;
        if (race.canStart && !race.dontGetKey) race.StartRace_Button();
        if (!race.released) return;
        var ai = FindWithTag(Tags.Player)?.GetComponent<Car_AI>();
        if (ai is null) return;
        ai.enabled = true;
        var input = FindObjectOfType<InputSystem>();
        if (input is not null) input.canControl = false;
        _tookOver = true;
    }
}
