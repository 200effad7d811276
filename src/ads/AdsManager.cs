using Ridgeline.Core;
using Ridgeline.Packages;

namespace Ridgeline.Ads;

/// <summary>The game's one way to ads. The first facade survives the whole run; later copies remove themselves.</summary>
public sealed class AdsManager : Component
{
    public static AdsManager? instance;

    static AdsManager() => StaticReset.Register(() => instance = null);

    protected override void OnCreate()
    {
        if (instance != null && !instance.IsDestroyed && instance.Engine == Engine)
        {
            Engine.Destroy(Object);
        }
        else
        {
            instance = this;
            Engine.KeepAcrossScenes(Object);
        }
        var ads = AdMediation.Instance;
        ads.UserConsent(true);
        if (ads.UserConsentWasSet())
            ads.Initialize();
    }

    public void ShowBanner() => AdMediation.Instance.ShowBanner(BannerPosition.Top, BannerKind.Smart);

    public void HideBanner() => AdMediation.Instance.HideBanner();

    public void ShowInterstitial() => AdMediation.Instance.ShowInterstitial();

    public void ShowRewardedVideo()
    {
        var ads = AdMediation.Instance;
        if (ads.IsRewardedVideoAvailable())
            ads.ShowRewardedVideo(CompleteMethod);
    }

    // Rewarded videos are plain ads here: watching one to the end grants nothing.
    private void CompleteMethod(bool completed)
    {
    }
}
