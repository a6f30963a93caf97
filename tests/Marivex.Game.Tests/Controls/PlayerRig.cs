using System.Numerics;
using Marivex.Engine;

namespace Marivex.Game.Tests.Controls;

/// <summary>A stand-in player car: tagged "Player", a controller, a weightless body and a computer driver with its sensor point.</summary>
internal sealed class PlayerRig
{
    public readonly GameObject Car;
    public readonly ZarnCarController Controller;
    public readonly Rigidbody Body;
    public readonly Car_AI Ai;
    public readonly Transform Sensor;

    public PlayerRig(Runtime rt, Vector3 position, float yaw = 0f)
    {
        Car = rt.CreateObject("Player Car");
        Car.tag = "Player";
        Car.transform.SetPositionAndRotation(position, Rotation.Euler(0f, yaw, 0f));
        Body = Car.AddComponent<Rigidbody>();
        Body.useGravity = false;
        Controller = Car.AddComponent<ZarnCarController>();
        Sensor = rt.CreateObject("Ray Position", Car.transform).transform;
        Sensor.localPosition = new Vector3(0f, 0.5f, 2f);
        Ai = Car.AddComponent<Car_AI>();
        Ai.rayPosition = Sensor;
    }
}
