using Marivex.Engine;

namespace Marivex;

/// <summary>A plain lap counter: a car leaving the volume counts a lap.</summary>
public class Lap_Trigger : Behaviour
{
    public string PlayerTag = Tags.Player;
    public string RacerTag = Tags.Racer;

    protected override void OnTriggerExit(Collider other)
    {
        var car = other.gameObject;
        if (car.tag != PlayerTag && car.tag != RacerTag) return;
        var rec = car.GetComponent<Car_Position>();
        if (rec is not null) rec.currentLap++;
    }
}
