/*
 * Passes hard hits on this object to the ZarnCarAudio on its topmost parent, found once in Start,
 * which supplies the speed threshold, hit effects and spark emitter.
 */
using Marivex.Engine;

namespace Marivex;

/// <summary>Gives collisions of another part of a car the car's collision sound and sparks (no shake).</summary>
public class CollisionEffects : Behaviour
{
    public bool sparks = true;
    public ZarnCarAudio carAudio = null!;

    protected override void Start()
    {
        carAudio = transform.root.GetComponent<ZarnCarAudio>()!;
        if (carAudio is null)
        {
            Debug.Error($"CollisionEffects on '{name}' is not under a car with a ZarnCarAudio; it is switched off.");
            enabled = false;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!sparks || carAudio is null) return;
        float s = collision.relativeVelocity.Length();
        // Written negated so a NaN speed is rejected too; a hit exactly at the threshold also does
        // nothing.
        if (!(s > carAudio.collisionVelocity)) return;
        carAudio.HitEffects(collision, s);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        // Ignores the sparks flag, so clearing it mid-contact still lets the emitter stop.
        if (carAudio?.collisionSpark is not null) ZarnCarAudio.SetEmitting(carAudio.collisionSpark, false);
    }
}
