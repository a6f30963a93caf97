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

    // A version once read changes with every move of the object or anything above it, also after the
    // object (or a parent of it) moved under a new parent; moves only mark the unread ones dirty.
    [Fact]
    public void APoseVersionOnceReadChangesWithEveryMoveAbove()
    {
        var rt = new Runtime();
        var root = rt.CreateObject("root").transform;
        var top = rt.CreateObject("top").transform;
        var other = rt.CreateObject("other", top).transform;
        var mid = rt.CreateObject("mid", root).transform;
        var leaf = rt.CreateObject("leaf", mid).transform;
        var sibling = rt.CreateObject("sibling", mid).transform;
        root.position = new Vector3(1f, 0f, 0f);
        var moves = new (string what, Action move)[]
        {
            ("root", () => root.position += Vector3.UnitX),
            ("mid", () => mid.localRotation = Rotation.Euler(0f, 30f, 0f)),
            ("leaf", () => leaf.localPosition = Vector3.UnitY),
            ("mid under other", () => mid.SetParent(other)),
            ("other", () => other.position = new Vector3(0f, 0f, 5f)),
            ("top above other", () => top.position = new Vector3(0f, 3f, 0f)),
            ("leaf under root", () => leaf.SetParent(root)),
            ("root again", () => root.rotation = Rotation.Euler(0f, 90f, 0f)),
        };
        foreach (var (what, move) in moves)
        {
            int before = leaf.PoseVersion;
            var was = sibling.position;
            move();
            Assert.True(leaf.PoseVersion != before, what);
            // The unread sibling still follows its parents.
            var expected = Vector3.Transform(Vector3.Zero, sibling.parent!.localToWorldMatrix);
            Assert.True(Vector3.Distance(expected, sibling.position) < 1e-4f, $"{what}: {sibling.position} {expected} (was {was})");
        }
    }
}
