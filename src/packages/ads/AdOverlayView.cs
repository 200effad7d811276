/*
 * Builds the banner and the full-window card once in OnCreate, both hidden, then polls AdMediation
 * late in each frame and shows, hides or rewrites them to match. The _shown fields remember what
 * the labels were last written from, so a frame without a change leaves the texts alone. Countdown
 * and permission to close come from the AdPresentation being shown; no timing is kept here.
 * Closing runs the other way, from the button straight into AdMediation, and the card disappears
 * once Showing is null.
 */
using System.Globalization;
using Ridgeline.Core;

namespace Ridgeline.Packages;

/// <summary>
/// Draws the ad package's banner strip and full-window ads on the canvas it sits on. It only
/// mirrors the package's state; the close button is the one thing it sends back.
/// </summary>
public sealed class AdOverlayView : Component
{
    private SceneObject? _banner;
    private TextLabel? _bannerText;
    private SceneObject? _full;
    private TextLabel? _kind;
    private TextLabel? _title;
    private TextLabel? _body;
    private TextLabel? _cta;
    private TextLabel? _countdown;
    private Button? _close;
    /// <summary>
    /// Compared by reference, so a new presentation of the same house ad still refreshes the card.
    /// </summary>
    private AdPresentation? _shownAd;
    /// <summary>
    /// SecondsLeft never drops below 0, so -1 matches no real value and forces the next countdown
    /// write.
    /// </summary>
    private int _shownSeconds = -1;
    /// <summary>
    /// HouseAd is a record, so this compares by content. It survives hiding the banner, whose label
    /// still holds the matching text.
    /// </summary>
    private HouseAd? _shownBanner;

    protected override void OnCreate()
    {
        var root = Object;
        // It shows over the game that the ad holds, and its close button must still work.
        root.RunsWhileHeld = true;
        var banner = UiFactory.CreatePanel(root, "Ad Banner", new Vec2(0.5f, 1f), Vec2.Zero, new Vec2(10f, 54f), new Color(0.98f, 0.95f, 0.86f, 0.96f));
        var bannerRect = banner.Object.GetComponent<RectTransform>()!;
        // Anchored to both top corners, the strip takes its parent's width; the zero width in
        // sizeDelta below adds nothing to that.
        bannerRect.anchorMin = new Vec2(0f, 1f);
        bannerRect.anchorMax = new Vec2(1f, 1f);
        bannerRect.pivot = new Vec2(0.5f, 1f);
        bannerRect.sizeDelta = new Vec2(0f, 54f);
        bannerRect.anchoredPosition = Vec2.Zero;
        _bannerText = UiFactory.CreateLabel(banner.Object, "Text", "", 22f, TextAlignment.MiddleCenter);
        _bannerText.color = new Color(0.12f, 0.12f, 0.14f);
        _banner = banner.Object;
        _banner.SetActive(false);

        var full = UiFactory.CreatePanel(root, "Ad Fullscreen", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(10f, 10f), new Color(0f, 0f, 0f, 0.82f));
        full.Object.GetComponent<RectTransform>()!.Stretch();
        var card = UiFactory.CreatePanel(full.Object, "Card", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(760f, 430f), new Color(0.13f, 0.17f, 0.22f, 1f), 20f);
        card.outlineColor = new Color(0.88f, 0.63f, 0.25f, 0.9f);
        card.outlineWidth = 3f;
        _kind = UiFactory.CreateLabel(card.Object, "Kind", "Advertisement", 18f, TextAlignment.UpperLeft, new Vec2(0f, 1f), new Vec2(110f, -28f), new Vec2(200f, 26f));
        _kind.color = new Color(1f, 1f, 1f, 0.6f);
        _title = UiFactory.CreateLabel(card.Object, "Title", "", 44f, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0f, -110f), new Vec2(700f, 70f));
        _title.bold = true;
        _body = UiFactory.CreateLabel(card.Object, "Body", "", 26f, TextAlignment.MiddleCenter, new Vec2(0.5f, 0.5f), new Vec2(0f, 10f), new Vec2(640f, 90f));
        _cta = UiFactory.CreateLabel(card.Object, "CallToAction", "", 28f, TextAlignment.MiddleCenter, new Vec2(0.5f, 0f), new Vec2(0f, 120f), new Vec2(500f, 44f));
        _cta.color = new Color(0.95f, 0.72f, 0.3f);
        _cta.bold = true;
        _countdown = UiFactory.CreateLabel(card.Object, "Countdown", "", 20f, TextAlignment.MiddleLeft, new Vec2(0f, 0f), new Vec2(170f, 45f), new Vec2(300f, 36f));
        _countdown.color = new Color(1f, 1f, 1f, 0.75f);
        _close = UiFactory.CreateButton(card.Object, "AdClose", "Close", new Vec2(1f, 0f), new Vec2(-110f, 45f), new Vec2(170f, 52f), () => AdMediation.Instance.Close());
        _full = full.Object;
        _full.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        var ads = Engine.GetModule<AdMediation>();
        if (ads == null)
            return;

        bool banner = ads.BannerVisible && ads.Banner != null;
        if (_banner!.ActiveSelf != banner)
            _banner.SetActive(banner);
        if (banner && ads.Banner != _shownBanner)
        {
            _shownBanner = ads.Banner;
            _bannerText!.text = $"{ads.Banner!.Title}  ·  {ads.Banner.CallToAction}";
        }

        var ad = ads.Showing;
        if (_full!.ActiveSelf != (ad != null))
            _full.SetActive(ad != null);
        if (ad == null)
        {
            _shownAd = null;
            return;
        }
        if (ad != _shownAd)
        {
            _shownAd = ad;
            // Without this reset, a video closed at 5 s left and followed by a 5 s interstitial
            // would keep reading "Ends in 5 s".
            _shownSeconds = -1;
            _kind!.text = ad.Format == AdFormat.RewardedVideo ? "Video · Advertisement" : "Advertisement";
            _title!.text = ad.Ad.Title;
            _body!.text = ad.Ad.Body;
            _cta!.text = ad.Ad.CallToAction;
        }
        // Texts change once a second, not every frame.
        if (ad.SecondsLeft != _shownSeconds)
        {
            _shownSeconds = ad.SecondsLeft;
            string left = _shownSeconds.ToString(CultureInfo.InvariantCulture);
            // Rounding up makes the interstitial's text clear just as closing is allowed: with a
            // duration of 5, 4.2 s elapsed gives "Close in 1 s", and 5 s gives 0 with CanClose
            // true, so the label empties. A video can be closed throughout, so its wording tells
            // only when it ends.
            _countdown!.text = ad.Format == AdFormat.RewardedVideo ? $"Ends in {left} s" : ad.CanClose ? "" : $"Close in {left} s";
        }
        _close!.interactable = ad.CanClose;
    }
}
