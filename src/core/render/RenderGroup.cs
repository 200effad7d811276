namespace Ridgeline.Core;

/// <summary>
/// Marks an object whose mesh renderers, on it and anywhere below it, move together as one
/// jointed thing (a soldier, a vehicle). Their meshes are merged and uploaded once, each
/// vertex carrying the index of its part; every frame only the parts' poses and colours go to
/// the graphics card, which moves the vertices. Parts may be added, removed, switched off and
/// recoloured at any time; the nearest group above a renderer claims it. Renderers that map
/// their texture by world position are drawn the ordinary way. Built-in round shapes use their
/// detailed mesh near the camera and a coarse one farther off; when the group is a few dozen
/// pixels tall its plain boxes and balls become cards (one triangle each, turned to the eye) and
/// the other shapes their roughest meshes: under software rendering every triangle of a crowd is
/// paid for. Parts under a pixel and a half across are left out, and so are those whose
/// <see cref="MeshRenderer.farthestLod"/> is finer than the group's level.
/// </summary>
public sealed class RenderGroup : Component
{
    // Layout bookkeeping, written only by the batcher.
    internal readonly List<MeshRenderer> Members = [];
    internal readonly List<GroupSection> Sections = [];
    internal int Frame = -1;
    internal int Collected;
    internal bool Changed = true;
    internal bool Laid;
    internal int SlotStart;
    internal int SlotCapacity;
    internal Vec3 BoundsCentre;
    internal float BoundsRadius;
    internal bool Visible;
    internal int Lod = 1;

    // The light where the group stands (a LightBake value), sampled again when it moves on.
    internal uint Probe = LightBake.Open;
    internal Vec3 ProbeAt;
    internal int ProbeFrame = int.MinValue / 2;

    // The frame the parts' matrices were last written, and whether into the slots it has now.
    internal int WrittenFrame = -1;
    internal bool WrittenLayout;
    internal Vec3 RootAtWrite;

    // Some members stop at a finer level than the roughest, and are left out of the rougher ones.
    internal bool HasNearOnly;

    // Each member's bounding sphere in its own mesh's space.
    internal Vec3[] LocalCentres = [];
    internal float[] LocalRadii = [];

    // The poses from the group's object down to every member, parents first, and each
    // member's place among them: world poses are worked out here, as the scene would.
    internal readonly List<Pose> Nodes = [];
    internal int[] NodeParents = [];
    internal Vec3[] NodePositions = [];
    internal Quat[] NodeRotations = [];
    internal Vec3[] NodeScales = [];
    internal int[] MemberNodes = [];

    /// <summary>How many parts were drawn with the group last frame.</summary>
    public int PartCount => Laid ? Members.Count : 0;

    protected override void OnCreate() => Engine.RenderWorld.Add(this);

    protected override void OnDestroy() => Engine.RenderWorld.Remove(this);
}

/// <summary>Where some of a group's members sit in a page: their member indices and their vertex and index ranges.</summary>
internal sealed class GroupSection
{
    public readonly List<int> MemberIndices = [];
    public GroupPage Page = null!;
    public RenderGroup Group = null!;
    public int Lod;
    public int Vertices;
    public int Indices;
    public int IndexStart;
}
