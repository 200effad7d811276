/*
 * Drives the player's options on a headless host through console commands, the F11 key and direct
 * calls, and checks the live engine settings, the console's replies and the saved file. Tests that
 * save attach an OptionsFile with UseOptionsFile and then call OptionsHooks.For, which ties the
 * options to the engine. To prove that a value was saved, they read the file's text or open a
 * second OptionsFile on the same path.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Options;

public sealed class OptionsConsoleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own folder and can use
    /// the same file name.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ridgeline-optcon-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Set_changes_one_option_clamped_and_saved_and_options_lists_them()
    {
        var log = new DebugLog(new MemoryLogSink());
        var engine = new HeadlessHost(new EngineOptions { Log = log }).Engine;
        string path = Path.Combine(_dir, "options.toml");
        engine.UseOptionsFile(new OptionsFile(path, log));
        OptionsHooks.For(engine);

        // The option is a percentage and the engine takes a fraction: 150 is clamped to 100 and
        // arrives as 1, and 40 arrives as 0.4.
        var said = engine.Console.Execute("set master_volume 150");
        Assert.Contains(said, l => l.Contains("out of range", StringComparison.Ordinal));
        Assert.Equal(1f, engine.Audio.MasterVolume);
        engine.Console.Execute("set master_volume 40");
        Assert.Equal(0.4f, engine.Audio.MasterVolume, 3);
        Assert.Contains("master_volume = 40\n", File.ReadAllText(path), StringComparison.Ordinal);

        Assert.Contains(engine.Console.Execute("set wobble 3"), l => l.Contains("no option 'wobble'", StringComparison.Ordinal));
        // The value is quoted because it contains a space, and it must read back without the
        // quotes. Reading through a new OptionsFile shows that it reached the disk.
        engine.Console.Execute("set bind.jump \"J, Pad.South\"");
        Assert.Equal("J, Pad.South", new OptionsFile(path, log).Options.Binding("jump"));

        var listed = engine.Console.Execute("options volume");
        Assert.Contains("master_volume = 40", listed);
        Assert.DoesNotContain(listed, l => l.StartsWith("field_of_view", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shadows_option_changes_the_drawing_at_once_and_refuses_what_it_does_not_know()
    {
        var log = new DebugLog(new MemoryLogSink());
        var engine = new HeadlessHost(new EngineOptions { Log = log }).Engine;
        string path = Path.Combine(_dir, "options.toml");
        engine.UseOptionsFile(new OptionsFile(path, log));
        OptionsHooks.For(engine);
        Assert.Equal(ShadowMode.High, engine.RenderOptions.Shadows);
        Assert.Equal("Video", GameOptions.Find("shadows")!.Section);

        // "off" comes again at the end so that the refused "ultra" below is tried from Off. As the
        // default is High, falling back to the default would show up as a change.
        foreach (var (value, mode) in new[] { ("off", ShadowMode.Off), ("low", ShadowMode.Low), ("high", ShadowMode.High), ("off", ShadowMode.Off) })
        {
            var said = engine.Console.Execute($"set shadows {value}");
            Assert.Equal(mode, engine.RenderOptions.Shadows);
            Assert.DoesNotContain(said, l => l.Contains("next start", StringComparison.Ordinal));
        }
        Assert.Contains("shadows = \"off\"", File.ReadAllText(path), StringComparison.Ordinal);
        engine.Console.Execute("set shadows ultra");
        Assert.Equal(ShadowMode.Off, engine.RenderOptions.Shadows);
    }

    [Theory]
    [InlineData("windowed", "borderless", "windowed")]
    [InlineData("fullscreen", "windowed", "fullscreen")] // back to the mode it left
    public void The_full_screen_key_changes_the_window_mode_option_and_saves_it(string start, string first, string second)
    {
        var log = new DebugLog(new MemoryLogSink());
        var host = new HeadlessHost(new EngineOptions { Log = log });
        var engine = host.Engine;
        string path = Path.Combine(_dir, "options.toml");
        // The starting mode must be on disk before the OptionsFile is constructed, as that is when
        // it is read.
        File.WriteAllText(path, $"window_mode = \"{start}\"\n");
        engine.UseOptionsFile(new OptionsFile(path, log));
        OptionsHooks.For(engine);
        var keys = new Ridgeline.Tests.Kit.HeldInput();
        engine.InputModule.AddSource(keys);

        foreach (string want in new[] { first, second })
        {
            keys.Keys.Add(Key.F11);
            host.Run(3); // held for frames: one change
            // The frame without the key lets the release be seen. Otherwise the second round would
            // look like the same long press and change nothing.
            keys.Keys.Clear();
            host.Run(1);
            Assert.Equal(want, engine.PlayerOptions.Get("window_mode"));
            Assert.Equal(want, new OptionsFile(path, log).Options.Get("window_mode"));
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // the host draws the samples itself and changes them at once
    public void Anti_aliasing_waits_for_the_next_start_only_where_the_host_cannot_change_it_in_place(bool live, bool waits)
    {
        var engine = new HeadlessHost(new EngineOptions { Log = new DebugLog(new MemoryLogSink()) }).Engine;
        OptionsHooks.For(engine);
        // The flag is set before the command because it decides the reply. The sample count in
        // RenderOptions becomes 4 or 0 in both cases; only the "next start" message differs.
        engine.RenderOptions.LiveMsaa = live;
        var said = engine.Console.Execute("set anti_aliasing on");
        Assert.Equal(waits, said.Any(l => l.Contains("next start", StringComparison.Ordinal)));
        Assert.Equal(4, engine.RenderOptions.Msaa);
        engine.Console.Execute("set anti_aliasing off");
        Assert.Equal(0, engine.RenderOptions.Msaa);
    }

    [Fact]
    public void An_msaa_flag_keeps_its_samples_until_the_player_changes_anti_aliasing()
    {
        var engine = new HeadlessHost(new EngineOptions { Log = new DebugLog(new MemoryLogSink()) }).Engine;
        engine.Launch = new LaunchOptions { Msaa = 8 };
        // Launch and the override are both in place before the hooks run. "on" alone would give 4
        // samples, so 8 shows that the launch value wins until TrySet records a choice by the
        // player.
        Assert.True(engine.PlayerOptions.TryOverride("anti_aliasing", "on", out _));
        OptionsHooks.For(engine);
        Assert.Equal(8, engine.RenderOptions.Msaa);
        Assert.True(engine.PlayerOptions.TrySet("anti_aliasing", "off", out _));
        Assert.Equal(0, engine.RenderOptions.Msaa);
    }

    [Fact]
    public void Set_says_so_when_the_save_fails_and_the_player_is_shown_it()
    {
        var log = new DebugLog(new MemoryLogSink());
        var engine = new HeadlessHost(new EngineOptions { Log = log }).Engine;
        var files = new Ridgeline.Tests.Core.Store.CrashingFiles { Fail = _ => new IOException("No space left on device", 28) };
        var file = new OptionsFile(Path.Combine(_dir, "options.toml"), log, files);
        // Subscribed before the command runs, so the notice is posted by the same failed save that
        // the console reports.
        file.Problem += text => engine.Ui.Notices.Post(text);
        engine.UseOptionsFile(file);
        OptionsHooks.For(engine);

        var said = engine.Console.Execute("set field_of_view 95");
        // The change holds for this run even though it could not be saved, so the reply carries
        // both the new value and the failure.
        Assert.Contains("field_of_view = 95", said);
        Assert.Contains("Options could not be saved: disk full", said);
        Assert.Contains("Options could not be saved: disk full", engine.Ui.Notices.Current);
        // A failed save leaves no file behind, not even a partly written one.
        Assert.Empty(files.Names);
    }
}
