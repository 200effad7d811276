using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Flow;

[Collection(GameStatics.Name)]
public class LevelSelectionTests
{
    /// <summary>
    /// Frame length in seconds given to the host; the waiting test divides by it to turn seconds
    /// into frames.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>
    /// An unlocked value of 0 or a null score leaves that key out of the store, so the screen falls
    /// back to its defaults. The scene builder assigns the screen while LoadSceneNow runs, which is
    /// why it is non-null on return. The other two scenes are bare targets for the switches.
    /// </summary>
    private static (HeadlessHost Host, LevelSelection Screen, MemorySettingsStore Store) Open(int unlocked, bool multipleLocks = false, int? score = null)
    {
        var store = new MemorySettingsStore();
        if (unlocked != 0)
            store.SetInt("levelUnlock", unlocked);
        if (score is int s)
            store.SetInt("score", s);
        var host = new HeadlessHost(new EngineOptions { Store = store }, Dt);
        LevelSelection? screen = null;
        host.Engine.RegisterScene("LevelSelection", e => screen = LevelSelectionScreen.Build(e, multipleLocks));
        host.Engine.RegisterScene("LoadingScene", e => e.CreateObject("loading"));
        host.Engine.RegisterScene("MainMenu", e => e.CreateObject("menu"));
        host.Engine.LoadSceneNow("LevelSelection");
        host.Step();
        return (host, screen!, store);
    }

    /// <summary>
    /// Looks the lock up through the button's pose, which also finds it while it is inactive, as it
    /// is on open levels.
    /// </summary>
    private static SceneObject LockOf(Button b) => b.Pose.Find("lock")!.Object;

    [Fact]
    public void An_empty_store_shows_score_zero_and_only_level_one_open()
    {
        var (_, screen, _) = Open(unlocked: 0);
        Assert.Equal("0", screen.scores!.text);
        Assert.True(screen.levels[0].interactable);
        Assert.False(LockOf(screen.levels[0]).ActiveSelf);
        Assert.All(screen.levels.Skip(1), b => Assert.False(b.interactable));
        Assert.All(screen.levels.Skip(1), b => Assert.True(LockOf(b).ActiveSelf));
    }

    /// <summary>
    /// In unchecked arithmetic int.MinValue - 1 becomes int.MaxValue, so a count lowered by one
    /// before being limited would open every button.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, -1)] // must not wrap round into all eight
    [InlineData(-1, -1)]
    [InlineData(-5, int.MinValue)]
    public void A_damaged_record_shows_level_one_open_and_no_negative_score(int unlocked, int score)
    {
        var (_, screen, _) = Open(unlocked, score: score);
        Assert.Equal("0", screen.scores!.text);
        Assert.True(screen.levels[0].interactable);
        Assert.All(screen.levels.Skip(1), b => Assert.False(b.interactable));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_three_unlocked_the_rest_are_disabled_and_show_their_lock_picture(bool multipleLocks)
    {
        var (_, screen, _) = Open(unlocked: 3, multipleLocks, score: 4521);
        Assert.Equal("4521", screen.scores!.text);
        for (int i = 0; i < 8; i++)
        {
            var lockImage = LockOf(screen.levels[i]).GetComponent<Image>()!;
            // Index i belongs to level i + 1, so three unlocked levels are indexes 0 to 2.
            if (i < 3)
            {
                Assert.True(screen.levels[i].interactable);
                Assert.False(LockOf(screen.levels[i]).ActiveSelf);
            }
            else
            {
                Assert.False(screen.levels[i].interactable);
                Assert.True(LockOf(screen.levels[i]).ActiveSelf);
                // With multiple locks each button shows the sprite at its own index; otherwise all
                // locked buttons share one.
                Assert.Same(multipleLocks ? screen.multipleLockSprite[i] : screen.lockSprite, lockImage.sprite);
            }
        }
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 10)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(5, 4)]
    [InlineData(6, 6)]
    [InlineData(7, 7)]
    [InlineData(8, 7)]
    public void Choosing_a_level_writes_its_starting_weapon_from_the_next_frame(int level, int weapon)
    {
        var (host, screen, store) = Open(unlocked: 8);
        Assert.False(store.HasKey("myweapon"));
        Assert.False(screen.playbuttonmy!.ActiveSelf);
        screen.btnSelectLevel(level);
        Assert.True(screen.playbuttonmy.ActiveSelf);
        Assert.Equal(level, store.GetInt("level"));
        // The click has stored the level but not yet the weapon; that appears only once a frame
        // has run.
        Assert.False(store.HasKey("myweapon"));
        host.Step();
        Assert.Equal(weapon, store.GetInt("myweapon"));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_level_past_the_table_leaves_the_weapon_alone(int level)
    {
        var (host, screen, store) = Open(unlocked: 8);
        // A weapon is stored beforehand so that any write for a level outside 1 to 8 would show,
        // and three frames give a late write time to happen.
        store.SetInt("myweapon", 3);
        screen.btnSelectLevel(level);
        host.Run(3);
        Assert.Equal(3, store.GetInt("myweapon"));
    }

    [Theory]
    [InlineData(true, 2f, "LoadingScene")]
    [InlineData(false, 1f, "MainMenu")]
    public void Play_and_Back_wait_before_switching(bool play, float seconds, string next)
    {
        var (host, screen, _) = Open(unlocked: 1);
        if (play)
        {
            // The play button stays hidden until a level is chosen, so the test follows the order
            // the screen imposes.
            screen.btnSelectLevel(1);
            screen.myplaybtn();
        }
        else
        {
            screen.btn_back();
        }
        Assert.True(host.Engine.FindComponent<ActivitySpinner>()!.IsSpinning);
        // Rounded before the cast so a small float error cannot lose a frame. For Play, 2 / 0.1
        // gives 20 frames: after 19 the screen is still loaded, and the 20th switches.
        int frames = (int)MathF.Round(seconds / Dt);
        host.Run(frames - 1);
        Assert.Equal("LevelSelection", host.Engine.SceneName);
        host.Step();
        Assert.Equal(next, host.Engine.SceneName);
    }

    [Fact]
    public void The_music_toggle_swaps_its_buttons_and_the_music()
    {
        var (_, screen, _) = Open(unlocked: 1);
        Assert.True(screen.music!.ActiveSelf);
        // The names run against the effect: musicOOn silences the music and leaves the musicoff
        // button showing, and musicOff brings the music back.
        screen.musicOOn();
        Assert.False(screen.music.ActiveSelf);
        Assert.False(screen.musicon!.ActiveSelf);
        Assert.True(screen.musicoff!.ActiveSelf);
        screen.musicOff();
        Assert.True(screen.music.ActiveSelf);
        Assert.True(screen.musicon.ActiveSelf);
        Assert.False(screen.musicoff.ActiveSelf);
    }
}

[Collection(GameStatics.Name)]
public class LevelTileTests
{
    private static HeadlessHost Open(int level, int unlocked)
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", level);
        store.SetInt("levelUnlock", unlocked);
        var host = new HeadlessHost(new EngineOptions { Store = store }, 0.1f);
        host.Engine.RegisterScene("LevelSelection", e => LevelSelectionScreen.Build(e));
        host.Engine.RegisterScene("LoadingScene", e => e.CreateObject("loading"));
        host.Engine.RegisterScene("MainMenu", e => e.CreateObject("menu"));
        host.Engine.LoadSceneNow("LevelSelection");
        host.Run(2);
        return host;
    }

