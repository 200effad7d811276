using Ridgeline.Core;
using Ridgeline.Gameplay;

namespace Ridgeline.Packages;

/// <summary>
/// Ridgeline's own ad mediation: house ads for Ridgeline's levels and features, shown as a
/// banner strip and as full-window overlays that the game draws. Every call returns at once;
/// the countdowns run on real time, so a frozen game (time scale 0) still gets its close button.
/// A full-window ad holds the engine while it shows, as a phone holds the app behind it: the
/// game stands still where it was and goes on when the ad closes.
/// </summary>
public sealed class AdMediation : EngineModule
{
    public const string ConsentKey = "ads.consent";

    private static readonly HouseAd[] Catalogue =
    [
        new("Ridgeline: The Dam", "Unarmed and unseen: creep up the river bed, plant the charge at the spillway and get clear.", "Play level 5", 5),
        new("Ridgeline: Night Watch", "Slip past the patrols. They hear every shot.", "Play level 3", 3),
        new("Ridgeline: Convoy", "Unarmed, thirty seconds: reach the lead truck once its engine starts.", "Play level 2", 2),
        new("Third-person view", "Press {Camera} to step out of your eyes and watch your back.", "Try it now"),
        new("Ridgeline: Marked Men", "Six marked men, one sniper's post. Find them through the scope.", "Play level 7", 7),
    ];

    private readonly AdSettings _settings;
    private double _now;
    private double _playSeconds;
    private double _lastFullWindowStart = double.NegativeInfinity;
    private double _interstitialReadyAt = double.PositiveInfinity;
    private double _rewardedReadyAt = double.PositiveInfinity;
    private int _nextAd;

    public AdMediation(AdSettings? settings = null) => _settings = settings ?? new AdSettings();

    /// <summary>The package's single instance in the running game, made on first use; it lives as long as the engine.</summary>
    public static AdMediation Instance
    {
        get
        {
            var engine = Engine.Current;
            return engine.GetModule<AdMediation>() ?? engine.AddModule(new AdMediation());
        }
    }

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Names the key of a game action ("Camera" to "T"), for the house ads that tell players
    /// which key to press: their texts hold the action in braces, "{Camera}". The game sets it;
    /// an ad whose key cannot be named this way is left out rather than shown wrong.
    /// </summary>
    public Func<string, string?>? KeyNames { get; set; }

    /// <summary>
    /// The game's word on whether full-window ads are welcome yet: a new player's first level
    /// is theirs alone. Unset means welcome.
    /// </summary>
    public Func<bool>? FullWindowAdsWelcome { get; set; }

    /// <summary>Whether a level may be advertised: nobody is sent to a level they cannot open. Unset means every level.</summary>
    public Func<int, bool>? LevelOpen { get; set; }

    /// <summary>
    /// Set while nobody is playing (the idle demo on the main menu): that time does not count
    /// towards the ad-free first minute.
    /// </summary>
    public bool PlayClockStopped { get; set; }

    /// <summary>Real seconds of the run that counted as play towards the first minute (it stops counting at a minute).</summary>
    public double PlaySeconds => _playSeconds;

    /// <summary>Ads are not personalised without consent; house ads look the same either way.</summary>
    public bool Personalised { get; private set; }

    public bool BannerVisible { get; private set; }
    public BannerPosition BannerPosition { get; private set; }
    public BannerKind BannerKind { get; private set; }

    /// <summary>The banner's house ad while one is shown.</summary>
    public HouseAd? Banner { get; private set; }

    /// <summary>The full-window ad on screen, or null.</summary>
    public AdPresentation? Showing { get; private set; }

    public int FullWindowAdsShown { get; private set; }

    public void UserConsent(bool accept)
    {
        Engine.Store.SetInt(ConsentKey, accept ? 1 : 0);
        Engine.Store.Flush();
        if (IsInitialized)
            Personalised = accept;
    }

    public bool UserConsentWasSet() => Engine.Store.HasKey(ConsentKey);

    public void Initialize()
    {
        if (IsInitialized)
            return;
        IsInitialized = true;
        Personalised = Engine.Store.GetInt(ConsentKey, 0) == 1;
        _interstitialReadyAt = _now + _settings.InterstitialLoadSeconds;
        _rewardedReadyAt = _now + _settings.RewardedLoadSeconds;
        Engine.Log.Write("Ads: house ads ready to load");
    }

    public void ShowBanner(BannerPosition position, BannerKind kind)
    {
        if (!IsInitialized)
            return;
        BannerPosition = position;
        BannerKind = kind;
        if (!BannerVisible)
            Banner = NextAd();
        BannerVisible = Banner != null;
    }

