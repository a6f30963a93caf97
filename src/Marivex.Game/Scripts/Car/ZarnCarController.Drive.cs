/*
 * Turns the inputs into wheel torque, steering, grip, brakes and lights once a frame, and settles
 * travel direction and road surface in the physics steps. Update animates the player's body and
 * cameras, runs VehicleEngine and only then measures currentSpeed, so the engine step works with
 * the previous frame's speed. FixedUpdate supplies reversing and, through Ground_Check, inRoad,
 * which the frame reads when it picks torque limits, brakes and grip. Start must have succeeded
 * first: it fills the rigid body, audio and default stiffness fields that are used here without
 * null checks.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex;

// The per-frame drive model and the per-physics-step checks.
public partial class ZarnCarController
{
    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (isPlayer)
        {
            if (body is not null)
            {
                if (shaking)
                {
                    // A larger divisor gives a smaller roll: with bodyShakeIntensity 5 the peak is
                    // 0.5 on the clutch and about 0.29 off it. CalculateRevs writes shaking only
                    // while the clutch is held, so a shake still on at release continues at the
                    // weaker strength.
                    float d = Clutch ? 10f : 17f;
                    float theta = MathF.Sin(30f * Time.time) * bodyShakeIntensity / d;
                    body.transform.localRotation = Rotation.AngleAxis(theta, Rotation.Forward);
                }
                else
                {
                    body.transform.localRotation = bodyStartRotation;
                }
            }
            EaseCameras(dt);
        }

        VehicleEngine();

        currentSpeed = rigid.velocity.Length() * MphPerMetrePerSecond;

        // The visible wheels only show in a picture; in a headless race nothing looks at them.
        if (Runtime.DrawsFrames)
        {
            // Colliders and visible wheels pair up by index; CheckContent has made sure there is a
            // transform for each collider.
            for (int i = 0; i < Wheel_Colliders.Length; i++)
            {
                Wheel_Colliders[i].GetWorldPose(out var pos, out var rot);
                Wheel_Transforms[i].SetPositionAndRotation(pos, rot);
            }
        }

        if (steeringWheel is not null)
            steeringWheel.rotation = transform.rotation * Rotation.Euler(34f, 0f, -6f * Wheel_Colliders[0].steerAngle);
    }

    private void EaseCameras(float dt)
    {
        if (nitro_Mode)
        {
            // Each frame closes a fraction dt of the remaining gap, so the view widens quickly at
            // first and then slows: from 55 toward 70 with dt 0.02, the first step is 0.3.
            if (mainCamera is not null) mainCamera.fieldOfView = Mathf.Lerp(mainCamera.fieldOfView, nitroFOV, dt);
            // Leaving here freezes the follow cameras' extra distance for as long as nitro lasts.
            return;
        }
        if (mainCamera is not null) mainCamera.fieldOfView = Mathf.Lerp(mainCamera.fieldOfView, defaultFOV, 0.77f * dt);
        if (!dynamicCamera) return;
        if (smoothFollow_1 is not null)
            smoothFollow_1.daynamicCameraIntensity = EaseFollowDistance(smoothFollow_1.daynamicCameraIntensity, dt);
        if (smoothFollow_2 is not null)
            smoothFollow_2.daynamicCameraIntensity = EaseFollowDistance(smoothFollow_2.daynamicCameraIntensity, dt);
    }

    /// <summary>An upshift pulls the follow cameras' extra distance down; otherwise it settles back to 0.</summary>
    private float EaseFollowDistance(float x, float dt) =>
        changingGearUP ? Mathf.Lerp(x, x - dynamicCameraIntensity, dt) : Mathf.Lerp(x, 0f, 3f * dt);

    /// <summary>The engine step: revs, drag, grip, motor torque, steering, brakes and lights.</summary>
    public void VehicleEngine()
    {
        // Must come before the torque section, because it also sets enginePower: reduced during an
        // upshift, full again afterwards.
        CalculateRevs();
        // On the clutch nothing below runs, so the wheels keep the torque, steering and brake
        // values last written to them.
        if (Clutch) return;

        float dt = Time.deltaTime;
        float t = throttleInput;
        var w = Wheel_Colliders;

        rigid.drag = currentSpeed >= maxSpeed ? 0.3f : 0.05f;

        if (isPlayer)
        {
            var shake = vehicleAudio.shakeUtility;
            if (shake is not null)
            {
                shake.currentSpeed = currentSpeed;
                shake.offRoadShaking = !inRoad;
            }
            else if (!_reportedNoShake)
            {
                _reportedNoShake = true;
                Debug.Error($"Car '{name}': the scene has no Shake_Utility; the off-road shake does nothing.");
            }
        }

        // Forward grip: slow cars bite hard on every wheel.
        if (currentSpeed <= 7f)
        {
            // The brake section below writes the front pair again unless the hand brake is held,
            // so this value mainly decides the rear pair's grip at low speed.
            brakeFrictionCurve.stiffness = brakeFriction;
            w[0].forwardFriction = brakeFrictionCurve;
            w[1].forwardFriction = brakeFrictionCurve;
            w[2].forwardFriction = brakeFrictionCurve;
            w[3].forwardFriction = brakeFrictionCurve;
        }
        else
        {
            brakeFrictionCurve.stiffness = defaultStiffness_ForwardWheels;
            w[0].forwardFriction = brakeFrictionCurve;
            w[1].forwardFriction = brakeFrictionCurve;
            // The same curve field serves both pairs, so its stiffness has to change between the
            // front and the rear assignments.
            brakeFrictionCurve.stiffness = defaultStiffness_BackwardWheels;
            w[2].forwardFriction = brakeFrictionCurve;
            w[3].forwardFriction = brakeFrictionCurve;
        }

        // Motor torque. Reversing doubles it and opens the lower bound to full power.
        float P = enginePower;
        float k = reversing ? 2f : 1f;
        // With P = 2000, full negative throttle gives -1000 while not reversing, and -2000 once
        // reversing; there the doubling means half throttle already reaches the limit.
        float lo = reversing ? -P : -0.5f * P;
        float r = gearRatio[currentGear + 1];
        switch (driveWheels)
        {
            case DriveType.Rear:
                // Only rear drive applies the gear ratio. With P = 2000 and a ratio of 3, throttle
                // 0.2 gives 1200, while full throttle asks for 6000 and is cut to 2000.
                w[2].motorTorque = Mathf.Clamp(t * (P * r) * k, lo, P);
                w[3].motorTorque = Mathf.Clamp(t * (P * r) * k, lo, P);
                break;
            case DriveType.Front:
                w[0].motorTorque = Mathf.Clamp(t * P * k, lo, P);
                w[1].motorTorque = Mathf.Clamp(t * P * k, lo, P);
                break;
            case DriveType.FrontRear:
                for (int i = 0; i < 4; i++) w[i].motorTorque = Mathf.Clamp(t * P * k, lo, P);
                break;
            // Differs from FrontRear only on a car with more than four wheel colliders.
            case DriveType.AllWheels:
                for (int i = 0; i < w.Length; i++) w[i].motorTorque = Mathf.Clamp(t * P * k, lo, P);
                break;
        }

        // Steering, bound tighter as speed rises (unbounded at rest: the bound divides by zero to infinity).
        float steer = Mathf.Lerp(w[1].steerAngle, maxSteer * steerInput, dt * steerSensibility);
        w[0].steerAngle = steer;
        w[1].steerAngle = steer;
        // With maxSteer 43 the bound is 21.5 degrees at 20 mph and 10.75 at 40. Below 10 mph it
        // exceeds maxSteer and has no effect. The next frame eases from the bounded angle, since
        // it starts from wheel 1's steerAngle.
        float bound = maxSteer / (currentSpeed / 10f);
        w[1].steerAngle = Mathf.Clamp(w[1].steerAngle, -bound, bound);
        w[0].steerAngle = Mathf.Clamp(w[0].steerAngle, -bound, bound);

        // The hand brake acts on the rear pair alone. The front brake torque is not written in
        // this branch and stays as the last frame left it.
        if (handBrake)
        {
            handBrakeFrictionCurve.stiffness = handBrakeFriction;
            w[2].sidewaysFriction = handBrakeFrictionCurve;
            w[3].sidewaysFriction = handBrakeFrictionCurve;
            w[2].brakeTorque = brakePower;
            w[3].brakeTorque = brakePower;
        }
        else
        {
            // Rewritten each frame so that the rear grip comes back as soon as the hand brake is
            // released or the surface changes.
            handBrakeFrictionCurve.stiffness = RearSidewaysStiffness();
            w[2].sidewaysFriction = handBrakeFrictionCurve;
            w[3].sidewaysFriction = handBrakeFrictionCurve;

            // Throttle against the direction of travel counts as braking. At 3 mph or less the
            // brakes let go, which leaves the motor torque free to carry the car through
            // standstill and into the other direction.
            bool footBrake = (t < 0f && !reversing && currentSpeed > 3f) || (t > 0f && reversing && currentSpeed > 3f);
            if (footBrake)
            {
                brakeFrictionCurve.stiffness = brakeFriction;
                w[0].forwardFriction = brakeFrictionCurve;
                w[1].forwardFriction = brakeFrictionCurve;
                float front = brakePower * MathF.Abs(t);
                // The rear pair gets half: full throttle against the motion with brakePower 2000
                // puts 2000 on each front wheel and 1000 on each rear wheel.
                float rear = brakePower * MathF.Abs(0.5f * t);
                w[0].brakeTorque = front;
                w[1].brakeTorque = front;
                w[2].brakeTorque = rear;
                w[3].brakeTorque = rear;
                BrakeLights(1f);
                BrakeMaterial(maxHDR);
                ReverseLights(0f);
            }
            else
            {
                // Zeroed explicitly, or torque from an earlier foot or hand brake would go on
                // holding the wheels.
                w[2].brakeTorque = 0f;
                w[3].brakeTorque = 0f;
                w[0].brakeTorque = 0f;
                w[1].brakeTorque = 0f;
                brakeFrictionCurve.stiffness = defaultStiffness_ForwardWheels;
                w[0].forwardFriction = brakeFrictionCurve;
                w[1].forwardFriction = brakeFrictionCurve;
                BrakeLights(0f);
                BrakeMaterial(minHDR);
                ReverseLights(0f);
            }
        }

        // Comes after the brake section so that its light settings win; it also applies while the
        // hand brake is held.
        if (reversing && t < 0f)
        {
            BrakeLights(0f);
            BrakeMaterial(minHDR);
            ReverseLights(1f);
        }
    }

    /// <summary>
    /// Rear sideways grip outside the hand brake. On easy (0) the player's car slides off road as
    /// under the hand brake; every other difficulty, and every computer car, keeps full grip.
    /// </summary>
    private float RearSidewaysStiffness()
    {
        if (isPlayer && difficultyLevel == 0 && !inRoad) return handBrakeFriction;
        return defaultStiffness_Sideways;
    }

    public void BrakeLights(float value)
    {
        var lights = brakeLights;
        for (int i = 0; i < lights.Length; i++) lights[i].intensity = value;
    }

    public void ReverseLights(float value)
    {
        var lights = reverseLights;
        for (int i = 0; i < lights.Length; i++) lights[i].intensity = value;
    }

    /// <summary>Sets the brake-light glow: red and alpha at <paramref name="value"/>.</summary>
    public void BrakeMaterial(float value)
    {
        brakeMaterial?.SetColor(Material.EmissionColorProperty, new Color(value, 0f, 0f, value));
    }

    protected override void FixedUpdate()
    {
        // Reversing once the velocity points more than 60° behind the nose; a dead band between.
        var forward = UnitOrZero(transform.forward);
        var velocity = UnitOrZero(rigid.velocity);
        float d = Vector3.Dot(forward, velocity);
        // Heading 50° off the nose gives 0.64 and clears the flag; 130° gives -0.64 and sets it.
        // Sliding sideways, or standing still where the dot product is 0, keeps the last decision.
        if (d > 0.5f) reversing = false;
        else if (d < -0.5f) reversing = true;

        // Whether the car is on the road is read by the frame (grip, shake), so the frame's last step casts for it.
        if (!Time.moreFixedStepsThisFrame && CompareTag("Player")) Ground_Check();
    }

    private static Vector3 UnitOrZero(Vector3 v)
    {
        float len = v.Length();
        // A near-zero vector becomes zero instead of being divided by a tiny length, so a parked
        // car yields no random direction.
        return len > 0.00001f ? v / len : Vector3.Zero;
    }

    /// <summary>Casts down from the sensor point: "Ground" means off road (grass skid above 14 mph).</summary>
    public void Ground_Check()
    {
        if (rayPosition is null) return;
        var physics = Runtime.GetService<PhysicsWorld>();
        if (physics is null) return;
        // A miss, such as when the car is more than 3 units above the surface, keeps the previous
        // inRoad and leaves the grass loop alone.
        if (!physics.Raycast(rayPosition.position, -rayPosition.up, out var hit, 3f, Layers.DefaultRaycastLayers)) return;

        var grass = vehicleAudio.grassSkidSource;
        if (hit.collider.CompareTag("Ground"))
        {
            // Set before the sound is looked at, so grip and shake follow the surface even on a
            // car without a grass source.
            inRoad = false;
            if (grass is null) return;
            if (currentSpeed > 14f)
            {
                // The isPlaying test keeps the loop from restarting at each check.
                if (!grass.isPlaying) grass.Play();
            }
            else if (grass.isPlaying)
            {
                grass.Stop();
            }
        }
        else
        {
            inRoad = true;
            if (grass is not null && grass.isPlaying) grass.Stop();
        }
    }
}
