namespace Ridgeline.Core;

/// <summary>What the batcher remembers about one renderer between frames.</summary>
internal struct BatchState
{
    public bool Seen;
    public bool InStatic;
    public bool WantStatic;

    /// <summary>Moved or changed after it was merged: drawn with the moving things from then on.</summary>
    public bool Restless;
    public int PoseVersion;
    public int StillFrames;

    // Last frame's settings, to notice changes.
    public MeshData? Mesh;
    public int MeshVersion;
    public Color Color;
    public TextureData? Texture;
    public Vec2 TextureScale;
    public UvMode UvMode;
    public uint[]? Baked;

    // The light where a moving thing stands, sampled again when it has moved or grown old.
    public uint Probe;
    public Vec3 ProbeAt;
    public int ProbeFrame;
    public bool Probed;
    public RenderGroup? ProbeGroup;
    public int ProbeGroupStamp;

    // Whether Mesh at MeshVersion can be drawn, checked once per version.
    public bool Checked;
    public bool Drawable;

    // The mesh's bounding sphere in its own space, for culling.
    public Vec3 LocalCentre;
    public float LocalRadius;

    // Half the mesh's box in its own space, for the size of the shadow it casts.
    public Vec3 LocalHalf;

    // The render group that claims the renderer, looked up again when the hierarchy changes.
    public RenderGroup? Group;
    public int GroupStamp;
    public bool GroupTransparent;
    public int GroupFarthestLod;
    public bool GroupMirrored;
}
