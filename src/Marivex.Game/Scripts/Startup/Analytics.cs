using Marivex.Engine;

/// <summary>
/// Connects the game to the advertising and analytics services: an interstitial every 30 seconds
/// of game time, one game-started report, and it lives across every scene change.
/// </summary>
public class Analytics : Behaviour
{
    public const int Interstitial = 1;
    public const int RewardedVideo = 4;
    public const int ShowInterstitial = 1;
    public const int ShowRewardedVideo = 32;
    private const float AdvertInterval = 30f;

    public static Analytics? Instance;

    protected override void Awake()
    {
        Instance = this;
        var ads = Runtime.Service<AdvertisingService>();
        ads.Initialize(Runtime.Service<BuildSettings>().AdvertAppKey, Interstitial | RewardedVideo);
        ads.CacheAd(Interstitial);
        ads.CacheAd(RewardedVideo);
        InvokeRepeating(nameof(ShowAdInter), AdvertInterval, AdvertInterval);
        Runtime.Service<AnalyticsService>().ReportGameStart(0.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Runtime.DontDestroyOnLoad(gameObject);
    }

    public void ShowAdInter()
    {
        var ads = Runtime.Service<AdvertisingService>();
        if (ads.IsAdLoaded(Interstitial)) ads.ShowAd(ShowInterstitial);
        ads.CacheAd(Interstitial);
    }

    /// <summary>Shows a rewarded video when one is ready; <paramref name="success"/> is called at once, not when the advert ends.</summary>
    public void ShowReward(Action? success)
    {
        var ads = Runtime.Service<AdvertisingService>();
        if (ads.IsAdLoaded(RewardedVideo))
        {
            ads.ShowAd(ShowRewardedVideo);
            success?.Invoke();
        }
        ads.CacheAd(RewardedVideo);
    }
}
