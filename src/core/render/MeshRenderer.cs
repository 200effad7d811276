namespace Ridgeline.Core;

/// <summary>
/// Draws a built-in shape or a mesh made in code at its object's pose, lit, in a colour and
/// optionally a texture. Objects that never move are merged with the level's other still
/// geometry; <see cref="isStatic"/> says so up front.
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveType shape = PrimitiveType.Box;

    /// <summary>When set, drawn instead of <see cref="shape"/>.</summary>
    public MeshData? mesh;

    public Color color = Color.White;
    public TextureData? texture;

    /// <summary>Texture repeats per unit (world mapping) or per mesh (mesh mapping).</summary>
    public Vec2 textureScale = Vec2.One;

    public UvMode uvMode = UvMode.Mesh;

    /// <summary>Level geometry that will never move; merged at once instead of after a still spell.</summary>
    public bool isStatic;

    /// <summary>
    /// Under a render group: the roughest level of detail (0 the finest) the part is still drawn
    /// at. Details a pixel or two across when the whole group is (eyes, a magazine) can stop
    /// at 1 and cost nothing in a far crowd.
    /// </summary>
    public int farthestLod = int.MaxValue;

    /// <summary>
    /// The level's baked light, one <see cref="LightBake"/> value per vertex of its mesh; null (or
    /// the wrong length) is open sky and full sun, or the light where a moving thing stands.
    /// </summary>
    public uint[]? bakedLight;

    // Batching bookkeeping, written only by the batcher.
    internal BatchState Batch;

    public MeshData SharedMesh => mesh ?? PrimitiveMeshes.Get(shape);

    protected override void OnCreate() => Engine.RenderWorld.Add(this);

    protected override void OnDestroy() => Engine.RenderWorld.Remove(this);
}

public enum UvMode
{
    /// <summary>The mesh's own texture coordinates, times the texture scale.</summary>
    Mesh,

    /// <summary>Coordinates from the world position on each face, so stretched boxes keep square texels.</summary>
    World,
}