    [Theory]
    [InlineData(2, 2, "Level 2")] // after Next: the level just unlocked
    [InlineData(1, 5, "Level 1")]
    [InlineData(7, 3, "Level 3")] // a stored level past the unlocked ones opens on the highest open
    public void The_focus_opens_on_the_level_stored_to_play_next(int level, int unlocked, string focused)
    {
        var host = Open(level, unlocked);
        Assert.Equal(focused, host.Engine.Ui.Navigation.Focused?.Object.Name);
    }

    [Fact]
    public void A_click_on_an_open_tile_starts_it_as_Play_does_and_a_second_click_starts_nothing_more()
    {
        var host = Open(1, 3);
        Assert.True(host.Engine.Ui.ClickButton("Level 3"));
        Assert.True(host.Engine.Ui.ClickButton("Level 2")); // while the first is on its way
        Assert.Equal(3, Preferences.Instance.Level);
        host.Run(19);
        Assert.Equal("LevelSelection", host.Engine.SceneName);
        host.Run(1);
        Assert.Equal("LoadingScene", host.Engine.SceneName);
        Assert.Equal(3, Preferences.Instance.Level);
        Assert.Equal(2, host.Engine.Store.GetInt("myweapon"));
    }

    [Fact]
    public void Locked_tiles_say_which_mission_unlocks_them_and_open_ones_say_nothing()
    {
        var host = Open(1, 2);
        var screen = host.Engine.FindComponent<LevelSelection>()!;
        for (int i = 0; i < screen.levels.Length; i++)
        {
            var why = screen.levels[i].Pose.Find("Unlocks")?.Object.GetComponent<TextLabel>();
            if (i < 2)
                Assert.Null(why);
            else
                Assert.Equal($"Complete {LevelSelectionScreen.MissionNames[i - 1]} to unlock", why!.text);
        }
        Assert.False(host.Engine.Ui.ClickButton("Level 3"));
        host.Run(30);
        Assert.Equal("LevelSelection", host.Engine.SceneName);
    }

    [Fact]
    public void The_difficulty_button_goes_round_and_is_kept_in_the_options()
    {
        var host = Open(1, 1);
        var options = host.Engine.PlayerOptions;
        Assert.Equal("normal", options.Get("difficulty"));
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(host.Engine.Ui.ClickButton("Difficulty"));
            seen.Add(options.Get("difficulty"));
        }
        Assert.Equal(["hard", "easy", "normal"], seen);
    }
}
