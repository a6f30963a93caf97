using Marivex.Engine;

namespace Marivex;

/// <summary>
/// A speed-limit zone (a trigger volume): holds every car inside at its limit, written each physics
/// step, keeps computer cars from boosting, and gives a leaving car back its own top speed.
/// </summary>
public class Speed_Limiter : Behaviour
{
    public string PlayerTag = "Player";
    /// <summary>Top speed of the user's car inside, mph.</summary>
    public float playerSpeed = 40f;
    public string RacerTag = "Racer";
    /// <summary>Top speed of a computer car inside, mph.</summary>
    public float racerSpeed = 40f;

    protected override void OnTriggerStay(Collider other)
    {
        var go = other.gameObject;
        string t = go.tag;
        if (t == PlayerTag)
        {
            var car = go.GetComponent<ZarnCarController>();
            if (car is not null) car.maxSpeed = playerSpeed;
        }
        if (t == RacerTag)
        {
            var car = go.GetComponent<ZarnCarController>();
            if (car is not null) car.maxSpeed = racerSpeed;
            var nitro = go.GetComponent<Racer_Nitro>();
            if (nitro is not null) nitro.inSpeedLimiter = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var go = other.gameObject;
        string t = go.tag;
        if (t != PlayerTag && t != RacerTag) return;
        var car = go.GetComponent<ZarnCarController>();
        if (car is not null) car.maxSpeed = car.originalMaxSpeed;
        if (t == RacerTag)
        {
            var nitro = go.GetComponent<Racer_Nitro>();
            if (nitro is not null) nitro.inSpeedLimiter = false;
        }
    }
}
