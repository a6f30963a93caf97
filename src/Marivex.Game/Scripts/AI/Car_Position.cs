using System.Collections;
using Marivex.Engine;

namespace Marivex;

/// <summary>
/// A car's progress record: lap, last checkpoint, distance to the next one and the place markers over
/// the car. Every <see cref="updateInterval"/> it reports its progress key to the race manager.
/// </summary>
public class Car_Position : Behaviour
{
    public int RacerID;
    /// <summary>Driver name; unique on the grid, since standings and markers are matched by it.</summary>
    public string RacerName = "";
    /// <summary>Place index (0 = leader); written by the standings for the player's car only.</summary>
    public int currentPosition;
    public int currentLap;
    public int currentCheckpoint;
    public float nextCheckpointDistance;
    /// <summary>Lap gate: the next start-line crossing counts a lap only while set.</summary>
    public bool canPassLap = true;
    public Transform? nextCheckpoint;
    public Race_Manager? race_Manager;
    public bool displayPosition;
    /// <summary>Markers over the car: entry p is shown for place p.</summary>
    public GameObject?[] localPositions = Array.Empty<GameObject?>();
    /// <summary>Seconds between progress reports (game time).</summary>
    public float updateInterval = 0.1f;

    private readonly char[] _key = new char[ProgressKey.MaxLength];
    private int _keyLength;
    private WaitForSeconds? _wait;
    private bool _warnedNoCheckpoint;

    /// <summary>Progress key of the last report (made as a string only when read).</summary>
    public string? totalPoints => _keyLength == 0 ? null : new string(_key, 0, _keyLength);

    protected override void Start()
    {
        race_Manager = FindObjectOfType<Race_Manager>();
        Update_Position(currentPosition);
        StartRoutine(Check_Distance());
    }

    public IEnumerator Check_Distance()
    {
        while (true)
        {
            if (_wait is null || _wait.Seconds != updateInterval) _wait = new WaitForSeconds(updateInterval);
            yield return _wait;
            Report();
        }
    }

    private void Report()
    {
        if (!nextCheckpoint.Alive())
        {
            // Only a race has checkpoints; elsewhere there is nothing to report.
            if (race_Manager.Alive() && !_warnedNoCheckpoint)
            {
                Debug.Warning($"Car_Position on '{name}' has no next checkpoint; it reports no progress.");
                _warnedNoCheckpoint = true;
            }
            return;
        }
        nextCheckpointDistance = System.Numerics.Vector3.Distance(transform.position, nextCheckpoint!.position);
        _keyLength = ProgressKey.Write(_key, currentLap, currentCheckpoint, nextCheckpointDistance);
        if (race_Manager.Alive()) race_Manager!.Update_Position(RacerID, new ReadOnlySpan<char>(_key, 0, _keyLength));
    }

    /// <summary>Shows the marker for <paramref name="position"/> when markers are on; hides the others.</summary>
    public void Update_Position(int position)
    {
        var markers = localPositions;
        for (int i = 0; i < markers.Length; i++) markers[i]?.SetActive(displayPosition && i == position);
    }

    /// <summary>Opens the lap gate 20 seconds from now.</summary>
    public void CanPass_Lap() => StartRoutine(OpenGateLater());

    private IEnumerator OpenGateLater()
    {
        yield return new WaitForSeconds(20f);
        canPassLap = true;
    }
}
