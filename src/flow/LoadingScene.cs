using Ridgeline.Core;

namespace Ridgeline.Flow;

/// <summary>Shows the loading screen for the frame it takes to ask for the gameplay scene.</summary>
public sealed class LoadingScene : Component
{
    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        LevelSelection.startDialog();
        Engine.LoadScene("GamePlay");
    }
}
