namespace Ridgeline.Core;

/// <summary>
/// The game's static fields (published instances, once-only flags) register how to clear
/// themselves here; every new host calls <see cref="ResetAll"/> so no run inherits another's.
/// </summary>
public static class StaticReset
{
    private static readonly List<Action> Resets = [];
    private static readonly Lock Gate = new();

    public static void Register(Action reset)
    {
        lock (Gate)
            Resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (Gate)
            all = [.. Resets];
        foreach (var r in all)
            r();
    }
}
