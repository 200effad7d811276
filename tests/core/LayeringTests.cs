using System.Reflection;
using Ridgeline.Core;

namespace Ridgeline.Tests.Core;

public class LayeringTests
{
    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so an offence is not
    /// reported again for each subclass.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void The_engine_core_refers_to_nothing_above_it_and_the_game_never_touches_the_window_library()
    {
        var asm = typeof(Engine).Assembly;
        // This covers the whole assembly, not just the core: a single use of the library in any
        // namespace puts it in the reference list.
        Assert.DoesNotContain(asm.GetReferencedAssemblies(), a => a.Name!.StartsWith("Raylib", StringComparison.Ordinal));

        var offences = new List<string>();
        foreach (var type in asm.GetTypes().Where(t => t.Namespace == "Ridgeline.Core"))
        {
            foreach (var used in Signatures(type))
            {
                foreach (var t in Flatten(used))
                {
                    // Types from other assemblies pass. A core method returning a List of a
                    // Ridgeline.Kit type is flattened to List, which passes, and the Kit type,
                    // which is reported.
                    if (t.Assembly == asm && t.Namespace != null && t.Namespace != "Ridgeline.Core" && !t.Namespace.StartsWith("System", StringComparison.Ordinal))
                        offences.Add($"{type.Name} uses {t.FullName}");
                }
            }
        }
        Assert.Empty(offences);
    }

    // Each layer builds only on those below it or beside it; the game's own folders are one layer.
    private static readonly Dictionary<string, int> Layers = new()
    {
        ["Ridgeline.Core"] = 0,
        ["Ridgeline.Packages"] = 1,
        ["Ridgeline.Kit"] = 2,
        ["Ridgeline.Flow"] = 3,
        ["Ridgeline.Missions"] = 3,
        ["Ridgeline.Npc"] = 3,
        ["Ridgeline.CameraRig"] = 3,
        ["Ridgeline.Ads"] = 3,
        ["Ridgeline.Levels"] = 3,
        ["Ridgeline.Gameplay"] = 3,
        ["Ridgeline.World"] = 3,
        // The autopilot knows the scenes by name only; the main menu installs its demo.
        ["Ridgeline.Bot"] = 4,
        ["Ridgeline.Scenes"] = 5,
    };

