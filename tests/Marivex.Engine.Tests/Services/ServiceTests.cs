/*
 * Drives the advertising and analytics services on a plain Runtime and checks their state, events,
 * recorded calls and log entries. Time passes only through RunFrames with fixed steps of 1/60 s,
 * so a load delay can be crossed exactly. An advert has to be initialized, cached and given enough
 * frames before ShowAd has any effect.
 */
using Marivex.Engine;

namespace Marivex.Engine.Tests.Services;

public sealed class ServiceTests
{
    /// <summary>
    /// 48 lower-case hexadecimal digits, the form the service accepts.
    /// </summary>
    private const string GoodKey = "00112233445566778899aabbccddeeff0011223344556677";

    /// <summary>
    /// Enables both advert kinds and also returns the runtime, because the tests must step it for a
    /// load to finish.
    /// </summary>
    private static (Runtime rt, AdvertisingService ads) Started(string key = GoodKey)
    {
        var rt = new Runtime();
        var ads = AdvertisingService.Attach(rt);
        ads.Initialize(key, AdvertisingService.KindInterstitial | AdvertisingService.KindRewardedVideo);
        return (rt, ads);
    }

    [Fact]
    public void A_cached_advert_loads_after_the_delay_in_real_time_and_showing_uses_it_up()
    {
        var (rt, ads) = Started();
        var shown = new List<int>();
        ads.ShowRequested += shown.Add;
        Assert.Same(ads, rt.Service<AdvertisingService>());

        ads.CacheAd(1);
        rt.Time.timeScale = 0f; // a paused game does not hold up a background load
        rt.RunFrames(84, 1f / 60f); // 1.4 s
        Assert.False(ads.IsAdLoaded(1));
        // Showing too early raises no event, and the pending load still completes afterwards.
        ads.ShowAd(1);
        Assert.Empty(shown);

        // 84 + 12 = 96 frames make 1.6 s, so the delay is pinned between 1.4 s and 1.6 s.
        rt.RunFrames(12, 1f / 60f); // 1.6 s
        Assert.True(ads.IsAdLoaded(1));
        Assert.False(ads.IsAdLoaded(4));

        ads.ShowAd(1);
        Assert.Equal(new[] { 1 }, shown);
        Assert.True(ads.IsShowing);
        Assert.Equal(1, ads.ShowingStyle);
        // The advert is used up as soon as it is shown, not when it closes.
        Assert.False(ads.IsAdLoaded(1));

        int closed = 0;
        ads.Closed += s => closed = s;
        ads.Close();
        Assert.False(ads.IsShowing);
        Assert.Equal(1, closed);

        ads.ShowAd(1); // used up: nothing to show until the next pre-load
        Assert.Single(shown);
    }

    [Fact]
    public void Each_style_shows_its_own_kind()
    {
        var (rt, ads) = Started();
        ads.CacheAd(4);
        rt.RunFrames(120, 1f / 60f);
        // Only kind 4 is cached. Style 1 needs kind 1 and shows nothing, while style 32 draws on
        // kind 4 and uses it up.
        ads.ShowAd(1);
        Assert.False(ads.IsShowing);
        ads.ShowAd(32);
        Assert.Equal(32, ads.ShowingStyle);
        Assert.False(ads.IsAdLoaded(4));
    }

    /// <summary>
    /// In order: empty, upper case, 47 digits, 49 digits, letters outside a–f, and null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("00112233445566778899AABBCCDDEEFF0011223344556677")]
    [InlineData("00112233445566778899aabbccddeeff001122334455667")]
    [InlineData("00112233445566778899aabbccddeeff00112233445566778")]
    [InlineData("00112233445566778899aabbccddeeff00112233445566zz")]
    [InlineData(null)]
    public void A_bad_key_is_logged_and_nothing_ever_loads(string? key)
    {
        var (rt, ads) = Started(key!);
        Assert.False(ads.IsInitialized);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("48 lower-case hexadecimal"));
        ads.CacheAd(1);
        // Ten seconds, far beyond the normal load delay.
        rt.RunFrames(600, 1f / 60f);
        Assert.False(ads.IsAdLoaded(1));
    }

    [Fact]
    public void The_calls_are_recorded_in_order()
    {
        var (_, ads) = Started();
        ads.CacheAd(1);
        ads.CacheAd(4);
        ads.IsAdLoaded(1);
        ads.ShowAd(1);
        // The 5 is both kind flags together, 1 | 4. Queries are recorded too, and so is a ShowAd
        // that comes before anything has loaded.
        Assert.Equal(new[] { new AdCall("Initialize", 5), new("CacheAd", 1), new("CacheAd", 4), new("IsAdLoaded", 1), new("ShowAd", 1) }, ads.Calls);
    }

    [Fact]
    public void Analytics_records_the_game_start_on_the_log_and_keeps_its_own_key()
    {
        var rt = new Runtime();
        var store = PrefStore.InMemory(rt.Log);
        var a = AnalyticsService.Attach(rt, store);
        a.ReportGameStart("0");
        Assert.Equal(new[] { "0" }, a.GameStarts);
        Assert.Contains(rt.Log.Entries, e => e.Message == "Analytics: game started (level \"0\").");
        Assert.Equal(1, store.GetInt(AnalyticsService.SessionsKey));
        // The session count lives in the store passed to Attach, so clearing that store removes
        // it.
        store.DeleteAll();
        Assert.False(store.HasKey(AnalyticsService.SessionsKey));
    }
}
