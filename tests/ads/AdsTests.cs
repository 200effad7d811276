/*
 * Exercises the ads from outside: when a full-window ad may appear, when it can be closed, which
 * house ads are eligible and what the overlay puts on screen. Each test builds its own headless
 * host, advances it by whole frames in place of waiting, and then reads the outcome from the ad
 * objects, the settings store or the scene. Requests go through AdsManager.instance or straight to
 * AdMediation.Instance. Both are static, so a test must set up its host before touching them, and
 * the classes share a collection that does not run in parallel.
 */
using Ridgeline.Ads;
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Packages;

namespace Ridgeline.Tests.Ads;

[Collection(GameStatics.Name)]
public class AdsTests
{
    /// <summary>
    /// Four frames make a second, so Run(244) is 61 s, just over the first minute. A quarter is
    /// exact in binary, so adding it up frame by frame brings no rounding drift.
    /// </summary>
    private const float Dt = 0.25f;

    /// <summary>
    /// Builds a host with the ad policy installed and the Boot scene already loaded, so
    /// AdsManager.instance is ready on return. The store is handed out so that a test can read what
    /// the ads wrote or change the player's progress midway.
    /// </summary>
    private static HeadlessHost NewGame(out MemorySettingsStore store, bool firstLevelDone = true)
    {
        store = new MemorySettingsStore();
        // A player who has finished a level: full-window ads are welcome from then on.
        if (firstLevelDone)
        {
            store.SetInt(LevelResults.CompletedKey, 1);
            // With every level open, no house ad is left out for advertising a locked one; tests
            // about locking lower this value afterwards.
            store.SetInt("levelUnlock", Preferences.LevelCount);
        }
        var host = new HeadlessHost(new EngineOptions { Store = store }, frameDelta: Dt);
        AdPolicy.Install(host.Engine);
        host.Engine.RegisterScene("Boot", e =>
        {
            e.CreateObject("Ads").AddComponent<AdsManager>();
            e.CreateObject("Marker");
        });
        // Has no facade of its own, so one found after switching here must have outlived Boot.
        host.Engine.RegisterScene("Other", e => e.CreateObject("Other"));
        host.Engine.LoadSceneNow("Boot");
        return host;
    }

    [Fact]
    public void The_first_facade_survives_and_a_later_copy_removes_itself()
    {
        var host = NewGame(out var store);
        var first = AdsManager.instance;
        Assert.NotNull(first);
        Assert.True(AdMediation.Instance.IsInitialized);
        Assert.Equal(1, store.GetInt(AdMediation.ConsentKey));

        host.Engine.LoadScene("Other");
        host.Step();
        Assert.Same(first, AdsManager.instance);
        Assert.False(first!.IsDestroyed);

        host.Engine.LoadScene("Boot"); // brings a second facade with it
        // LoadScene only asks for the change and the frames carry it out, unlike LoadSceneNow. Two
        // steps leave time for both the load and the copy's removal before the facades are
        // counted.
        host.Step();
        host.Step();
        Assert.Same(first, AdsManager.instance);
        Assert.Single(host.Engine.FindComponents<AdsManager>());
    }

    [Fact]
    public void Consent_is_recorded_again_after_the_progress_reset()
    {
        var host = NewGame(out var store);
        Preferences.Instance.Reset();
        // Shows that the reset really wiped the consent; without this the last assertion could
        // pass on the value left from the first load.
        Assert.False(store.HasKey(AdMediation.ConsentKey));
        host.Engine.LoadScene("Boot");
        host.Step();
        Assert.Equal(1, store.GetInt(AdMediation.ConsentKey));
    }

    [Fact]
    public void A_rewarded_request_with_nothing_loaded_shows_nothing()
    {
        // No frame is run, so the request comes at time zero. The first level counts as done, so
        // that rule is not what refuses it.
        NewGame(out _);
        AdsManager.instance!.ShowRewardedVideo();
        Assert.Null(AdMediation.Instance.Showing);
    }

