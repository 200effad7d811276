namespace Ridgeline.Core;

/// <summary>
/// Ground shaped by a <see cref="HeightField"/>: rays, casts, overlaps, movers and bodies meet
/// its triangles, and each hit says what the ground is made of there. The field is placed in
/// world space by its own origin; the object's pose does not move it (terrain stays put).
/// A field given before the component is enabled, or changed and then synced, is the one used.
/// </summary>
public sealed class HeightFieldCollider : Collider
{
    public HeightField? field;

    /// <summary>
    /// Half the width of the square round the origin that the navigation bake covers: soldiers
    /// walk the play area, not the far mountains, and a bake of those would only cost time.
    /// </summary>
    public float navigationHalfSize = float.PositiveInfinity;

    private HeightField? _builtField;

    public override ShapeKind Kind => ShapeKind.HeightField;

    private protected override ColliderShape Build(Vec3 position, Quat rotation, Vec3 scale)
    {
        // Without a field it is a tiny flat plate far below, so nothing meets it.
        var f = field ?? Empty;
        return ColliderShape.HeightField(f);
    }

    private static readonly HeightField Empty = new(1, 1, 0.01f, 0f, 0f, [-1e4f, -1e4f, -1e4f, -1e4f]);

    private protected override void Snapshot() => _builtField = field;

    private protected override bool ShapeSettingsChanged() => field != _builtField;
}
