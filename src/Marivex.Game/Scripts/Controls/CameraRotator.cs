using Marivex.Engine;

namespace Marivex;

/// <summary>Makes its camera circle a target object about the vertical axis at a constant rate.</summary>
public class CameraRotator : Behaviour
{
    public GameObject? target;
    /// <summary>Degrees per second.</summary>
    public float speed = 20f;

    protected override void Update()
    {
        if (!target.Alive()) return;
        float step = speed * Time.deltaTime;
        if (step == 0f) return;
        transform.RotateAround(target!.transform.position, Rotation.Up, step);
    }
}
