using System.Reflection;
using Ridgeline.Core;

namespace Ridgeline.Tests.Core;

public class LayeringTests
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void The_engine_core_refers_to_nothing_above_it_and_the_game_never_touches_the_window_library()
    {
        var asm = typeof(Engine).Assembly;
        Assert.DoesNotContain(asm.GetReferencedAssemblies(), a => a.Name!.StartsWith("Raylib", StringComparison.Ordinal));

        var offences = new List<string>();
        foreach (var type in asm.GetTypes().Where(t => t.Namespace == "Ridgeline.Core"))
        {
            foreach (var used in Signatures(type))
            {
                foreach (var t in Flatten(used))
                {
                    if (t.Assembly == asm && t.Namespace != null && t.Namespace != "Ridgeline.Core" && !t.Namespace.StartsWith("System", StringComparison.Ordinal))
                        offences.Add($"{type.Name} uses {t.FullName}");
                }
            }
        }
        Assert.Empty(offences);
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
        Assert.Contains(asm.GetTypes(), t => t.Namespace == "Ridgeline.Levels");
        Assert.Empty(offences);
    }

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