    public void HideBanner()
    {
        BannerVisible = false;
        Banner = null;
    }

    private bool FullWindowAllowed =>
        IsInitialized && Showing == null
        && _playSeconds >= _settings.NoFullWindowAdsForFirstSeconds
        && _now - _lastFullWindowStart >= _settings.MinSecondsBetweenFullWindowAds
        && (FullWindowAdsWelcome?.Invoke() ?? true);

    public bool IsInterstitialReady() => FullWindowAllowed && _now >= _interstitialReadyAt;

    public bool IsRewardedVideoAvailable() => FullWindowAllowed && _now >= _rewardedReadyAt;

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady() || NextAd() is not { } ad)
            return;
        Present(new AdPresentation(AdFormat.Interstitial, ad, _settings.InterstitialCountdown, null));
        _interstitialReadyAt = _now + _settings.InterstitialLoadSeconds;
    }

    public void ShowRewardedVideo(Action<bool> completed)
    {
        if (!IsRewardedVideoAvailable() || NextAd() is not { } ad)
            return;
        Present(new AdPresentation(AdFormat.RewardedVideo, ad, _settings.RewardedLength, completed));
        _rewardedReadyAt = double.PositiveInfinity; // refills once this one ends
    }

    /// <summary>The player's close button; closing a rewarded video before its end reports false.</summary>
    public void Close()
    {
        var ad = Showing;
        if (ad == null || !ad.CanClose)
            return;
        End(ad, watched: ad.Elapsed >= ad.Duration);
    }

    private void Present(AdPresentation ad)
    {
        Showing = ad;
        _lastFullWindowStart = _now;
        FullWindowAdsShown++;
        Engine.Log.Write($"Ads: showing {(ad.Format == AdFormat.RewardedVideo ? "a rewarded video" : "an interstitial")}: {ad.Ad.Title}");
        Engine.Hold(this, ad.Format == AdFormat.RewardedVideo ? "rewarded video ad" : "interstitial ad");
    }

    private void End(AdPresentation ad, bool watched)
    {
        Showing = null;
        Engine.Release(this);
        if (ad.Format == AdFormat.RewardedVideo)
        {
            _rewardedReadyAt = _now + _settings.RewardedRefillSeconds;
            try
            {
                ad.Completed?.Invoke(watched);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Engine.Log.Write($"Ads: completion callback failed: {e.Message}");
            }
        }
    }

    /// <summary>The next ad of the catalogue that can be shown as it stands, or null when none can.</summary>
    private HouseAd? NextAd()
    {
        for (int i = 0; i < Catalogue.Length; i++)
        {
            var ad = Catalogue[_nextAd % Catalogue.Length];
            _nextAd++;
            if (ad.Level > 0 && LevelOpen?.Invoke(ad.Level) == false)
                continue;
            if (Filled(ad.Title) is { } title && Filled(ad.Body) is { } body && Filled(ad.CallToAction) is { } cta)
                return new HouseAd(title, body, cta, ad.Level);
        }
        return null;
    }

    /// <summary>A text with each "{Action}" replaced by its key's name, or null when one cannot be named.</summary>
    public string? Filled(string text)
    {
        int open = text.IndexOf('{', StringComparison.Ordinal);
        if (open < 0)
            return text;
        var sb = new System.Text.StringBuilder(text.Length);
        int from = 0;
        while (open >= 0)
        {
            int close = text.IndexOf('}', open + 1);
            if (close < 0)
                return null;
            string? key = KeyNames?.Invoke(text[(open + 1)..close]);
            if (string.IsNullOrEmpty(key))
                return null;
            sb.Append(text, from, open - from).Append(key);
            from = close + 1;
            open = text.IndexOf('{', from);
        }
        return sb.Append(text, from, text.Length - from).ToString();
    }

    // The ad's countdown and its close button go on over the game it holds.
    protected internal override bool RunsWhileHeld => true;

    protected override void BeginFrame()
    {
        _now += Engine.Time.UnscaledDeltaTime;
        // The first minute that counts starts once full-window ads are welcome at all: a new
        // player's first win is not followed at once by an ad.
        if (!PlayClockStopped && _playSeconds < _settings.NoFullWindowAdsForFirstSeconds && (FullWindowAdsWelcome?.Invoke() ?? true))
            _playSeconds += Engine.Time.UnscaledDeltaTime;
        if (Showing is { } ad)
        {
            ad.Elapsed += Engine.Time.UnscaledDeltaTime;
            // A rewarded video that has played to its end closes itself and pays out.
            if (ad.Format == AdFormat.RewardedVideo && ad.Elapsed >= ad.Duration)
                End(ad, watched: true);
        }
    }
}
