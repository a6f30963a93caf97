using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// The UI of one runtime: keeps the enabled canvases, routes the pointer to the topmost element
/// after input is read, and draws the canvases when the renderer draws overlays. Headless runs
/// route and lay out the same way; they just never draw.
/// </summary>
public sealed class UiSystem : IOverlayRenderer
{
    private readonly Runtime _rt;
    private readonly List<Canvas> _canvases = new();
    private bool _orderDirty;
    private int _registrations;
    private UiPainter? _renderer;

    public Runtime Runtime => _rt;
    public int Order => 100;

    /// <summary>The pointer's router; its event data is the one handlers receive.</summary>
    public PointerRouter Pointer { get; }

    /// <summary>Canvases in drawing order (lowest sorting order first).</summary>
    public IReadOnlyList<Canvas> Canvases { get { SortIfNeeded(); return _canvases; } }

    private UiSystem(Runtime rt)
    {
        _rt = rt;
        Pointer = new PointerRouter(this);
    }

    /// <summary>The runtime's UI system, made and hooked in on first use.</summary>
    public static UiSystem Attach(Runtime rt)
    {
        var existing = rt.GetService<UiSystem>();
        if (existing is not null) return existing;
        var ui = new UiSystem(rt);
        rt.SetService(ui);
        rt.AfterInput += ui.Pointer.Route;
        rt.AddOverlay(ui);
        return ui;
    }

    internal static UiSystem For(Runtime rt) => rt.GetService<UiSystem>() ?? Attach(rt);

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationIndex = _registrations++;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void CanvasOrderChanged() => _orderDirty = true;

    private void SortIfNeeded()
    {
        if (!_orderDirty) return;
        // Insertion sort: stable, allocation-free, and the list is short.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        _orderDirty = false;
        static bool Before(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.RegistrationIndex < b.RegistrationIndex;
    }

    // ---- hit testing ----

    /// <summary>The topmost raycast-target graphic under a screen point, or null.</summary>
    public Graphic? RaycastTop(Vector2 screenPoint)
    {
        SortIfNeeded();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled) continue;
            var hit = Raycast(c.transform, screenPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Maps an image's sprite to its GL texture id (0 while it has none). The renderer sets this once
    /// it uploads textures; without it sprites draw as their colour.
    /// </summary>
    public Func<Texture, uint>? SpriteTextureId { get; set; }

    /// <summary>True when the pointer is over a raycast-target element this frame.</summary>
    public bool IsPointerOverUi => Pointer.Hovered is not null;

    private static Graphic? Raycast(Transform t, Vector2 p)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        var children = t.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = Raycast(children[i], p);
            if (hit is not null) return hit;
        }
        // Walked every frame over every canvas: objects that never held a graphic have nothing to hit.
        if (!go.HeldGraphic) return null;
        var comps = go.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic g || !g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (g.rectTransform.ScreenToLocal(p, out var local) && g.HitTest(local)) return g;
        }
        return null;
    }

    // ---- drawing ----

    public void DrawOverlay(Runtime runtime)
    {
        SortIfNeeded();
        var r = _renderer ??= new UiPainter(_rt, this);
        if (!r.Begin()) return;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.DrawnSeparately || !c.isActiveAndEnabled) continue;
            r.DrawTree(c.transform);
        }
        r.End();
    }

    /// <summary>Draws one canvas on its own (for an overlay that must sit above everything else).</summary>
    internal void DrawCanvas(Canvas c)
    {
        if (!c.isActiveAndEnabled) return;
        var r = _renderer ??= new UiPainter(_rt, this);
        if (!r.Begin()) return;
        r.DrawTree(c.transform);
        r.End();
    }
}
