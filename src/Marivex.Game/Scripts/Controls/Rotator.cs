using System.Numerics;
using Marivex.Engine;

namespace Marivex;

/// <summary>Spins its own object about its local axes: windmills, signs, fans.</summary>
public class Rotator : Behaviour
{
    /// <summary>The transform that spins; always the component's own, taken at start.</summary>
    public Transform? target;
    /// <summary>Spin axis weights per local axis.</summary>
    public Vector3 dir;
    /// <summary>Degrees per second per unit of <see cref="dir"/>.</summary>
    public float speed = 100f;

    protected override void Start() => target = transform;

    protected override void Update()
    {
        if (target is null) return;
        float dt = Time.deltaTime;
        if (dt == 0f) return;
        target.Rotate(dir * (speed * dt));
    }
}
