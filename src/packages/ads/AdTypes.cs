namespace Ridgeline.Packages;

public enum BannerPosition
{
    Top,
    Bottom,
}

/// <summary>Smart banners span the window's width; fixed ones keep a standard size.</summary>
public enum BannerKind
{
    Smart,
    Fixed,
}

public enum AdFormat
{
    Interstitial,
    RewardedVideo,
}

/// <summary>One house ad: a Ridgeline level (its number) or a feature (level 0).</summary>
public sealed record HouseAd(string Title, string Body, string CallToAction, int Level = 0);

/// <summary>What the full-window overlay shows right now.</summary>
public sealed class AdPresentation
{
    internal AdPresentation(AdFormat format, HouseAd ad, float duration, Action<bool>? completed)
    {
        Format = format;
        Ad = ad;
        Duration = duration;
        Completed = completed;
    }

    public AdFormat Format { get; }
    public HouseAd Ad { get; }
    public float Duration { get; }
    public float Elapsed { get; internal set; }
    internal Action<bool>? Completed { get; }

    /// <summary>Seconds left on the countdown, rounded up for display.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, Duration - Elapsed));

    /// <summary>Interstitials can be closed once their countdown ends; a rewarded video at any time (early means no reward).</summary>
    public bool CanClose => Format == AdFormat.RewardedVideo || Elapsed >= Duration;
}

/// <summary>The package's own settings; times in real seconds, unaffected by the game's time scale.</summary>
public sealed class AdSettings
{
    /// <summary>A run's first minute of play, counted from when full-window ads are welcome, is the player's: no full-window ad before it is over.</summary>
    public float NoFullWindowAdsForFirstSeconds { get; init; } = 60f;

    /// <summary>No player sees more than one full-window ad in this time.</summary>
    public float MinSecondsBetweenFullWindowAds { get; init; } = 120f;
    public float InterstitialLoadSeconds { get; init; } = 3f;
    public float RewardedLoadSeconds { get; init; } = 5f;

    /// <summary>A new rewarded video becomes available this long after the previous one ended.</summary>
    public float RewardedRefillSeconds { get; init; } = 30f;

    public float InterstitialCountdown { get; init; } = 5f;
    public float RewardedLength { get; init; } = 15f;
}
