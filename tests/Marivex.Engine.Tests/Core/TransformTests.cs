using System.Numerics;
using Marivex.Engine;

namespace Marivex.Engine.Tests.Core;

public class TransformTests
{
    // The world-to-local matrix is kept between changes: after each kind of change, it must be the
    // inverse of the world matrix of that moment, on the object and on a child below it.
    [Fact]
    public void TheWorldToLocalMatrixFollowsEveryChangeInTheChain()
    {
        var rt = new Runtime();
        var a = rt.CreateObject("a").transform;
        var b = rt.CreateObject("b").transform;
        var child = rt.CreateObject("child", a).transform;
        child.localPosition = new Vector3(1f, 2f, 3f);
        var changes = new (string what, Action change)[]
        {
            ("none", () => { }),
            ("own position", () => child.localPosition = new Vector3(-4f, 0.5f, 2f)),
            ("own rotation", () => child.localRotation = Rotation.Euler(10f, 70f, -5f)),
            ("own scale", () => child.localScale = new Vector3(2f, 1f, 0.5f)),
            ("parent moves", () => a.position = new Vector3(30f, -2f, 7f)),
            ("parent turns", () => a.rotation = Rotation.Euler(0f, -120f, 15f)),
            ("world pose", () => child.SetPositionAndRotation(new Vector3(5f, 5f, 5f), Rotation.Euler(0f, 45f, 0f))),
            ("new parent", () => child.SetParent(b)),
            ("new parent moves", () => b.localPosition = new Vector3(0f, 9f, -9f)),
            ("no parent", () => child.SetParent(null)),
        };
        var p = new Vector3(0.3f, -1.2f, 4f);
        foreach (var (what, change) in changes)
        {
            _ = child.worldToLocalMatrix; // taken before the change, so a stale one would show
            _ = a.worldToLocalMatrix;
            change();
            foreach (var t in new[] { child, a })
            {
                Matrix4x4.Invert(t.localToWorldMatrix, out var expected);
                Assert.True(expected == t.worldToLocalMatrix, $"{what}: {t.gameObject.name}");
                var back = t.InverseTransformPoint(t.TransformPoint(p));
                Assert.True(Vector3.Distance(back, p) < 1e-3f, $"{what}: {t.gameObject.name} {back}");
            }
        }
    }
}
