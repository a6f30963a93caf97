using System.Collections;
using System.Numerics;
using Marivex.Engine;

namespace Marivex;

/// <summary>Damped chase camera whose yaw follows the car faster as the car goes faster.</summary>
public class SmoothFollow : Behaviour
{
    /// <summary>How far above the car the camera starts before settling behind it.</summary>
    public const float StartHeight = 300f;

    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    /// <summary>Yaw smoothing rate per second; recomputed every frame from the car's speed.</summary>
    public float rotationDamping = 3f;
    /// <summary>Extra follow distance the player's car eases during gear shifts.</summary>
    public float daynamicCameraIntensity = 0.5f;
    /// <summary>Offset of the look point from the car, turned by the wanted yaw.</summary>
    public Vector3 offset;
    public Rigidbody? carRigidBody;
    public ZarnCarController? carController;

    protected override void Start() => StartRoutine(FindTheCar());

    // The race creates the cars in its own creation step; they exist by the end of this frame.
    private IEnumerator FindTheCar()
    {
        yield return WaitForEndOfFrame.Instance;
        var player = FindWithTag("Player");
        if (player is null) yield break;
        target = player.transform;
        carController = player.GetComponent<ZarnCarController>();
        carRigidBody = player.GetComponent<Rigidbody>();
        FollowCamera.PlaceAbove(transform, player);
    }

    protected override void LateUpdate()
    {
        if (!target.Alive() || !carRigidBody.Alive()) return;
        var car = target!;
        float dt = Time.deltaTime;

        float wantedYaw = FollowMath.WantedYaw(car.eulerAngles.Y, carController.Alive() && carController!.reversing);
        var lookPoint = car.position + Vector3.Transform(offset, Rotation.Euler(0f, wantedYaw, 0f));

        float currentYaw = transform.eulerAngles.Y;
        float currentHeight = transform.position.Y;

        rotationDamping = FollowMath.RotationDampingForSpeed(carRigidBody!.velocity.Length());
        float yaw = FollowMath.YawStep(currentYaw, wantedYaw, rotationDamping * dt);

        var back = Vector3.Transform(Rotation.Forward, Rotation.Euler(0f, yaw, 0f)) * (distance + daynamicCameraIntensity);
        var pos = lookPoint - back;
        pos.Y = currentHeight + (lookPoint.Y + height - currentHeight) * Mathf.Clamp01(heightDamping * dt);
        transform.position = pos;
        transform.LookAt(lookPoint, Rotation.Up);
    }
}

/// <summary>The chase cameras' shared start: high above the car, looking down at its sensor point.</summary>
internal static class FollowCamera
{
    public static void PlaceAbove(Transform camera, GameObject player)
    {
        camera.position = player.transform.position + new Vector3(0f, SmoothFollow.StartHeight, 0f);
        var sensor = player.GetComponent<Car_AI>()?.rayPosition;
        camera.LookAt(sensor.Alive() ? sensor!.position : player.transform.position);
    }
}
