using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// The root of a screen-space overlay UI. Its rectangle covers the screen in reference units:
/// the scale blends, on a log scale, between matching the reference width and the reference height.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Vector2 _referenceResolution = new(1920f, 1080f);
    private float _match = 0.5f;
    private int _sortingOrder;
    private float _scaleFactor = 1f;
    private bool _settingsChanged = true;
    private RectTransform? _rectTransform;

    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (value.X <= 0 || value.Y <= 0) { Runtime.Log.Error($"Canvas '{name}': reference resolution must be positive, got {value}."); return; }
            _referenceResolution = value; _settingsChanged = true;
        }
    }

    /// <summary>0 matches the width, 1 the height, in between a logarithmic blend.</summary>
    public float matchWidthOrHeight { get => _match; set { _match = Mathf.Clamp01(value); _settingsChanged = true; } }

    /// <summary>Canvases with a higher order draw on top and get the pointer first.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder == value) return; _sortingOrder = value; UiSystem.For(Runtime).CanvasOrderChanged(); }
    }

    /// <summary>Screen pixels per reference unit for the current screen.</summary>
    public float scaleFactor
    {
        get
        {
            var s = Runtime.Screen;
            return ComputeScaleFactor(s.width, s.height);
        }
    }

    public RectTransform rectTransform => _rectTransform ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Drawn by someone else (the advert panel) instead of the UI overlay pass.</summary>
    internal bool DrawnSeparately;
    /// <summary>Registration order, to keep canvases of one sorting order in a stable order.</summary>
    internal int RegistrationIndex;

    internal bool SettingsChanged => _settingsChanged;

    internal void AcceptSettings(float sf)
    {
        _scaleFactor = sf;
        _settingsChanged = false;
    }

    internal float ComputeScaleFactor(int screenW, int screenH)
    {
        float lw = MathF.Log2(Math.Max(1, screenW) / _referenceResolution.X);
        float lh = MathF.Log2(Math.Max(1, screenH) / _referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * _match);
    }

    protected internal override void Awake()
    {
        _ = rectTransform;
    }

    protected internal override void OnEnable() => UiSystem.For(Runtime).Register(this);
    protected internal override void OnDisable() => UiSystem.For(Runtime).Unregister(this);
}
