using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Options;

public sealed class OptionsConsoleTests : IDisposable
{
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

        var said = engine.Console.Execute("set master_volume 150");
        Assert.Contains(said, l => l.Contains("out of range", StringComparison.Ordinal));
        Assert.Equal(1f, engine.Audio.MasterVolume);
        engine.Console.Execute("set master_volume 40");
        Assert.Equal(0.4f, engine.Audio.MasterVolume, 3);
        Assert.Contains("master_volume = 40\n", File.ReadAllText(path), StringComparison.Ordinal);

        Assert.Contains(engine.Console.Execute("set wobble 3"), l => l.Contains("no option 'wobble'", StringComparison.Ordinal));
        engine.Console.Execute("set bind.jump \"J, Pad.South\"");
        Assert.Equal("J, Pad.South", new OptionsFile(path, log).Options.Binding("jump"));

        var listed = engine.Console.Execute("options volume");
        Assert.Contains("master_volume = 40", listed);
        Assert.DoesNotContain(listed, l => l.StartsWith("field_of_view", StringComparison.Ordinal));
    }
}
