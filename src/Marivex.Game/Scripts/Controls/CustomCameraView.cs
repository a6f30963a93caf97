using System.Numerics;
using Marivex.Engine;

namespace Marivex;

/// <summary>A framing (distance, height, height offset) a scene or car pushes into both chase cameras when it first runs.</summary>
public class CustomCameraView : Behaviour
{
    public float distance;
    public float height;
    public float heightOffset;

    protected override void Start()
    {
        var follow = FindObjectOfType<SmoothFollow>();
        if (follow is not null)
        {
            follow.distance = distance;
            follow.height = height;
            follow.offset = new Vector3(0f, heightOffset, 0f);
        }
        var follow2 = FindObjectOfType<SmoothFollow2>();
        if (follow2 is not null)
        {
            follow2.distance = distance;
            follow2.height = height;
            follow2.Angle = heightOffset;
        }
    }
}
