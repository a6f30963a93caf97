using System.Collections;
using Marivex.Engine;

namespace Marivex;

/// <summary>Gives a computer car a new random top speed every few seconds, from its first run on.</summary>
public class Random_Car_Speed : Behaviour
{
    /// <summary>Game seconds between two picks.</summary>
    public float delayInterval = 5f;
    /// <summary>Lowest top speed, mph.</summary>
    public float speedMin = 40f;
    /// <summary>Highest top speed, mph.</summary>
    public float speedMax = 110f;

    protected override void Start() => StartRoutine(Pick());

    private IEnumerator Pick()
    {
        var wait = new WaitForSeconds(delayInterval);
        while (true)
        {
            var car = GetComponent<ZarnCarController>();
            if (car is not null)
            {
                float v = Runtime.Random.Range(speedMin, speedMax);
                car.maxSpeed = v;
                car.originalMaxSpeed = v;
            }
            // One wait object while the interval stays the same: a steady race allocates nothing.
            if (wait.Seconds != delayInterval) wait = new WaitForSeconds(delayInterval);
            yield return wait;
        }
    }
}
