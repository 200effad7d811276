/*
 * Finds methods by name through reflection and calls them on a component. Both entry points go
 * through one cached lookup, which yields up to two candidates per concrete type and name.
 * TryInvoke picks between them by the argument, while FindAction binds only the parameterless one.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Ridgeline.Core;

/// <summary>Method look-ups for object messages, cached per component type and name.</summary>
internal static class MessageTable
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?[]> Cache = new();

    /// <summary>Index 0: the method without parameters; index 1: the one with a single parameter.</summary>
    private static MethodInfo?[] Lookup(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        MethodInfo? none = null, one = null;
        // Walking from the concrete type upwards lets the most derived match win through ??=, and
        // reaches private methods of base classes, which one GetMethods call on the concrete type
        // would omit. Component's own methods are never candidates.
        for (Type? t = key.Item1; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.ContainsGenericParameters)
                    continue;
                var ps = m.GetParameters();
                if (ps.Length == 0)
                    none ??= m;
                else if (ps.Length == 1)
                    one ??= m;
            }
        }
        return [none, one];
    });

    public static bool TryInvoke(Component target, string name, object? argument)
    {
        var methods = Lookup(target.GetType(), name);
        MethodInfo? m = null;
        object?[]? args = null;
        // An argument the parameter cannot take, such as a string for an int, falls through to the
        // parameterless method and is dropped.
        if (argument != null && methods[1] is { } withArg && withArg.GetParameters()[0].ParameterType.IsInstanceOfType(argument))
        {
            m = withArg;
            args = [argument];
        }
        else if (methods[0] != null)
        {
            m = methods[0];
        }
        else if (methods[1] is { } optional && argument == null && !optional.GetParameters()[0].ParameterType.IsValueType)
        {
            m = optional;
            args = [null];
        }
        if (m == null)
            return false;
        try
        {
            m.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            target.Engine.ReportException(target, name, e.InnerException);
        }
        // A method that threw still counts as answered; its exception has gone to the engine.
        return true;
    }

    public static Action? FindAction(Component target, string name)
    {
        var m = Lookup(target.GetType(), name)[0];
        // The method must return void, or CreateDelegate throws.
        return m == null ? null : (Action)Delegate.CreateDelegate(typeof(Action), target, m);
    }
}
