using Ridgeline.Core;

namespace Ridgeline.Flow;

/// <summary>The title card: three seconds, then the main menu.</summary>
public sealed class SplashScene : Component
{
    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        LevelSelection.startDialog();
        StartSequence(lateStart());
    }

    private IEnumerator<Wait> lateStart()
    {
        yield return Wait.ForSeconds(3f);
        Engine.LoadScene("MainMenu");
    }
}
