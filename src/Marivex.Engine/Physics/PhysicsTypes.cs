using System.Numerics;

namespace Marivex.Engine;

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }
public enum RigidbodyInterpolation { None, Interpolate }
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>A tyre's grip curve: force rises to the extremum, then falls to the asymptote; stiffness scales it all.</summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;
}

/// <summary>Suspension spring: spring and damper rates and the rest position (0 = fully extended, 1 = fully compressed).</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;
}

/// <summary>Where and how a wheel touches the ground.</summary>
public struct WheelHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    /// <summary>Rolling direction on the ground plane, steer included.</summary>
    public Vector3 forwardDir;
    /// <summary>To the wheel's right on the ground plane.</summary>
    public Vector3 sidewaysDir;
    /// <summary>Suspension load in newtons.</summary>
    public float force;
    /// <summary>Slip ratio: (tread speed − ground speed) / ground speed (at least 1 m/s); positive while driving or spinning, negative while braking.</summary>
    public float forwardSlip;
    /// <summary>Sideways sliding speed over the rolling speed (at least 1 m/s), about the slip angle in radians; positive when sliding to the right.</summary>
    public float sidewaysSlip;
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>A set of layers as bits.</summary>
public struct LayerMask
{
    public int value;
    public LayerMask(int value) => this.value = value;
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);
    public bool Contains(int layer) => (value & (1 << layer)) != 0;
}

/// <summary>The project's named layers.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
    public const int AllLayers = ~0;

    private static readonly string[] Names = new string[32];

    static Layers()
    {
        Names[Default] = "Default";
        Names[TransparentFX] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[Water] = "Water";
        Names[UI] = "UI";
    }

    public static void Define(int layer, string name) => Names[layer] = name;
    public static string? LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : null;
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}
