using Ridgeline.Ads;
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Flow;

/// <summary>
/// Runs the gameplay scene around the mission: pause and resume, the two outcomes with their
/// panels, the unlock rule, and the Next, Replay and Main Menu buttons. Only the first call of
/// each outcome counts, and only the first outcome shows its panel.
/// </summary>
public sealed class GameManager : Component
{
    public static GameManager? instance;

    static GameManager() => StaticReset.Register(() => instance = null);

    public SceneObject? pnLevelComplete;
    public SceneObject? pnGamePlay;
    public SceneObject? pnGameOver;
    public SceneObject? pnPause;
    public SceneObject? nextButton;
    public LevelManager? levelManager;
    public bool isCompleted;
    public bool isOver;
    public SceneObject? mylevelcom;
    public SceneObject? mygamecom;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        Engine.Audio.Paused = false;
        levelManager ??= Engine.FindComponent<LevelManager>();
        // The kit's player status reports its death every frame; only the first call counts here.
        foreach (var player in Engine.FindComponents<PlayerState>(includeInactive: true))
            player.onDead.Add(GameOver);
    }

    private int LevelCount => levelManager!.Levels.Length;

    // The ad facade is there whenever the gameplay scene runs; should it ever be missing,
    // pausing and the outcomes still work, just without the ad.
    private static void RequestRewardedVideo() => AdsManager.instance?.ShowRewardedVideo();

    public void btn_pause()
    {
        RequestRewardedVideo();
        Time.TimeScale = 0f;
        pnGamePlay!.SetActive(false);
        pnPause!.SetActive(true);
    }

    public void btn_resume()
    {
        Time.TimeScale = 1f;
        pnGamePlay!.SetActive(true);
        pnPause!.SetActive(false);
    }

    public void GameOver()
    {
        if (isOver)
            return;
        isOver = true;
        Engine.Log.Write("Game Over Fun");
        if (!isCompleted)
            StartSequence(waitGameOver());
    }

    public void LevelComplete()
    {
        if (isCompleted)
            return;
        isCompleted = true;
        Engine.Log.Write("Level Complete Fun");
        if (!isOver)
            StartSequence(waitlevelComplete());
    }

    public IEnumerator<Wait> waitGameOver()
    {
        Time.TimeScale = 0f;
        pnGameOver!.SetActive(true);
        pnGamePlay!.SetActive(false);
        RequestRewardedVideo();
        yield break;
    }

    public IEnumerator<Wait> waitlevelComplete()
    {
        Engine.Log.Write("Level Complete");
        int n = LevelCount;
        if (Preferences.Instance.Level == Preferences.Instance.LevelUnlock && Preferences.Instance.LevelUnlock < n)
        {
            var p = Preferences.Instance;
            p.LevelUnlock = p.LevelUnlock + 1;
        }
        pnGamePlay!.SetActive(false);
        pnLevelComplete!.SetActive(true);
        if (Preferences.Instance.Level >= n)
        {
            mygamecom!.SetActive(true);
            mylevelcom!.SetActive(false);
            nextButton!.SetActive(false);
        }
        RequestRewardedVideo();
        yield return Wait.ForSeconds(2f);
        Engine.Audio.Paused = true;
    }

    public void btn_Next()
    {
        var p = Preferences.Instance;
        if (p.Level < LevelCount)
            p.Level = p.Level + 1;
        Engine.LoadScene("LevelSelection");
    }

    public void btn_Replay() => Engine.LoadScene("LoadingScene");

    public void btn_MainMenu()
    {
        RequestRewardedVideo();
        Time.TimeScale = 1f;
        StartSequence(lateMenuGo());
    }

    public IEnumerator<Wait> lateMenuGo()
    {
        yield return Wait.ForSeconds(0.5f);
        Engine.LoadScene("MainMenu");
    }
}
