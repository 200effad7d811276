/*
 * Covers the main menu, its store links and the component that keeps one object alive across scene
 * loads. NewGame only registers the scenes, so each test loads the one it needs and then steps the
 * host to let the components start. The store carries the start counter from one menu load to the
 * next, and the log and the list of opened addresses serve as evidence of what happened.
 */
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Flow;

[Collection(GameStatics.Name)]
public class MenuTests
{
    private static HeadlessHost NewGame(MemorySettingsStore store, MemoryLogSink log)
    {
        var host = new HeadlessHost(new EngineOptions { Store = store, Log = new DebugLog(log) });
        host.Engine.RegisterScene("MainMenu", e => e.CreateObject("Menu").AddComponent<MainMenuUI>().BtnClickClip = GeneratedSounds.Click);
        host.Engine.RegisterScene("LevelSelection", e => e.CreateObject("Selection"));
        // Holds one surviving object and one ordinary one, so a second load shows both what is
        // kept and what is replaced.
        host.Engine.RegisterScene("Keep", e =>
        {
            e.CreateObject("Music").AddComponent<DontDestroyOnLoad>();
            e.CreateObject("Other");
        });
        return host;
    }

    [Fact]
    public void Each_menu_start_raises_the_counter_and_every_eighth_logs_the_rate_prompt()
    {
        var store = new MemorySettingsStore();
        var log = new MemoryLogSink();
        var host = NewGame(store, log);
        var seen = new List<int>();
        for (int start = 1; start <= 23; start++)
        {
            host.Engine.LoadScene("MainMenu");
            host.Step();
            // One step is enough for the requested scene switch; the second gives the new menu a
            // frame in which to start and store its count.
            host.Step();
            seen.Add(store.GetInt("rateUs"));
        }
        // The second argument of Range is a count, so this is 2 to 24: one value for each of the
        // 23 starts.
        Assert.Equal(Enumerable.Range(2, 23), seen); // a fresh install's first start stores 2
        Assert.Equal(3, log.Count("in rateus")); // the 7th, 15th and 23rd starts: values 8, 16, 24
        Assert.Contains("8", log.Lines);
    }

    [Fact]
    public void The_menu_turns_audio_back_on_and_plays_its_click()
    {
        var store = new MemorySettingsStore();
        var host = NewGame(store, new MemoryLogSink());
        // Sets up the state a paused game would leave behind, which the menu's start has to undo.
        host.Engine.Audio.Paused = true;
        host.Engine.Time.TimeScale = 0f;
        host.Engine.LoadSceneNow("MainMenu");
        host.Step();
        Assert.False(host.Engine.Audio.Paused);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        var menu = host.Engine.FindComponent<MainMenuUI>()!;
        menu.btn_Play();
        // Checked before the next step, because that step replaces the menu scene.
        Assert.True(menu.srcBtnClick!.IsPlaying);
        host.Step();
        Assert.Equal("LevelSelection", host.Engine.SceneName);
    }

    [Fact]
    public void The_store_buttons_open_the_two_store_pages()
    {
        var host = NewGame(new MemorySettingsStore(), new MemoryLogSink());
        host.Engine.LoadSceneNow("MainMenu");
        host.Step();
        var menu = host.Engine.FindComponent<MainMenuUI>()!;
        menu.btn_More_Fun();
        menu.btn_rate_Now();
        var opened = host.Engine.App.OpenedAddresses;
        Assert.Equal(2, opened.Count);
        Assert.Equal("/store/apps/developer", opened[0].AbsolutePath);
        Assert.StartsWith("?id=", opened[0].Query, StringComparison.Ordinal);
        Assert.Equal("/store/apps/details", opened[1].AbsolutePath);
        Assert.Equal("?id=" + StoreLinks.PackageId, opened[1].Query);
        Assert.All(opened, u => Assert.Equal("https", u.Scheme));
    }

    [Fact]
    public void Only_the_first_survivor_object_lives_on()
    {
        var log = new MemoryLogSink();
        var host = NewGame(new MemorySettingsStore(), log);
        host.Engine.LoadSceneNow("Keep");
        var first = host.Engine.Find("Music");
        host.Engine.LoadScene("Keep");
        host.Step();
        host.Step();
        var all = host.Engine.FindComponents<DontDestroyOnLoad>();
        Assert.Single(all);
        Assert.Same(first, all[0].Object);
        // A single "Other" shows that the second load did remove the first scene's ordinary
        // objects.
        Assert.Single(host.Engine.FindAllWithTag(SceneObject.Untagged), o => o.Name == "Other");
        // The second Music object logs its line too before it is removed, so two lines go with one
        // survivor.
        Assert.Equal(2, log.Count("Dont destroy : Music"));
    }
}
