using System.Collections;
using System.Numerics;
using Marivex.Engine;

namespace Marivex;

/// <summary>
/// Rolls its object (usually the camera) about the forward axis: on a hard collision of the
/// player's car, while driving off road, or for a timed shake. Otherwise holds the rotation it started with.
/// </summary>
public class Shake_Utility : Behaviour
{
    public float shakeIntensity = 5f;
    public bool collisionShaking;
    public bool offRoadShaking;
    public bool delayShaking;
    public Quaternion originalRotation = Quaternion.Identity;
    /// <summary>The player's car's speed in mph, copied each frame by its drive model.</summary>
    public float currentSpeed;
    public bool isShaking;

    protected override void Start() => originalRotation = transform.localRotation;

    protected override void Update()
    {
        float wave = MathF.Sin(30f * Time.time);
        float angle;
        if (collisionShaking) angle = wave * shakeIntensity / 10f;
        else if (offRoadShaking) angle = wave * shakeIntensity * currentSpeed / 1523f;
        else if (delayShaking) angle = wave * shakeIntensity / 10f;
        else
        {
            transform.localRotation = originalRotation;
            return;
        }
        transform.localRotation = Rotation.AngleAxis(angle, Rotation.Forward);
    }

    /// <summary>Shakes for <paramref name="duration"/> seconds unless a timed shake already runs.</summary>
    public void Shake_Now(float duration, float Intensity)
    {
        if (!isShaking) StartRoutine(ShakeRoutine(duration, Intensity));
    }

    private IEnumerator ShakeRoutine(float duration, float intensity)
    {
        isShaking = true;
        delayShaking = true;
        shakeIntensity = intensity;
        yield return new WaitForSeconds(duration);
        isShaking = false;
        delayShaking = false;
    }
}