    [Fact]
    public void No_type_reaches_a_layer_above_its_own_anywhere_in_its_code_and_none_reaches_the_window_library()
    {
        var edges = TypeReferenceScanner.Scan(typeof(Engine).Assembly.Location);

        // The scan sees into method bodies: these are named nowhere but in code.
        Assert.Contains(edges, e => e.From == "Ridgeline.Flow.GameManager" && e.To == "Ridgeline.Kit.PlayerState");
        Assert.Contains(edges, e => e.From == "Ridgeline.Scenes.GamePlayScene" && e.To == "Ridgeline.CameraRig.CameraControl");
        Assert.Contains(edges, e => e.From == "Ridgeline.Kit.PlayerState" && e.To == "Ridgeline.Kit.UseTarget");

        // A set, because the same pair of types can be reported for more than one edge; ordinal
        // order keeps the failure text stable.
        var offences = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var e in edges)
        {
            // A target with an assembly name lies outside the scanned assembly, so it has no layer
            // and only the window library matters.
            if (e.ToAssembly != null)
            {
                if (e.ToAssembly.StartsWith("Raylib", StringComparison.Ordinal))
                    offences.Add($"{e.From} uses {e.To} from {e.ToAssembly}");
                continue;
            }
            if (!Layers.TryGetValue(e.FromNamespace, out int from))
            {
                // The compiler's own helpers live outside the game's namespaces.
                if (e.FromNamespace.StartsWith("Ridgeline", StringComparison.Ordinal))
                    offences.Add($"{e.From} is in no layer");
                continue;
            }
            // Equal ranks pass: Flow using Npc is 3 to 3, while Kit using Flow is 2 to 3 and is
            // reported.
            if (Layers.TryGetValue(e.ToNamespace, out int to) && to > from)
                offences.Add($"{e.From} uses {e.To}, a layer above it");
        }
        Assert.Empty(offences);
    }

    [Fact]
    public void No_two_of_the_games_folders_depend_on_each_other_even_through_others()
    {
        var graph = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var e in TypeReferenceScanner.Scan(typeof(Engine).Assembly.Location))
        {
            if (e.ToAssembly != null || e.FromNamespace == e.ToNamespace || !Layers.ContainsKey(e.FromNamespace) || !Layers.ContainsKey(e.ToNamespace))
                continue;
            if (!graph.TryGetValue(e.FromNamespace, out var to))
                graph[e.FromNamespace] = to = new SortedSet<string>(StringComparer.Ordinal);
            to.Add(e.ToNamespace);
        }
        Assert.Contains("Ridgeline.Missions", graph["Ridgeline.Levels"]);
        Assert.Empty(Cycles(graph));
    }

    // The engine's folders, lowest first; "core" is the engine's own files (Engine.cs, HeadlessHost.cs).
    // Each folder uses only the rows above its own.
    private static readonly string[][] CoreOrder =
    [
        ["core/maths"],
        // What a path is and how to open it safely, for every folder that reads or writes a file.
        ["core/files"],
        ["core/diagnostics"],
        ["core/store"],
        // One layer by design: the engine makes the objects and steps their components, a component
        // reaches its clock and scheduler through its engine, and the scheduler runs each
        // component's sequences by the component's lifecycle. Apart, each would need the others
        // behind an interface with one implementation.
        ["core/time", "core/scene", "core"],
        ["core/input"],
        ["core/audio"],
        ["core/physics"],
        ["core/render"],
        ["core/navigation"],
        ["core/animation"],
        ["core/ui"],
        ["core/app"],
        ["core/console"],
        ["core/scripting"],
        ["core/replay"],
        ["core/options"],
        ["core/hosting"],
    ];

    [Fact]
    public void Each_of_the_engines_folders_uses_only_the_folders_below_it()
    {
        var rank = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < CoreOrder.Length; i++)
        {
            foreach (string folder in CoreOrder[i])
                rank.Add(folder, i);
        }
        static bool InCore(string? folder) => folder == "core" || folder?.StartsWith("core/", StringComparison.Ordinal) == true;

        var edges = TypeReferenceScanner.Scan(typeof(Engine).Assembly.Location)
            .Where(e => e.ToAssembly == null && InCore(e.FromFolder) && InCore(e.ToFolder)).ToList();

        // A partial Engine file is its folder's, both where it refers and where it is referred to,
        // and the scan sees method bodies.
        Assert.Contains(edges, e => e.From == "Ridgeline.Core.Engine" && e.FromFolder == "core/physics" && e.To == "Ridgeline.Core.Engine" && e.ToFolder == "core");
        Assert.Contains(edges, e => e.From == "Ridgeline.Core.OptionsHooks" && e.To == "Ridgeline.Core.Engine" && e.ToFolder == "core/audio");
        Assert.Contains(edges, e => e.From == "Ridgeline.Core.NavMeshBaker" && e.ToFolder == "core/physics");

        // A new folder has to be given its place.
        var unplaced = edges.SelectMany(e => new[] { e.FromFolder!, e.ToFolder! }).Where(f => !rank.ContainsKey(f)).ToHashSet();
        Assert.True(unplaced.Count == 0, "Not in the order: " + string.Join(", ", unplaced));

        var offences = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var e in edges)
        {
            if (rank[e.ToFolder!] > rank[e.FromFolder!])
                offences.Add($"{e.From} ({e.FromFolder}) uses {e.To} ({e.ToFolder}), a folder above it");
        }
        Assert.True(offences.Count == 0, $"{offences.Count} references up the engine's folders:\n" + string.Join("\n", offences));
    }

    /// <summary>Every namespace from which a path of references leads back to itself, with that path.</summary>
    private static List<string> Cycles(Dictionary<string, SortedSet<string>> graph)
    {
        var found = new List<string>();
        foreach (var start in graph.Keys)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var path = new Stack<string>();
            if (Reaches(start, start, graph, seen, path))
                found.Add(string.Join(" -> ", path.Reverse().Prepend(start)));
        }
        return found;
    }

    private static bool Reaches(string from, string goal, Dictionary<string, SortedSet<string>> graph, HashSet<string> seen, Stack<string> path)
    {
        if (!graph.TryGetValue(from, out var next))
            return false;
        foreach (var n in next)
        {
            path.Push(n);
            if (n == goal || (seen.Add(n) && Reaches(n, goal, graph, seen, path)))
                return true;
            path.Pop();
        }
        return false;
    }

    [Fact]
    public void The_level_files_sit_below_the_scenes_that_build_them()
    {
        var asm = typeof(Engine).Assembly;
        var offences = new List<string>();
        foreach (var type in asm.GetTypes().Where(t => t.Namespace == "Ridgeline.Levels"))
        {
            foreach (var used in Signatures(type))
            {
                foreach (var t in Flatten(used))
                {
                    if (t.Assembly == asm && t.Namespace is "Ridgeline.Scenes")
                        offences.Add($"{type.Name} uses {t.FullName}");
                }
            }
        }
        // Without this check, renaming the namespace would leave the loop nothing to visit and the
        // test would pass without testing anything.
        Assert.Contains(asm.GetTypes(), t => t.Namespace == "Ridgeline.Levels");
        Assert.Empty(offences);
    }

    /// <summary>
    /// Yields lazily and may repeat a type, since property accessors also come back from
    /// GetMethods. Method bodies and constructor parameters are outside its reach.
    /// </summary>
    private static IEnumerable<Type> Signatures(Type type)
    {
        if (type.BaseType != null)
            yield return type.BaseType;
        foreach (var i in type.GetInterfaces())
            yield return i;
        foreach (var f in type.GetFields(All))
            yield return f.FieldType;
        foreach (var p in type.GetProperties(All))
            yield return p.PropertyType;
        foreach (var m in type.GetMethods(All))
        {
            yield return m.ReturnType;
            foreach (var p in m.GetParameters())
                yield return p.ParameterType;
        }
    }

    /// <summary>
    /// Unwraps arrays, by-ref types and pointers to their element, and yields a generic type
    /// followed by its arguments, recursively. A Dictionary of string to Foo[] gives the
    /// dictionary, string and Foo.
    /// </summary>
    private static IEnumerable<Type> Flatten(Type t)
    {
        if (t.HasElementType)
        {
            foreach (var e in Flatten(t.GetElementType()!))
                yield return e;
            yield break;
        }
        yield return t;
        if (t.IsGenericType)
        {
            foreach (var a in t.GetGenericArguments())
            {
                foreach (var e in Flatten(a))
                    yield return e;
            }
        }
    }
}
