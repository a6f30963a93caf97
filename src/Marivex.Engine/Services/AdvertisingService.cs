namespace Marivex.Engine;

/// <summary>One call the game made to the advertising service, kept for tests and tools.</summary>
public readonly record struct AdCall(string Name, int Value);

/// <summary>
/// Stand-in for the advertising SDK, with the calls the game makes: start it with the application
/// key and the kinds, pre-load an advert of a kind, ask whether one is ready, show it. A pre-load
/// completes after <see cref="LoadDelaySeconds"/> of real time, counted in the runtime's frames, so
/// headless runs are repeatable. Showing raises <see cref="ShowRequested"/>; the UI draws the
/// full-screen advert and calls <see cref="Close"/> when the player closes it.
/// </summary>
public sealed class AdvertisingService
{
    /// <summary>Advert kinds (bits of the mask).</summary>
    public const int KindInterstitial = 1, KindRewardedVideo = 4;
    /// <summary>Show styles.</summary>
    public const int StyleInterstitial = 1, StyleRewardedVideo = 32;

    private readonly Runtime _rt;
    private readonly List<AdCall> _calls = new();
    private readonly float[] _loading = { -1f, -1f };
    private readonly bool[] _loaded = new bool[2];
    private int _kindMask;

    private AdvertisingService(Runtime rt)
    {
        _rt = rt;
        rt.AfterInput += Tick;
    }

    /// <summary>Creates the service and hangs it on <paramref name="rt"/> (or returns the one already there).</summary>
    public static AdvertisingService Attach(Runtime rt)
    {
        var s = rt.GetService<AdvertisingService>();
        if (s is not null) return s;
        s = new AdvertisingService(rt);
        rt.SetService(s);
        return s;
    }

    /// <summary>Real seconds a pre-load takes.</summary>
    public float LoadDelaySeconds { get; set; } = 1.5f;

    public bool IsInitialized { get; private set; }
    public bool IsShowing { get; private set; }
    /// <summary>Style of the advert on screen; 0 when none is.</summary>
    public int ShowingStyle { get; private set; }

    /// <summary>Every call the game made, in order.</summary>
    public IReadOnlyList<AdCall> Calls => _calls;

    /// <summary>An advert begins to show, full screen, in this style.</summary>
    public event Action<int>? ShowRequested;
    /// <summary>The player closed the advert of this style.</summary>
    public event Action<int>? Closed;

    /// <summary>Starts the service. The key must be 48 lower-case hexadecimal digits; otherwise nothing will ever load.</summary>
    public void Initialize(string appKey, int adKindMask)
    {
        _calls.Add(new AdCall(nameof(Initialize), adKindMask));
        if (IsInitialized) { _rt.Log.Warning("Advertising: already started; the second start is ignored."); return; }
        if (!IsValidKey(appKey))
        {
            _rt.Log.Error($"Advertising: the application key must be 48 lower-case hexadecimal digits (got {(appKey is null ? "none" : appKey.Length + " characters")}); no adverts will load.");
            return;
        }
        if ((adKindMask & (KindInterstitial | KindRewardedVideo)) == 0)
        {
            _rt.Log.Error($"Advertising: the kind mask {adKindMask} names no known advert kind (interstitial 1, rewarded video 4); no adverts will load.");
            return;
        }
        _kindMask = adKindMask;
        IsInitialized = true;
        _rt.Log.Log($"Advertising: started with kinds {adKindMask}.");
    }

    /// <summary>Pre-loads one advert of <paramref name="kind"/> (1 interstitial, 4 rewarded video) in the background.</summary>
    public void CacheAd(int kind)
    {
        _calls.Add(new AdCall(nameof(CacheAd), kind));
        int i = Index(kind);
        if (i < 0) { _rt.Log.Error($"Advertising: unknown advert kind {kind} (interstitial 1, rewarded video 4)."); return; }
        if (!IsInitialized || (_kindMask & kind) == 0) return;
        if (_loaded[i] || _loading[i] >= 0f) return;
        _loading[i] = LoadDelaySeconds;
    }

    public bool IsAdLoaded(int kind)
    {
        _calls.Add(new AdCall(nameof(IsAdLoaded), kind));
        int i = Index(kind);
        return i >= 0 && _loaded[i];
    }

    /// <summary>Shows the ready advert of this style (1 interstitial, 32 rewarded video), using it up. Nothing happens when none is ready or one is on screen.</summary>
    public void ShowAd(int style)
    {
        _calls.Add(new AdCall(nameof(ShowAd), style));
        int kind = style switch { StyleInterstitial => KindInterstitial, StyleRewardedVideo => KindRewardedVideo, _ => 0 };
        if (kind == 0) { _rt.Log.Error($"Advertising: unknown show style {style} (interstitial 1, rewarded video 32)."); return; }
        int i = Index(kind);
        if (!_loaded[i] || IsShowing) return;
        _loaded[i] = false;
        IsShowing = true;
        ShowingStyle = style;
        _rt.Log.Log(style == StyleInterstitial ? "Advertising: showing an interstitial." : "Advertising: showing a rewarded video.");
        ShowRequested?.Invoke(style);
    }

    /// <summary>The player closed the advert.</summary>
    public void Close()
    {
        if (!IsShowing) return;
        int style = ShowingStyle;
        IsShowing = false;
        ShowingStyle = 0;
        Closed?.Invoke(style);
    }

    public static bool IsValidKey(string? key)
    {
        if (key is null || key.Length != 48) return false;
        foreach (char c in key)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }

    private static int Index(int kind) => kind switch { KindInterstitial => 0, KindRewardedVideo => 1, _ => -1 };

    private void Tick()
    {
        float dt = _rt.Time.unscaledDeltaTime;
        for (int i = 0; i < 2; i++)
        {
            if (_loading[i] < 0f) continue;
            _loading[i] -= dt;
            if (_loading[i] <= 1e-6f) { _loading[i] = -1f; _loaded[i] = true; }
        }
    }
}
