using Ridgeline.Core;

namespace Ridgeline.Scenes;

/// <summary>
/// What a layout's pieces are made of, for impacts and steps: read from the piece's name where
/// the level file says what it is ("Street Crates", "Fuel Drums", "Ridge Rock"), concrete for
/// the walls and houses that say nothing.
/// </summary>
public static class LayoutSurfaces
{
    private static readonly (string Word, SurfaceKind Surface)[] Words =
    [
        // Longer words first where a shorter one hides inside them ("street" holds "tree").
        ("street", SurfaceKind.Concrete), ("escarpment", SurfaceKind.Rock),
        ("crate", SurfaceKind.Wood), ("fence", SurfaceKind.Wood), ("pole", SurfaceKind.Wood), ("plank", SurfaceKind.Wood),
        ("tree", SurfaceKind.Wood), ("fir", SurfaceKind.Wood), ("pine", SurfaceKind.Wood), ("olive", SurfaceKind.Wood),
        ("alder", SurfaceKind.Wood), ("thorn", SurfaceKind.Wood), ("trunk", SurfaceKind.Wood), ("hut", SurfaceKind.Wood),
        ("drum", SurfaceKind.Metal), ("barrel", SurfaceKind.Metal), ("wreck", SurfaceKind.Metal), ("pylon", SurfaceKind.Metal),
        ("lamp", SurfaceKind.Metal), ("tank", SurfaceKind.Metal), ("container", SurfaceKind.Metal), ("truck", SurfaceKind.Metal),
        ("gate", SurfaceKind.Metal), ("jeep", SurfaceKind.Metal), ("mast", SurfaceKind.Metal),
        ("rock", SurfaceKind.Rock), ("stone", SurfaceKind.Rock), ("boulder", SurfaceKind.Rock),
        ("mountain", SurfaceKind.Rock), ("summit", SurfaceKind.Rock), ("cliff", SurfaceKind.Rock), ("ridge", SurfaceKind.Rock),
        ("bag", SurfaceKind.Sand), ("tent", SurfaceKind.Grass), ("reed", SurfaceKind.Grass),
        ("trench", SurfaceKind.Earth), ("slope", SurfaceKind.Earth), ("bank", SurfaceKind.Earth), ("mound", SurfaceKind.Earth),
        ("road", SurfaceKind.Earth), ("rubble", SurfaceKind.Concrete),
    ];

    /// <summary>The surface a piece's name points to, or <paramref name="fallback"/> when it names none.</summary>
    public static SurfaceKind ByName(string name, SurfaceKind fallback = SurfaceKind.Concrete)
    {
        foreach (var (word, surface) in Words)
        {
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase))
                return surface;
        }
        return fallback;
    }

    /// <summary>Sets the surface of every collider on the object.</summary>
    public static void Set(SceneObject o, SurfaceKind surface)
    {
        foreach (var c in o.Components)
        {
            if (c is Collider col)
                col.surface = surface;
        }
    }
}
