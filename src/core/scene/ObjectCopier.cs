/*
 * Builds the copy in two passes. CopyNode first recreates the objects and components from the top
 * down, recording each template object, pose and component with its counterpart in a shared map.
 * Copy then fills the public fields through Remap, which needs that map complete because a field
 * may point at a node created later.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Ridgeline.Core;

/// <summary>
/// Copies a template's hierarchy. A copied component is a fresh instance whose public fields
/// (the scene's settings) are taken from the template; references into the template's own
/// hierarchy are pointed at the copy, and arrays and lists are copied rather than shared.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(Engine engine, SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyNode(engine, template, null, map, pairs);
        foreach (var (from, to) in pairs)
        {
            foreach (var f in PublicFields(from.GetType()))
                f.SetValue(to, Remap(f.GetValue(from), map));
            // Set after the fields, so a refresh this triggers finds the settings in place.
            to.Enabled = from.Enabled;
        }
        return root;
    }

    private static SceneObject CopyNode(Engine engine, SceneObject src, Pose? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = engine.CreateCopyNode(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf)
            dst.SetActive(false);
        if (parent != null)
            dst.Pose.SetParent(parent, worldPositionStays: false);
        dst.Pose.LocalPosition = src.Pose.LocalPosition;
        dst.Pose.LocalRotation = src.Pose.LocalRotation;
        dst.Pose.LocalScale = src.Pose.LocalScale;
        // Settles the in-hierarchy flag before components are attached; for the root, no SetParent
        // call has done it.
        dst.RefreshHierarchy();
        map[src] = dst;
        map[src.Pose] = dst.Pose;
        foreach (var c in src.Components)
        {
            // A destroyed component stays out of the map too, so a field naming it keeps pointing
            // at the template's.
            if (c.IsDestroyed)
                continue;
            // The type needs a public parameterless constructor; without one CreateInstance
            // throws.
            var copy = (Component)(Activator.CreateInstance(c.GetType())
                ?? throw new InvalidOperationException($"{c.GetType().Name} cannot be copied."));
            dst.Attach(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Pose.Children)
            CopyNode(engine, child.Object, dst.Pose, map, pairs);
        return dst;
    }

    /// <summary>
    /// Readonly fields are skipped and keep what the constructor gave them; inherited public fields
    /// are included.
    /// </summary>
    private static FieldInfo[] PublicFields(Type type) => FieldCache.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly).ToArray());

    /// <summary>
    /// Recurses into elements: for an array [A, B] with A inside the template and B outside it, the
    /// result is a new array holding A's copy and B itself.
    /// </summary>
    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Pose or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (int i = 0; i < array.Length; i++)
                        copy.SetValue(Remap(array.GetValue(i), map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                        copy.Add(Remap(item, map));
                    return copy;
                }
            default:
                // Other reference types end up shared with the template, including dictionaries
                // and classes derived from List.
                return value;
        }
    }
}
