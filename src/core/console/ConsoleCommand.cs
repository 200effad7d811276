namespace Ridgeline.Core;

/// <summary>A console command: its name, a usage line such as "timescale X", one line of help, and what it does.</summary>
public sealed record ConsoleCommand(string Name, string Usage, string Help, Action<ConsoleCall> Handler);
