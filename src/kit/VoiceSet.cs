using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// One soldier's voice: the spoken lines an agent needs (orders, jokes, taunts, alerts),
/// each carrying its subtitle, and the footsteps. The sets are the shipped files listed in
/// assets/sounds/voice/lines.txt, loaded once on first use and shared by every soldier.
/// A lost or damaged file costs its line, never the game: it is left out (a null line or a
/// shorter array) and the whole load reports its problems in one log line.
/// </summary>
public sealed class VoiceSet
{
    public const string LinesFile = "sounds/voice/lines.txt";
    public const string VoiceFolder = "sounds/voice";
    public static readonly string[] FootstepFiles =
        ["sounds/footsteps/step1.wav", "sounds/footsteps/step2.wav", "sounds/footsteps/step3.wav", "sounds/footsteps/step4.wav"];

    /// <summary>The set's folder name under assets/sounds/voice ("a", "b", ...).</summary>
    public string name = "";

    public SoundClip? stay1, stay2;
    public SoundClip? follow1, follow2;
    public SoundClip? moveTo1, moveTo2;
    public SoundClip? joke1, joke2;
    public SoundClip[] taunts = [];
    public SoundClip[] alerts = [];
    public SoundClip[] footsteps = [];

    private static readonly Lock Gate = new();
    private static VoiceSet[]? s_sets;
    // Problems of the shared load not yet written to a game log (the first call may come without one).
    private static string? s_unlogged;

    /// <summary>How many voices there are; at least 1 (a silent one when the files are gone).</summary>
    public static int Count => Sets(null).Length;

    /// <summary>The voice for an index, wrapping over the sets (negative indices too), so a scene can hand out voices by soldier number.</summary>
    public static VoiceSet Get(int index, DebugLog? log = null)
    {
        var sets = Sets(log);
        int i = index % sets.Length;
        return sets[i < 0 ? i + sets.Length : i];
    }

    private static VoiceSet[] Sets(DebugLog? log)
    {
        lock (Gate)
        {
            if (s_sets == null)
            {
                s_sets = Read(AssetPaths.Root, out s_unlogged);
                if (s_unlogged != null && log == null)
                    Console.Error.WriteLine(s_unlogged);
            }
            if (s_unlogged != null && log != null)
            {
                log.Write(s_unlogged);
                s_unlogged = null;
            }
            return s_sets;
        }
    }

    /// <summary>
    /// Reads every set under an assets folder. Problems (a missing list, missing or unreadable
    /// clips, lines the list cannot place) go to the log as one line, or to the standard error
    /// without a log.
    /// </summary>
    public static VoiceSet[] Load(string assetsRoot, DebugLog? log)
    {
        var sets = Read(assetsRoot, out string? problem);
        if (problem != null)
        {
            if (log != null)
                log.Write(problem);
            else
                Console.Error.WriteLine(problem);
        }
        return sets;
    }

    private static VoiceSet[] Read(string assetsRoot, out string? problem)
    {
        var problems = new List<string>();
        var steps = new List<SoundClip>(FootstepFiles.Length);
        foreach (var f in FootstepFiles)
        {
            var clip = LoadClip(assetsRoot, f, problems);
            if (clip != null)
                steps.Add(clip);
        }
        SoundClip[] footsteps = [.. steps];

        var sets = new List<VoiceSet>();
        var taunts = new Dictionary<VoiceSet, List<SoundClip>>();
        var alerts = new Dictionary<VoiceSet, List<SoundClip>>();
        string listPath = Path.Combine(assetsRoot, LinesFile);
        string[] lines;
        try
        {
            lines = File.ReadAllLines(listPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines = [];
            problems.Insert(0, $"the list {LinesFile} cannot be read ({e.Message}), so soldiers say nothing");
        }

        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            int tab = line.IndexOf('\t', StringComparison.Ordinal);
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            string id = tab < 0 ? line : line[..tab].Trim();
            string caption = tab < 0 ? "" : line[(tab + 1)..].Trim();
            if (tab < 0 || slash <= 0 || slash > tab || caption.Length == 0 || !AssetPaths.IsSafeRelative(id))
            {
                problems.Add($"{LinesFile} line {n + 1} is not '<set>/<clip><tab><caption>'");
                continue;
            }
            string setName = id[..slash];
            string clipName = id[(slash + 1)..];
            var set = sets.Find(s => s.name == setName);
            if (set == null)
            {
                set = new VoiceSet { name = setName, footsteps = footsteps };
                sets.Add(set);
                taunts[set] = [];
                alerts[set] = [];
            }
            if (!IsLineName(clipName))
            {
                problems.Add($"{LinesFile} line {n + 1}: '{clipName}' is no kind of line");
                continue;
            }
            var clip = LoadClip(assetsRoot, $"{VoiceFolder}/{id}.wav", problems);
            if (clip == null)
                continue;
            clip.Caption = caption;
            Put(set, clipName, clip, taunts[set], alerts[set]);
        }

        foreach (var set in sets)
        {
            set.taunts = [.. taunts[set]];
            set.alerts = [.. alerts[set]];
        }
        if (sets.Count == 0)
            sets.Add(new VoiceSet { name = "silent", footsteps = footsteps });

        problem = null;
        if (problems.Count > 0)
        {
            const int Shown = 6;
            string list = string.Join(", ", problems.Take(Shown)) + (problems.Count > Shown ? $" and {problems.Count - Shown} more" : "");
            problem = $"Voice sounds under {assetsRoot}: {list}; those stay silent";
        }
        return [.. sets];
    }

    private static SoundClip? LoadClip(string root, string relative, List<string> problems)
    {
        string path = Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
        if (!File.Exists(path))
        {
            problems.Add($"{relative} is missing");
            return null;
        }
        var clip = SoundClip.FromFile(path);
        if (clip.IsMissing || clip.Length <= 0f)
        {
            problems.Add($"{relative} is unreadable");
            return null;
        }
        return clip;
    }

    private static readonly string[] Pairs = ["stay1", "stay2", "follow1", "follow2", "moveTo1", "moveTo2", "joke1", "joke2"];

    private static bool IsLineName(string clipName) =>
        Array.IndexOf(Pairs, clipName) >= 0 || IsNumbered(clipName, "taunt") || IsNumbered(clipName, "alert");

    private static bool IsNumbered(string clipName, string kind) =>
        clipName.Length > kind.Length && clipName.StartsWith(kind, StringComparison.Ordinal)
        && !clipName.AsSpan(kind.Length).ContainsAnyExceptInRange('0', '9');

    private static void Put(VoiceSet set, string clipName, SoundClip clip, List<SoundClip> taunts, List<SoundClip> alerts)
    {
        switch (clipName)
        {
            case "stay1": set.stay1 = clip; break;
            case "stay2": set.stay2 = clip; break;
            case "follow1": set.follow1 = clip; break;
            case "follow2": set.follow2 = clip; break;
            case "moveTo1": set.moveTo1 = clip; break;
            case "moveTo2": set.moveTo2 = clip; break;
            case "joke1": set.joke1 = clip; break;
            case "joke2": set.joke2 = clip; break;
            default: (IsNumbered(clipName, "taunt") ? taunts : alerts).Add(clip); break;
        }
    }

    public override string ToString() => $"voice {name}";
}
