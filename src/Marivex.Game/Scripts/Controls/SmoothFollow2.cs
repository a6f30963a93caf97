using System.Collections;
using System.Numerics;
using Marivex.Engine;

namespace Marivex;

/// <summary>Chase camera that smooths pitch and yaw and pulls in when the line of sight is blocked.</summary>
public class SmoothFollow2 : Behaviour
{
    public Transform? target;
    /// <summary>Smoothing time of pitch and yaw, seconds.</summary>
    public float smooth = 0.33f;
    /// <summary>Follow distance and the length of the line-of-sight ray.</summary>
    public float distance = 4.56f;
    /// <summary>Height of the pivot above the car's origin.</summary>
    public float height = 0.5f;
    /// <summary>Pitch added to the car's pitch, degrees.</summary>
    public float Angle = 6.39f;
    /// <summary>Extra follow distance the player's car eases during gear shifts.</summary>
    public float daynamicCameraIntensity = 0.5f;
    /// <summary>Layers that block the line of sight.</summary>
    public LayerMask lineOfSightMask;
    public float yVelocity;
    public float xVelocity;
    /// <summary>Set once the start routine has placed the camera.</summary>
    public bool started;

    protected override void Start() => StartRoutine(FindTheCar());

    private IEnumerator FindTheCar()
    {
        yield return WaitForEndOfFrame.Instance;
        var player = FindWithTag("Player");
        if (player is null) yield break;
        target = player.transform;
        FollowCamera.PlaceAbove(transform, player);
        started = true;
    }

    protected override void LateUpdate()
    {
        if (!started || !target.Alive()) return;
        var car = target!;
        float dt = Time.deltaTime;

        var carAngles = car.eulerAngles;
        var own = transform.eulerAngles;
        float pitch = Mathf.SmoothDampAngle(own.X, carAngles.X + Angle, ref xVelocity, smooth, dt);
        float yaw = Mathf.SmoothDampAngle(own.Y, carAngles.Y, ref yVelocity, smooth, dt);
        var rotation = Rotation.Euler(pitch, yaw, 0f);

        var direction = Vector3.Transform(-Rotation.Forward, rotation);
        var pivot = car.position + new Vector3(0f, height, 0f);
        float d = AdjustLineOfSight(pivot, direction);
        // Already faces the pivot: the orientation is not turned toward it again.
        transform.SetPositionAndRotation(pivot + direction * (d + daynamicCameraIntensity), rotation);
    }

    /// <summary>Distance along <paramref name="direction"/> from <paramref name="target"/> to the first blocking collider, or <see cref="distance"/>.</summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 direction)
    {
        // No blocking layers: nothing can hit, so skip the query.
        if (lineOfSightMask.value == 0) return distance;
        return Physics.Raycast(target, direction, out RaycastHit hit, distance, lineOfSightMask) ? hit.distance : distance;
    }
}