    [Fact]
    public void A_rewarded_video_reports_whether_it_was_watched_and_ads_keep_two_minutes_apart()
    {
        var host = NewGame(out _);
        var ads = AdMediation.Instance;
        host.Run(244); // 61 s: the run's first minute is over and a video is loaded
        Assert.True(ads.IsRewardedVideoAvailable());

        var results = new List<bool>();
        ads.ShowRewardedVideo(results.Add);
        Assert.NotNull(ads.Showing);
        // The scale stays at 0 to the end of the test, so the gap between ads and the second
        // video's full run must also pass on unscaled time.
        host.Engine.Time.TimeScale = 0f; // a frozen game still counts the ad down
        host.Run(8);
        ads.Close();
        // Closing after 2 s reports false, and does so within Close itself, as no frame runs in
        // between.
        Assert.Equal([false], results);
        Assert.Null(ads.Showing);

        // Nothing full-window for two minutes after the last one started.
        host.Run(400); // 100 s
        // 2 s of the first video and these 100 s make 102 s since it started, still inside the two
        // minutes. The interstitial tried next shows that the gap holds across formats.
        Assert.False(ads.IsRewardedVideoAvailable());
        ads.ShowInterstitial();
        Assert.Null(ads.Showing);
        host.Run(80); // 120 s since it started
        Assert.True(ads.IsRewardedVideoAvailable());
        ads.ShowRewardedVideo(results.Add);
        host.Run(62); // 15.5 s: played to the end, closed itself
        Assert.Equal([false, true], results);
        Assert.Null(ads.Showing);
        // The refused interstitial is not counted, only the two videos that opened.
        Assert.Equal(2, ads.FullWindowAdsShown);
    }

    [Theory]
    [InlineData(false, false, 1, false)] // a new player: no full-window ad before a first level is done
    [InlineData(true, false, 1, true)]
    [InlineData(true, true, 1, false)]   // the idle demo's minutes are not play
    [InlineData(true, true, 2, true)]    // the clock goes on once a person plays again
    public void Full_window_ads_wait_for_a_first_completed_level_and_a_minute_of_play(bool levelDone, bool demoFirst, int minutes, bool shown)
    {
        var host = NewGame(out _, levelDone);
        var ads = AdMediation.Instance;
        ads.KeyNames = PlayerInput.DefaultKeyNameFor; // the one house ad a new player may see
        if (demoFirst)
        {
            ads.PlayClockStopped = true;
            host.Run(244);
            ads.PlayClockStopped = false;
        }
        // The demo's minute is taken off the total. With minutes at 1 and a demo first, 244 × (1 −
        // 1) = 0 frames of play follow, so the ad is refused; with 2, 244 frames follow and it
        // shows.
        host.Run(244 * (minutes - (demoFirst ? 1 : 0)));
        AdsManager.instance!.ShowInterstitial();
        Assert.Equal(shown, ads.Showing != null);
    }

    [Fact]
    public void No_house_ad_sends_the_player_to_a_locked_level()
    {
        var host = NewGame(out var store);
        store.SetInt("levelUnlock", 3);
        var ads = AdMediation.Instance;
        ads.KeyNames = PlayerInput.DefaultKeyNameFor;
        host.Run(244);
        var seen = new List<HouseAd>();
        for (int i = 0; i < 10; i++)
        {
            ads.ShowBanner(BannerPosition.Top, BannerKind.Smart);
            seen.Add(ads.Banner!);
            ads.HideBanner();
        }
        Assert.All(seen, ad => Assert.True(ad.Level <= 3, $"{ad.Title} advertises locked level {ad.Level}"));
        // Keeps the check above from passing on a choice that is too strict: the highest unlocked
        // level must itself be advertised within the ten banners.
        Assert.Contains(seen, ad => ad.Level == 3);

        // With every level ad locked and no key to name, nothing at all is shown rather than a wrong ad.
        store.SetInt("levelUnlock", 1);
        ads.KeyNames = null;
        ads.ShowBanner(BannerPosition.Top, BannerKind.Smart);
        Assert.False(ads.BannerVisible);
        // The first minute is over and no full-window ad has run yet, so what stops this one is
        // the lack of a fitting ad, not the timing.
        ads.ShowInterstitial();
        Assert.Null(ads.Showing);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_countdown()
    {
        var host = NewGame(out _);
        var ads = AdMediation.Instance;
        host.Run(244); // past the first minute
        AdsManager.instance!.ShowInterstitial();
        var shown = ads.Showing;
        Assert.NotNull(shown);
        Assert.Equal(AdFormat.Interstitial, shown!.Format);
        ads.Close();
        // The early Close is ignored rather than remembered: the same ad is still up, and a second
        // Close is needed after the 5 s run below.
        Assert.Same(shown, ads.Showing);
        host.Run(20);
        Assert.True(shown.CanClose);
        ads.Close();
        Assert.Null(ads.Showing);
    }
}

[Collection(GameStatics.Name)]
public class HouseAdKeyTests
{
    // Every full-window ad of one round of the catalogue, shown and closed at once.
    private static List<string> OneRound(Func<string, string?>? keyNames)
    {
        var host = new HeadlessHost();
        // Zero waits let five ads open and close in a row without running a frame. There is no
        // AdsManager here, so Initialize is called by hand.
        var ads = host.Engine.AddModule(new AdMediation(new AdSettings
        {
            MinSecondsBetweenFullWindowAds = 0f,
            NoFullWindowAdsForFirstSeconds = 0f,
            InterstitialLoadSeconds = 0f,
            InterstitialCountdown = 0f,
        }));
        ads.KeyNames = keyNames;
        ads.Initialize();
        var texts = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            ads.ShowInterstitial();
            var ad = ads.Showing!.Ad;
            texts.Add($"{ad.Title} {ad.Body} {ad.CallToAction}");
            ads.Close();
        }
        return texts;
    }

