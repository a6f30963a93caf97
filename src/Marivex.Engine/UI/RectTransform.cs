using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// Where a UI element sits inside its parent's rectangle: anchors (fractions of the parent), a
/// pivot (fraction of itself), an offset of the pivot from the anchors and a size difference.
/// The resolved rectangle and its matrix to screen pixels are cached and recomputed, parent first,
/// only when this element, a parent, the hierarchy or the screen size changes.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // Layout cache.
    private bool _dirty = true;
    private int _version;
    private int _parentVersionSeen = -1;
    private RectTransform? _parentSeen;
    private int _poseSeen = -1;
    private int _screenW, _screenH;
    private Rect _rect;
    private Matrix4x4 _toScreen = Matrix4x4.Identity;
    private Matrix4x4 _fromScreen = Matrix4x4.Identity;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; _dirty = true; } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; _dirty = true; } } }
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; _dirty = true; } } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; _dirty = true; } } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; _dirty = true; } } }

    /// <summary>The rectangle in the element's own units, relative to its pivot.</summary>
    public Rect rect { get { EnsureLayout(); return _rect; } }

    public Quaternion localRotation { get => transform.localRotation; set => transform.localRotation = value; }
    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }
    public Vector3 localEulerAngles { get => transform.localEulerAngles; set => transform.localEulerAngles = value; }

    /// <summary>From the element's local units (relative to its pivot) to screen pixels, origin bottom left.</summary>
    public Matrix4x4 localToScreenMatrix { get { EnsureLayout(); return _toScreen; } }
    public Matrix4x4 screenToLocalMatrix { get { EnsureLayout(); return _fromScreen; } }

    /// <summary>Bumped each time the resolved layout changes; lets caches downstream notice.</summary>
    public int LayoutVersion { get { EnsureLayout(); return _version; } }

    /// <summary>Lower-left, upper-left, upper-right, lower-right corners, in screen pixels for an overlay canvas.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4)
        {
            Runtime.Log.Error("GetWorldCorners needs an array of at least 4 elements.");
            return;
        }
        EnsureLayout();
        var r = _rect;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), _toScreen);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), _toScreen);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), _toScreen);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), _toScreen);
    }

    /// <summary>Lower-left, upper-left, upper-right, lower-right corners in the element's own units.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Makes the element <paramref name="size"/> long on one axis, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        float parentSize = ParentRectSize()[i];
        var sd = _sizeDelta;
        float span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * parentSize;
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        sizeDelta = sd;
    }

    // ---- presets ----

    /// <summary>Fills the parent, inset by <paramref name="inset"/> units on every side.</summary>
    public RectTransform Stretch(float inset = 0f) => Stretch(inset, inset, inset, inset);

    public RectTransform Stretch(float left, float right, float bottom, float top)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>
    /// Anchors at one point of the parent (e.g. (0.5, 1) for top centre) with the pivot there too,
    /// at <paramref name="offset"/> from it with a fixed <paramref name="size"/>.
    /// </summary>
    public RectTransform Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = anchor;
        anchoredPosition = offset;
        sizeDelta = size;
        return this;
    }

    /// <summary>Anchors at the parent's centre.</summary>
    public RectTransform Centered(Vector2 size, Vector2 offset = default) => Place(new Vector2(0.5f, 0.5f), offset, size);

    // ---- layout ----

    internal void MarkDirty() => _dirty = true;

    private RectTransform? ParentRect()
    {
        var p = transform.parent;
        return p?.gameObject.GetComponent<RectTransform>();
    }

    private Vector2 ParentRectSize()
    {
        var p = ParentRect();
        if (p is not null) return p.rect.size;
        var s = Runtime.Screen;
        var c = gameObject.GetComponent<Canvas>();
        float sf = c is not null ? c.ComputeScaleFactor(s.width, s.height) : 1f;
        return new Vector2(s.width / sf, s.height / sf);
    }

    /// <summary>Brings the cached rectangle and matrix up to date, parents first.</summary>
    internal void EnsureLayout()
    {
        var parent = ParentRect();
        parent?.EnsureLayout();
        var screen = Runtime.Screen;
        bool changed = _dirty
            || parent != _parentSeen
            || (parent is not null && parent._version != _parentVersionSeen)
            || transform.PoseVersion != _poseSeen;
        if (parent is null && (screen.width != _screenW || screen.height != _screenH)) changed = true;
        if (parent is null && !changed)
        {
            var c = gameObject.GetComponent<Canvas>();
            if (c is not null && c.SettingsChanged) changed = true;
        }
        if (!changed) return;
        Recompute(parent, screen.width, screen.height);
    }

    private void Recompute(RectTransform? parent, int sw, int sh)
    {
        var t = transform;
        Matrix4x4 parentM;
        Rect pr;
        var canvas = parent is null ? gameObject.GetComponent<Canvas>() : null;
        if (canvas is not null)
        {
            // The overlay root: the whole screen in reference units, scaled up to pixels.
            float sf = canvas.ComputeScaleFactor(sw, sh);
            canvas.AcceptSettings(sf);
            var size = new Vector2(sw / sf, sh / sf);
            _anchorMin = Vector2.Zero; _anchorMax = Vector2.Zero;
            _anchoredPosition = Vector2.Zero; _sizeDelta = size;
            _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            var pos = new Vector3(_pivot.X * sw, _pivot.Y * sh, 0f);
            if (t.localPosition != pos) t.localPosition = pos;
            var scale = new Vector3(sf, sf, 1f);
            if (t.localScale != scale) t.localScale = scale;
            _toScreen = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(pos);
        }
        else
        {
            if (parent is null)
            {
                // No rectangle above: the screen itself, origin bottom left.
                pr = new Rect(0, 0, sw, sh);
                parentM = Matrix4x4.Identity;
            }
            else
            {
                pr = parent._rect;
                parentM = parent._toScreen;
            }
            var aMin = new Vector2(pr.x + _anchorMin.X * pr.width, pr.y + _anchorMin.Y * pr.height);
            var aMax = new Vector2(pr.x + _anchorMax.X * pr.width, pr.y + _anchorMax.Y * pr.height);
            var size = aMax - aMin + _sizeDelta;
            var anchorRef = aMin + (aMax - aMin) * _pivot;
            var local = anchorRef + _anchoredPosition;
            _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            var lp = t.localPosition;
            var pos = new Vector3(local.X, local.Y, lp.Z);
            if (lp != pos) t.localPosition = pos;
            var m = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(pos);
            _toScreen = m * parentM;
        }
        if (!Matrix4x4.Invert(_toScreen, out _fromScreen)) _fromScreen = Matrix4x4.Identity;
        _screenW = sw; _screenH = sh;
        _parentSeen = parent;
        _parentVersionSeen = parent?._version ?? 0;
        _poseSeen = t.PoseVersion;
        _dirty = false;
        _version++;
    }

    /// <summary>
    /// The point of the element's plane under a screen point, in local units relative to the pivot.
    /// False when the element's plane is seen edge-on.
    /// </summary>
    internal bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        EnsureLayout();
        var o = Vector3.Transform(new Vector3(screenPoint, 0f), _fromScreen);
        var d = Vector3.TransformNormal(Vector3.UnitZ, _fromScreen);
        if (MathF.Abs(d.Z) < 1e-6f)
        {
            local = default;
            return false;
        }
        float k = -o.Z / d.Z;
        local = new Vector2(o.X + d.X * k, o.Y + d.Y * k);
        return true;
    }
}
