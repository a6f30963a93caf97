using Marivex.Engine;

namespace Marivex;

/// <summary>
/// A checkpoint's trigger volume: a car entering it takes this index and heads for the next; the
/// half-way checkpoint opens the car's lap gate; the start line counts laps and ends the player's race.
/// </summary>
public class Checkpoint_Trigger : Behaviour
{
    public string PlayerTag = Tags.Player;
    public string RacerTag = Tags.Racer;
    /// <summary>This checkpoint's index in the manager's list.</summary>
    public int currentCheckpoint;

    private Checkpoint_Manager? _manager;
    private Race_Manager? _race;

    protected override void OnTriggerEnter(Collider other) => Pass(other.gameObject);

    /// <summary>A car's collider object entering the volume.</summary>
    internal void Pass(GameObject car)
    {
        if (car.tag != PlayerTag && car.tag != RacerTag) return;
        var rec = car.GetComponent<Car_Position>();
        _manager ??= GetComponentInParent<Checkpoint_Manager>();
        if (rec is null || _manager is null) return;

        var list = _manager.checkpoints;
        int k = currentCheckpoint, n = list.Count;
        rec.currentCheckpoint = k;
        if (k < n - 1) rec.nextCheckpoint = list[k + 1];
        else if (k == n - 1) rec.nextCheckpoint = list[0];
        if (k == n / 2) rec.canPassLap = true;
        if (k != 0) return;

        if (rec.canPassLap) rec.currentLap++;
        if (car.tag == PlayerTag)
        {
            _race ??= FindObjectOfType<Race_Manager>();
            if (_race is not null && rec.currentLap > _race.totalLaps) _race.Finish_Race();
        }
        rec.canPassLap = false;
    }
}