    [Theory]
    [InlineData(Key.T, "Press T to step out")]   // the bindings a player starts with
    [InlineData(Key.Y, "Press Y to step out")]   // rebound: the ad follows
    [InlineData(Key.None, null)]                 // no way to name the key: the ad is left out
    public void The_house_ad_for_third_person_names_the_camera_key_of_the_bindings(Key cameraKey, string? expected)
    {
        Func<string, string?>? names = null;
        if (cameraKey == Key.T)
        {
            names = PlayerInput.DefaultKeyNameFor;
        }
        else if (cameraKey != Key.None)
        {
            var input = new PlayerInput();
            input.toggleCamera.keys = [cameraKey];
            // The delegate is bound to this input object, so the name comes from its rebound keys
            // and not from the defaults.
            names = input.KeyNameFor;
        }
        var texts = OneRound(names);
        // A brace left in a text would be a placeholder that was never filled in. This holds for
        // each case, including the one with no key names, where the ad has to be dropped whole.
        Assert.DoesNotContain(texts, t => t.Contains('{', StringComparison.Ordinal) || t.Contains("Press C", StringComparison.Ordinal));
        if (expected != null)
            Assert.Single(texts, t => t.Contains(expected, StringComparison.Ordinal));
        else
            Assert.DoesNotContain(texts, t => t.Contains("Press", StringComparison.Ordinal));
    }
}

[Collection(GameStatics.Name)]
public class AdOverlayViewTests
{
    [Fact]
    public void The_overlay_shows_the_ad_counts_down_and_closes_with_its_button()
    {
        var host = new HeadlessHost(frameDelta: 0.25f);
        host.Engine.RegisterScene("Boot", e =>
        {
            var ads = e.CreateObject("Ads");
            ads.AddComponent<AdsManager>();
            var overlay = e.CreateObject("Ad Overlay", ads.Pose);
            overlay.AddComponent<Canvas>();
            overlay.AddComponent<AdOverlayView>();
        });
        host.Engine.Store.SetInt(LevelResults.CompletedKey, 1);
        host.Engine.Store.SetInt("levelUnlock", Preferences.LevelCount);
        host.Engine.LoadSceneNow("Boot");
        host.Run(244); // past the first minute
        Assert.Null(host.Engine.Find("Ad Fullscreen"));
        AdsManager.instance!.ShowInterstitial();
        // The view follows the ad state frame by frame, so a step is run after each show, hide or
        // close before looking for its objects.
        host.Step();
        Assert.NotNull(host.Engine.Find("Ad Fullscreen"));
        Assert.False(host.Engine.Ui.ClickButton("AdClose")); // not before the countdown ends
        Assert.StartsWith("Close in", host.Engine.Find("Countdown")!.GetComponent<TextLabel>()!.text, StringComparison.Ordinal);
        // Another 6 s, enough to outlast the countdown that refused the first click.
        host.Run(24);
        Assert.True(host.Engine.Ui.ClickButton("AdClose"));
        host.Step();
        Assert.Null(AdMediation.Instance.Showing);
        Assert.Null(host.Engine.Find("Ad Fullscreen"));

        AdsManager.instance.ShowBanner();
        host.Step();
        Assert.NotNull(host.Engine.Find("Ad Banner"));
        AdsManager.instance.HideBanner();
        host.Step();
        Assert.Null(host.Engine.Find("Ad Banner"));
    }
}
