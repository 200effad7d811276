using Ridgeline.Core;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Scenes;

[Collection(GameStatics.Name)]
public sealed class GameSessionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ridgeline-session-" + Guid.NewGuid().ToString("N"));

    public GameSessionTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private LaunchOptions Options(params string[] args)
    {
        var parsed = CommandLine.Parse([.. args, "--settings", Path.Combine(_dir, "progress.txt")]);
        Assert.True(parsed.Ok, parsed.Error);
        return parsed.Options!;
    }

    [Fact]
    public void Level_is_in_the_store_before_the_first_scene_is_built_and_is_saved_on_exit()
    {
        int seen = -1;
        void Register(Engine e) => e.RegisterScene("First", x => seen = x.Store.GetInt(GameSession.LevelKey, 1));
        using (var session = GameSession.Create(Options("--level", "4", "--seed", "9"), Register, "First", out string? error))
        {
            Assert.Null(error);
            session!.LoadStartScene();
            Assert.Equal(4, seen);
            Assert.Equal(9, session.Seed);
        }
        var reread = new FileSettingsStore(Path.Combine(_dir, "progress.txt"), new DebugLog());
        Assert.Equal(4, reread.GetInt(GameSession.LevelKey));
    }

    [Theory]
    [InlineData("--scene", "Nowhere", "no scene named 'Nowhere'")]
    [InlineData("--script", "missing.txt", "cannot read the script")]
    [InlineData("--log", "no/such/folder/log.txt", "cannot be written")]
    public void Options_that_name_something_unusable_refuse_the_run(string flag, string value, string reason)
    {
        var session = GameSession.Create(Options(flag, Path.IsPathRooted(value) || flag == "--scene" ? value : Path.Combine(_dir, value)),
            GameScenes.Register, GameScenes.First, out string? error);
        Assert.Null(session);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_settings_path_that_is_a_folder_is_refused()
    {
        var parsed = CommandLine.Parse(["--settings", _dir]);
        var session = GameSession.Create(parsed.Options!, GameScenes.Register, GameScenes.First, out string? error);
        Assert.Null(session);
        Assert.Contains("is a folder", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_script_clicks_the_placeholder_button_and_the_run_ends_with_it()
    {
        string script = Path.Combine(_dir, "click.txt");
        File.WriteAllText(script, "0.5 click Click me\n1 click ClickButton\n1.5 click Click me\n");
        var log = Path.Combine(_dir, "log.txt");
        using var session = GameSession.Create(Options("--headless", "--scene", PlaceholderScene.Name, "--script", script, "--log", log),
            GameScenes.Register, GameScenes.First, out string? error);
        Assert.Null(error);
        session!.LoadStartScene();
        var label = session.Engine.Find(PlaceholderScene.CounterLabelName)!.GetComponent<TextLabel>()!;

        Assert.Equal(CommandLine.ExitOk, session.RunHeadless());

        Assert.Equal("Clicked 3 times", label.text);
        Assert.True(session.Engine.QuitRequested);
        Assert.InRange(session.Engine.Time.Now, 2.49f, 2.51f); // a second after the last line
    }
}
