using System.Runtime.InteropServices;
using Ridgeline.Bot;
using Ridgeline.Core;
using Ridgeline.Desktop;
using Ridgeline.Scenes;

if (WindowProbe.IsChild(out int probeExit))
    return probeExit;
WindowsConsole.AttachToParent();

var parsed = CommandLine.Parse(args, LevelSelectionScreen.LevelCount);
if (!parsed.Ok)
{
    Say.Error($"Ridgeline: {parsed.Error}{Environment.NewLine}{Environment.NewLine}{CommandLine.Usage}");
    return CommandLine.ExitUsage;
}
var options = parsed.Options!;
if (options.Help)
    return Say.Out(CommandLine.Usage) ? CommandLine.ExitOk : CommandLine.ExitFailure;
if (options.Version)
    return Say.Out($"Ridgeline {GameVersion.Text}") ? CommandLine.ExitOk : CommandLine.ExitFailure;

// A window that cannot open is found out before anything is loaded or saved.
bool msaa = true;
if (!options.Headless)
{
    FontSet.Prefetch();
    string? problem = WindowProbe.Check(msaa: true);
    if (problem != null)
    {
        msaa = false;
        string? plain = WindowProbe.Check(msaa: false);
        if (plain != null)
        {
            Say.Error($"Ridgeline could not open its window: {plain}.{Environment.NewLine}Run it from a desktop session, or use --headless to run without a window.");
            return CommandLine.ExitFailure;
        }
    }
}

// The bot goes straight to the level, or to the main menu; a named scene still wins.
string first = !options.Bot ? GameScenes.First : options.FromMenu ? MainMenuScreen.Name : GamePlayScene.Name;
using var session = GameSession.Create(options, GameScenes.Register, first, out string? error);
if (session == null)
{
    Say.Error($"Ridgeline: {error}");
    return CommandLine.ExitUsage;
}
StartupProfile.Start(session, options);
if (WindowProbe.Renderer is string renderer)
    session.Engine.Log.Write($"OpenGL renderer: {renderer}");
if (!msaa)
    session.Engine.Log.Write("Multisampling is not available here; drawing without it");

// The first Ctrl+C (or a polite kill) ends the run after its frame, progress saved; a second one ends it at once.
void Interrupt(PosixSignalContext context)
{
    if (session.ShouldStop)
        return;
    context.Cancel = true;
    session.Interrupt();
}
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);

var bot = options.Bot ? BotRun.Attach(session.Engine, session.Seed, options.Pad, options.FromMenu) : null;
// A level named by flag starts with its weapon, as picking it on the level selection gives it.
if (options.Level != null && !options.Bot)
    BotRun.StartAsChosen(session.Engine);
int exit;
if (options.Headless)
{
    session.LoadStartScene();
    exit = session.RunHeadless();
}
else
{
    exit = new DesktopHost(session, msaa).Run();
}
if (session.Replay is { } replay)
{
    // The replay's own verdict: matched to its end, or where it first differed.
    Console.WriteLine(replay.Outcome ?? $"Replay stopped after {replay.Played} of {replay.FrameCount} frames");
    return replay.Differed || !replay.Finished ? ReplayPlayer.ExitDiffered : ReplayPlayer.ExitMatched;
}
return bot != null && exit == CommandLine.ExitOk ? bot.Report(Console.Out) : exit;
