using Ridgeline.Core;
using Ridgeline.Packages;

namespace Ridgeline.Flow;

/// <summary>
/// Our mediation's policy as the progress file sees it: a new player finishes a first level
/// before any full-window ad, and no ad sends anyone to a level they cannot open yet.
/// </summary>
public static class AdPolicy
{
    public static void Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var ads = engine.GetModule<AdMediation>() ?? engine.AddModule(new AdMediation());
        ads.FullWindowAdsWelcome = () => LevelResults.AnyCompleted(engine.Store);
        ads.LevelOpen = level => level <= engine.Store.GetInt("levelUnlock", 1);
    }
}
