/*
 * Checks that AdvertPanel follows AdvertisingService: it appears when an advert is shown, blocks
 * clicks to the game below, and goes away when the advert closes. Both are attached to the test
 * kit's runtime, and an advert must be cached and given time to load before it can be shown.
 */
namespace Marivex.Engine.Tests.UI;

public class AdvertPanelTests
{
    private const string Key = "0123456789abcdef0123456789abcdef0123456789abcdef";

    [Fact]
    public void TheAdvertCoversTheGameTakesThePointerAndClosesOnItsButton()
    {
        var k = new UiTestKit();
        int gameClicks = 0;
        UiBuilder.Button(k.Root, "Play", () => gameClicks++);
        var ads = AdvertisingService.Attach(k.Rt);
        var panel = AdvertPanel.Attach(k.Rt);
        ads.Initialize(Key, AdvertisingService.KindInterstitial);
        ads.CacheAd(AdvertisingService.KindInterstitial);
        // Two seconds are enough for the cached advert to load; without them ShowAd would do
        // nothing.
        k.Rt.RunFor(2f);
        ads.ShowAd(AdvertisingService.StyleInterstitial);
        Assert.True(panel.IsVisible);
        Assert.Contains(panel.Canvas!.GetComponentsInChildrenList<Text>(), t => t.text == AdvertPanel.Title);

        k.Click(960, 540); // the game's button lies under the cover
        Assert.Equal(0, gameClicks);
        Assert.True(ads.IsShowing);

        // The y value comes to 270, which is 270 units away from the centre point clicked before.
        k.Click(960, 540 - 330 + 24 + 36); // the card's Close button
        Assert.False(ads.IsShowing);
        Assert.False(panel.IsVisible);

        // The same point as the blocked click, which shows that the cover alone kept the game's
        // button from reacting.
        k.Click(960, 540);
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void ThePanelFollowsTheServiceWhenItClosesFromCode()
    {
        var k = new UiTestKit();
        var ads = AdvertisingService.Attach(k.Rt);
        var panel = AdvertPanel.Attach(k.Rt);
        ads.Initialize(Key, AdvertisingService.KindRewardedVideo);
        ads.CacheAd(AdvertisingService.KindRewardedVideo);
        k.Rt.RunFor(2f);
        ads.ShowAd(AdvertisingService.StyleRewardedVideo);
        Assert.True(panel.IsVisible);
        ads.Close();
        // Close was called from code, so the panel gets one frame to notice.
        k.Rt.Frame(1f / 60f);
        Assert.False(panel.IsVisible);
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Wraps the overload that fills a list, so that the result can be used inside an assertion.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this Component c) where T : class
    {
        var list = new List<T>();
        c.gameObject.GetComponentsInChildren(list);
        return list;
    }
}
