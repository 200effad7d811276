using Ridgeline.Core;

// Until the window lands, the game runs its engine headless for a few frames.
var host = new HeadlessHost(new EngineOptions { Log = new DebugLog(new ConsoleLogSink()) });
host.Engine.RegisterScene("Placeholder", e => e.CreateObject("Ground"));
host.Engine.LoadSceneNow("Placeholder");
host.Run(60);
host.Engine.Log.Write($"Ridgeline ran {host.Engine.Time.FrameCount} frames headless; the window is coming.");
