using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World values are computed
/// on demand from the parent chain and cached until something in the chain moves.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    // The inverse, taken on first use after each refresh: a car's wheels and drivers ask it every frame.
    private Matrix4x4 _worldToLocal;
    private bool _inverseTaken;

    /// <summary>
    /// Bumped whenever game code moves this transform or a parent (once it has been read: only a change against
    /// a value someone holds counts); the physics layer uses it to notice teleports, the UI to redo a layout.
    /// </summary>
    public int PoseVersion
    {
        get
        {
            if (!_poseWatched) WatchPose();
            return _poseVersion;
        }
    }
    private int _poseVersion;
    // This transform's version or one below it has been read. Only those need bumping when a parent moves:
    // an unread version is never compared, so a car's wheel parts (never read) are just marked dirty.
    // Set on every transform from the reader up to the root, so a clear one has nothing read below it.
    private bool _poseWatched;

    private void WatchPose()
    {
        for (var t = this; t is not null && !t._poseWatched; t = t._parent) t._poseWatched = true;
    }

    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    public IReadOnlyList<Transform> Children => _children;
    /// <summary>The child list itself, for the engine's per-frame walks (no interface calls).</summary>
    internal List<Transform> ChildList => _children;

    public Transform root
    {
        get { var t = this; while (t._parent is not null) t = t._parent; return t; }
    }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Changed(); } }
    public Vector3 localEulerAngles { get => Rotation.ToEuler(_localRotation); set => localRotation = Rotation.Euler(value); }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _localToWorld; } }
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            if (!_inverseTaken)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseTaken = true;
            }
            return _worldToLocal;
        }
    }

    public Vector3 position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            _localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
            Changed();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            _localRotation = Quaternion.Normalize(_parent is null ? value : Quaternion.Inverse(_parent.rotation) * value);
            Changed();
        }
    }

    public Vector3 eulerAngles { get => Rotation.ToEuler(rotation); set => rotation = Rotation.Euler(value); }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward => Vector3.Transform(Rotation.Forward, rotation);
    public Vector3 up => Vector3.Transform(Rotation.Up, rotation);
    public Vector3 right => Vector3.Transform(Rotation.Right, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        _localPosition = _parent is null ? pos : Vector3.Transform(pos, _parent.worldToLocalMatrix);
        _localRotation = Quaternion.Normalize(_parent is null ? rot : Quaternion.Inverse(_parent.rotation) * rot);
        Changed();
    }

    /// <summary>Sets the world pose without bumping <see cref="PoseVersion"/>: for the physics layer writing simulated poses back.</summary>
    internal void SetWorldPoseFromSimulation(Vector3 pos, Quaternion rot)
    {
        _localPosition = _parent is null ? pos : Vector3.Transform(pos, _parent.worldToLocalMatrix);
        _localRotation = Quaternion.Normalize(_parent is null ? rot : Quaternion.Inverse(_parent.rotation) * rot);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Turns about <paramref name="axis"/> by <paramref name="degrees"/>, in local (self) or world axes.</summary>
    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Rotation.AngleAxis(degrees, axis);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    /// <summary>Turns by Euler angles (degrees) about the local axes.</summary>
    public void Rotate(Vector3 euler) => localRotation = _localRotation * Rotation.Euler(euler);

    /// <summary>Orbits <paramref name="point"/> about a world <paramref name="axis"/>, turning the orientation by the same angle.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotation.AngleAxis(degrees, axis);
        var pos = position;
        SetPositionAndRotation(point + Vector3.Transform(pos - point, q), q * rotation);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Rotation.Up);
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() > 1e-12f) rotation = Rotation.LookRotation(dir, worldUp);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own child.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (_poseWatched) newParent?.WatchPose();
        if (worldPositionStays)
        {
            _localPosition = newParent is null ? wp : Vector3.Transform(wp, newParent.worldToLocalMatrix);
            _localRotation = Quaternion.Normalize(newParent is null ? wr : Quaternion.Inverse(newParent.rotation) * wr);
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // A child belongs to its parent's scene, so it goes (or survives) with it on a scene change.
        if (newParent is not null && newParent.gameObject.scene != gameObject.scene) SceneManager.MoveTree(gameObject, newParent.gameObject.scene);
        Changed();
        gameObject.ParentChanged();
    }

    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.gameObject.name == childName) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree by object name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d is not null) return d;
        }
        return null;
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void Changed()
    {
        _poseVersion++;
        // Only the physics layer reads the epoch, and every collider's and body's transform is watched (with
        // its parents): a move of anything else (a visual wheel, a camera, a needle) leaves its sync asleep.
        if (_poseWatched) gameObject.Runtime.PoseEpoch++;
        MarkDirty();
        foreach (var c in Kids) c.ParentMoved();
    }

    private void ParentMoved()
    {
        if (!_poseWatched)
        {
            MarkDirtyDeep();
            return;
        }
        _poseVersion++;
        _dirty = true;
        foreach (var c in Kids) c.ParentMoved();
    }

    // A transform is only ever clean with its whole parent chain clean (a refresh refreshes the parents
    // first, and every mark goes down to all children), so below a dirty transform everything is dirty
    // already: marking stops there. A car's body pose is written every physics step.
    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        foreach (var c in Kids) c.MarkDirtyDeep();
    }

    // Poses are marked down the tree every physics step; a span walks the children without the list's enumerator.
    private ReadOnlySpan<Transform> Kids => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children);

    private void MarkDirtyDeep()
    {
        if (_dirty) return;
        _dirty = true;
        foreach (var c in Kids) c.MarkDirtyDeep();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _inverseTaken = false;
        _dirty = false;
    }
}
