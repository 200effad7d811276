namespace Ridgeline.Core;

/// <summary>
/// A set of the 32 physics layers as bits: layer n is bit 1 &lt;&lt; n. Converts to and from
/// the plain int that every query takes.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int Everything = -1;
    public const int Nothing = 0;

    /// <summary>The layer new objects are on.</summary>
    public const int DefaultLayer = 0;

    /// <summary>Objects on this layer are skipped by queries that use the default mask.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>: what a query tests when no mask is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask of the given layers (0..31).</summary>
    public static int GetMask(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (int layer in layers)
        {
            if ((uint)layer > 31)
                throw new ArgumentOutOfRangeException(nameof(layers), layer, "Layers are 0 to 31.");
            mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;

    public readonly bool Contains(int layer) => Contains(Value, layer);

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override readonly string ToString() => $"0x{Value:X8}";
}
