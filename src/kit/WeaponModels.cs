/*
 * Builds the view model of one held weapon from code-made shapes and hands the view model
 * component the poses it needs. Build makes a root object, picks a builder by weapon index, and
 * that builder adds boxes, bars, beams and tubes to a tree of parts while it fills in sights,
 * muzzle, moving pieces and support hand. Shapes gather in one mesh per colour within a part and
 * become renderers when Finish walks the tree, so all drawing has to come before that call. The
 * builder's return value is the eye relief, which Build combines with the rear sight's place to
 * get the aimed position. The muzzle flash is added last, because it hangs from the muzzle pose
 * that the builder set.
 */
using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The eleven held weapons as the player sees them, each built from its own parts (receiver,
/// barrel, handguard, stock or grip, magazine, sights, rails) in steel, polymer and wood, with
/// the gloved hands and sleeves that hold them. Model space: z along the bore, which runs
/// through y = 0; the sights sit on a line above it that aiming puts on the view's axis.
/// </summary>
public static class WeaponModels
{
    /// <summary>
    /// These colours are also the keys under which a part groups its shapes, so two entries with
    /// the same value would end up in one mesh, and a new shade in a part costs one more renderer.
    /// </summary>
    public static readonly Color Steel = Color.Hex(0x3C3F44);
    public static readonly Color DarkSteel = Color.Hex(0x232527);
    public static readonly Color Polymer = Color.Hex(0x2B2C2B);
    public static readonly Color Olive = Color.Hex(0x545A3C);
    public static readonly Color Tan = Color.Hex(0x9A8660);
    public static readonly Color Wood = Color.Hex(0x7A4A26);
    public static readonly Color Glove = Color.Hex(0x4A3F33);
    public static readonly Color Sleeve = Color.Hex(0x56603F);
    public static readonly Color Cuff = Color.Hex(0x3C432B);
    public static readonly Color SleeveShade = Color.Hex(0x4B5437);
    public static readonly Color Brass = Color.Hex(0xC49A45);
    /// <summary>
    /// This colour doubles as a switch: Finish builds a mesh drawn in it as glowing. Choosing it
    /// for a shape therefore changes the lighting as well as the tint.
    /// </summary>
    public static readonly Color Dot = new(1f, 0.12f, 0.08f);
    public static readonly Color Post = Color.Hex(0xE8E2C8);

    /// <summary>A part of the model: an object with one mesh per material below it.</summary>
    private sealed class Part(Engine engine, SceneObject obj)
    {
        public readonly SceneObject Obj = obj;
        /// <summary>
        /// A plain list searched from the start is enough, since a part uses a handful of colours.
        /// Its order is the order of first use, which is also the order in which Finish creates the
        /// mesh objects.
        /// </summary>
        private readonly List<(Color Color, ModelMesh Mesh)> _meshes = [];

        /// <summary>
        /// Finds the mesh for a colour by exact comparison, or adds an empty one. Merely reading an
        /// unused colour therefore adds an entry, which Finish skips if nothing was drawn into it.
        /// </summary>
        public ModelMesh this[Color c]
        {
            get
            {
                foreach (var (color, mesh) in _meshes)
                {
                    if (color == c)
                        return mesh;
                }
                var m = new ModelMesh();
                _meshes.Add((c, m));
                return m;
            }
        }

        /// <summary>
        /// Creates the object at once, in this part's local space, so its pose can be given to the
        /// view model long before any mesh exists. Registering the new part in All is what lets
        /// Finish reach it; without that its shapes would never be shown.
        /// </summary>
        public Part Child(string name, Vec3 at, Quat? rotation = null)
        {
            var o = engine.CreateObject(name, Obj.Pose);
            o.Pose.LocalPosition = at;
            o.Pose.LocalRotation = rotation ?? Quat.Identity;
            var p = new Part(engine, o);
            All.Add(p);
            return p;
        }

        /// <summary>
        /// Holds the direct children, not the whole tree below; Finish gets to deeper parts by
        /// recursion.
        /// </summary>
        public List<Part> All = [];

        /// <summary>
        /// Turns the collected shapes into renderers, then does the same for the children, and
        /// returns the triangles of this part and those below it. Call it once, on the root: the
        /// meshes are not cleared, so a second call would add a second set of renderers.
        /// </summary>
        public int Finish()
        {
            int tris = 0;
            foreach (var (color, mesh) in _meshes)
            {
                // Skipping an empty mesh avoids an object and a renderer with nothing to draw.
                if (mesh.IsEmpty)
                    continue;
                // The mesh object hangs below the part's own object with no offset of its own, so
                // moving or turning the part's pose carries its geometry along.
                var o = engine.CreateObject("Mesh", Obj.Pose);
                var r = o.AddComponent<MeshRenderer>();
                // The dot and the ring shine on their own rather than by the sun.
                r.mesh = mesh.Build(Obj.Name, glowing: color == Dot);
                r.color = color;
                tris += mesh.TriangleCount;
            }
            foreach (var c in All)
                tris += c.Finish();
            return tris;
        }
    }

    /// <summary>Builds weapon <paramref name="i"/>'s view model under its handler's object; returns its triangle count.</summary>
    public static int Build(Engine engine, int i, WeaponHandler h)
    {
        // The model gets an object of its own below the handler's, so vm.model can be moved
        // without moving the handler's object. The component is added and linked before the switch
        // because the builders write into it.
        var root = engine.CreateObject("Model", h.Object.Pose);
        root.AddComponent<RenderGroup>();
        var vm = h.Object.AddComponent<WeaponViewModel>();
        vm.handler = h;
        vm.model = root.Pose;
        h.viewModel = vm;
        var m = new Part(engine, root);
        // Distance from the eye back to the rear sight when aimed, in model units. It has no
        // effect for a weapon whose builder sets no rear sight.
        float eyeRelief;
        // The index picks the builder, and one builder can serve two weapons: 4 and 5 differ in
        // colour, sight and barrel length, while 1 and the default differ in frame colour and
        // suppressor. Any index outside 0 to 9 gets the suppressed pistol, so 10 has no case of
        // its own.
        switch (i)
        {
            case 0: eyeRelief = Knife(m, vm); break;
            case 1: eyeRelief = Pistol(m, vm, Polymer, suppressed: false); break;
            case 2: eyeRelief = Smg(m, vm); break;
            case 3: eyeRelief = Shotgun(m, vm); break;
            case 4: eyeRelief = Rifle(m, vm, Olive, RifleSight.RedDot, 0.56f); break;
            case 5: eyeRelief = Rifle(m, vm, Tan, RifleSight.Ring, 0.46f); break;
            case 6: eyeRelief = BattleRifle(m, vm); break;
            case 7: eyeRelief = Sniper(m, vm); break;
            case 8: eyeRelief = MachineGun(m, vm); break;
            case 9: eyeRelief = Revolver(m, vm); break;
            default: eyeRelief = Pistol(m, vm, DarkSteel, suppressed: true); break;
        }
        // Runs after the builder, when the meshes are complete. The muzzle flash is made later and
        // outside the part tree, so its triangles are not in the returned count.
        int tris = m.Finish();
        if (vm.rearSight != null)
        {
            // Fully aimed, the rear sight sits eyeRelief ahead of the eye on the view's axis.
            Vec3 rear = root.Pose.InverseTransformPoint(vm.rearSight.Position);
            // Taking the rear sight in the root's space keeps the result independent of where the
            // handler stands. For the pistol it is at (0, 0.032, -0.035) with an eye relief of
            // 0.44, giving (0, -0.032, 0.475): moved by that much, the sight lands at height 0 and
            // 0.44 ahead.
            vm.aimPosition = new Vec3(-rear.X, -rear.Y, eyeRelief - rear.Z);
        }
        BuildFlash(engine, vm, h, i);
        return tris;
    }

    /// <summary>
    /// Makes the flash as a star and a paler core below one object, so a single switch and a single
    /// scale act on both. It needs vm.muzzle and so has to follow the builder.
    /// </summary>
    private static void BuildFlash(Engine engine, WeaponViewModel vm, WeaponHandler h, int i)
    {
        // The knife's builder sets no muzzle, so it leaves here with the flash fields as they
        // were.
        if (vm.muzzle == null || h.meleeOnly)
            return;
        var flash = engine.CreateObject("Muzzle Flash", vm.muzzle);
        var outer = engine.CreateObject("Star", flash.Pose).AddComponent<MeshRenderer>();
        outer.mesh = GunEffects.FlashShape(0);
        outer.color = new Color(1f, 0.66f, 0.26f);
        var core = engine.CreateObject("Core", flash.Pose).AddComponent<MeshRenderer>();
        core.mesh = GunEffects.FlashCoreShape(0);
        core.color = new Color(1f, 0.96f, 0.78f);
        // The shotgun's flash is half as large again, the pistol's and the revolver's are a fifth
        // smaller, and the rest keep the shape's own size. The suppressed pistol is index 10, not
        // 1, so it gets 1.
        float size = i == 3 ? 1.5f : i is 1 or 9 ? 0.8f : 1f;
        flash.Pose.LocalScale = Vec3.One * size;
        // Starts hidden, otherwise the flash would show from the moment the weapon is built.
        flash.SetActive(false);
        vm.flash = flash;
        vm.flashOuter = outer;
        vm.flashCore = core;
        // Weapon 10 still gets the flash objects and the view model still refers to them, but its
        // handler is given none.
        h.muzzleFlash = i == 10 ? null : flash;
    }

    // ---------------------------------------------------------------- sights

    private static Pose FrontPost(Part p, Vec3 tip, float height, bool ears)
    {
        // The part's origin is the tip of the post, and everything but the ears' last 0.002 hangs
        // below it, so the returned pose is the aiming point itself. Height is the drop from tip
        // to mounting surface: the machine gun's tip at 0.074 less 0.052 gives 0.022, the outer
        // radius of its barrel jacket.
        var s = p.Child("Front Sight", tip);
        // The top 0.004 is pale so that the tip stands out against the dark post below. Height has
        // to be more than 0.004, or the dark box would turn inside out.
        s[Post].Box(new Vec3(-0.0014f, -0.004f, -0.0015f), new Vec3(0.0014f, 0f, 0.0015f));
        s[DarkSteel].Box(new Vec3(-0.0014f, -height, -0.0015f), new Vec3(0.0014f, -0.004f, 0.0015f));
        s[DarkSteel].Box(new Vec3(-0.006f, -height - 0.006f, -0.006f), new Vec3(0.006f, -height, 0.006f), 0.0015f);
        if (ears)
        {
            // Ears either side guard the post without closing in on it.
            s[DarkSteel].Box(new Vec3(-0.0075f, -height, -0.003f), new Vec3(-0.0055f, 0.002f, 0.003f));
            s[DarkSteel].Box(new Vec3(0.0055f, -height, -0.003f), new Vec3(0.0075f, 0.002f, 0.003f));
        }
        return s.Obj.Pose;
    }

    /// <summary>
    /// Builds two blades with a gap of 0.0036 between them, wide enough to show the 0.0028 front
    /// post with a sliver of space either side. The origin lies in the middle of the gap, on the
    /// sight line. The lower bar fills down to the mount: on the pistol 0.032 less 0.009 is 0.023,
    /// the top of the slide.
    /// </summary>
    private static Pose RearNotch(Part p, Vec3 notch, float height)
    {
        var s = p.Child("Rear Sight", notch);
        s[DarkSteel].Box(new Vec3(-0.011f, -0.0035f, -0.0025f), new Vec3(-0.0018f, 0.0035f, 0.0025f));
        s[DarkSteel].Box(new Vec3(0.0018f, -0.0035f, -0.0025f), new Vec3(0.011f, 0.0035f, 0.0025f));
        s[DarkSteel].Box(new Vec3(-0.011f, -height, -0.0025f), new Vec3(0.011f, -0.0035f, 0.0025f));
        // White dots either side of the notch, as on a service pistol.
        s[Post].Box(new Vec3(-0.0075f, 0.0005f, -0.0027f), new Vec3(-0.0045f, 0.0025f, -0.0025f));
        // The dots reach 0.0002 further back than the blades' rear face at -0.0025, so they lie in
        // front of it as the eye sees them instead of sharing its plane.
        s[Post].Box(new Vec3(0.0045f, 0.0005f, -0.0027f), new Vec3(0.0075f, 0.0025f, -0.0025f));
        return s.Obj.Pose;
    }

    /// <summary>
    /// The origin is the centre of the hole, so the returned pose is on the sight line. Height
    /// reaches down to the receiver: on the battle rifle 0.052 less 0.021 is 0.031, its top face.
    /// The outer pair of boxes are wings that stand clear of the ring.
    /// </summary>
    private static Pose RearAperture(Part p, Vec3 centre, float height)
    {
        var s = p.Child("Rear Sight", centre);
        s[DarkSteel].Ring(0f, 0f, 0.0065f, 0.0026f, -0.002f, 0.002f, 10);
        s[DarkSteel].Box(new Vec3(-0.005f, -height, -0.003f), new Vec3(0.005f, -0.005f, 0.003f));
        s[DarkSteel].Box(new Vec3(-0.009f, -height, -0.004f), new Vec3(-0.007f, 0.006f, 0.004f));
        s[DarkSteel].Box(new Vec3(0.007f, -height, -0.004f), new Vec3(0.009f, 0.006f, 0.004f));
        return s.Obj.Pose;
    }

    /// <summary>A tube red dot: the rear of the tube and the dot in its lens make the sight line.</summary>
    private static void RedDotTube(Part p, WeaponViewModel vm, float railTop, float z0, float z1)
    {
        // The tube's axis is set from the rail so that the foot, 0.012 below the tube, rests on
        // it. With the rifle's rail top at 0.040 the axis comes to 0.040 + 0.012 + 0.017 = 0.069.
        // z0 is the rear end and z1 the front.
        float r = 0.017f;
        float axis = railTop + 0.012f + r;
        var body = p.Child("Red Dot", new Vec3(0f, axis, 0f));
        body[Polymer].Ring(0f, 0f, r, r - 0.003f, z0, z1, 12);
        body[Polymer].Ring(0f, 0f, r + 0.002f, r - 0.001f, z1 - 0.006f, z1, 12);
        body[Polymer].Box(new Vec3(-0.006f, -r - 0.012f, z0 + 0.01f), new Vec3(0.006f, -r + 0.002f, z1 - 0.015f));
        body[Polymer].Box(new Vec3(-0.013f, -r - 0.012f, z0 + 0.005f), new Vec3(0.013f, -r - 0.006f, z1 - 0.01f));
        body[Polymer].Tube(r + 0.004f, 0f, 0.006f, z0 + 0.03f, z0 + 0.05f, 6);
        body[Polymer].Bar(0f, r + 0.005f, 0.012f, 0.01f, z0 + 0.03f, z0 + 0.05f, 0.002f);
        // An empty part that marks the tube's rear opening. It shares x and height with the dot,
        // so putting it on the view's axis puts the dot there too, and eye relief is measured from
        // this end of the tube.
        var rear = p.Child("Rear Sight", new Vec3(0f, axis, z0));
        vm.rearSight = rear.Obj.Pose;
        // The dot sits 0.01 inside the front end, so the tube surrounds it.
        var dot = p.Child("Front Sight", new Vec3(0f, axis, z1 - 0.01f));
        dot[Dot].Box(new Vec3(-0.0013f, -0.0013f, -0.0005f), new Vec3(0.0013f, 0.0013f, 0.0005f), 0.0005f);
        vm.frontSight = dot.Obj.Pose;
    }

    /// <summary>A box sight with a window and a red ring and dot in it.</summary>
    private static void RingSight(Part p, WeaponViewModel vm, float railTop, float z0, float z1)
    {
        // Half the window's width and height; the frame is built outward from them. On a rail top
        // of 0.040 the window's centre is at 0.040 + 0.01 + 0.016 = 0.066. The narrower foot goes
        // 0.006 below the rail top, into the ribs, so no gap shows under the sight.
        float hw = 0.02f, hh = 0.016f;
        float axis = railTop + 0.01f + hh;
        var s = p.Child("Ring Sight", new Vec3(0f, axis, 0f));
        s[Polymer].Box(new Vec3(-hw - 0.003f, -hh - 0.01f, z0), new Vec3(hw + 0.003f, -hh, z1), 0.002f);
        s[Polymer].Box(new Vec3(-hw - 0.003f, -hh, z0), new Vec3(-hw, hh, z1));
        s[Polymer].Box(new Vec3(hw, -hh, z0), new Vec3(hw + 0.003f, hh, z1));
        s[Polymer].Box(new Vec3(-hw - 0.003f, hh, z0), new Vec3(hw + 0.003f, hh + 0.004f, z1), 0.0015f);
        s[Polymer].Box(new Vec3(-0.008f, -hh - 0.016f, z0 + 0.01f), new Vec3(0.008f, -hh - 0.01f, z1 - 0.005f));
        var rear = p.Child("Rear Sight", new Vec3(0f, axis, z0));
        vm.rearSight = rear.Obj.Pose;
        var ring = p.Child("Front Sight", new Vec3(0f, axis, z1 - 0.006f));
        ring[Dot].Box(new Vec3(-0.0007f, -0.0007f, -0.0004f), new Vec3(0.0007f, 0.0007f, 0.0004f));
        const int Dots = 16;
        // Draws the ring as sixteen small squares, 22.5 degrees apart, on a circle of radius
        // 0.0075; k = 4 gives 90 degrees, the point straight above the centre dot. They are 0.0018
        // wide and about 0.0029 apart, so slight gaps remain between them.
        for (int k = 0; k < Dots; k++)
        {
            float a = k / (float)Dots * MathF.Tau;
            var c = new Vec3(MathF.Cos(a), MathF.Sin(a), 0f) * 0.0075f;
            ring[Dot].Box(c - new Vec3(0.0009f, 0.0009f, 0.0003f), c + new Vec3(0.0009f, 0.0009f, 0.0003f));
        }
        vm.frontSight = ring.Obj.Pose;
    }

    /// <summary>A rail along the top: a bar with cross ribs.</summary>
    private static float Rail(Part p, float y, float z0, float z1)
    {
        // The bar rests on y and rises to y + 0.008, and the ribs add 0.003 on top. The return
        // value is the height of the ribs' tops, which the optics stand on: 0.029 gives 0.040.
        p[DarkSteel].Bar(0f, y + 0.004f, 0.016f, 0.008f, z0, z1, 0.0015f);
        // Ribs are 0.006 long with equal gaps. The limit tests where a rib starts, not where it
        // ends, so the last one may pass z1 by less than 0.002.
        for (float z = z0 + 0.006f; z < z1 - 0.004f; z += 0.012f)
            p[DarkSteel].Bar(0f, y + 0.0095f, 0.02f, 0.003f, z, z + 0.006f);
        return y + 0.011f;
    }

    // ---------------------------------------------------------------- hands

    /// <summary>A hand round a grip that runs along its local y, and its forearm back toward the eye.</summary>
    private static Part GripHand(Part p, Vec3 at, float rake, float mirror, Vec3 elbow)
    {
        // The hand's space is tilted by the rake, so the shapes below can be laid out along an
        // upright grip, and the elbow is read in that tilted space as well. Mirror should be 1 for
        // the right hand or -1 for the left; another size would stretch the hand sideways.
        var h = p.Child(mirror > 0f ? "Hand.R" : "Hand.L", at, Quat.Euler(rake, 0f, 0f));
        float m = mirror;
        Vec3 M(float x, float y, float z) => new(x * m, y, z);
        // Mirroring swaps which corner has the smaller x: 0.004 and 0.031 become -0.004 and
        // -0.031. Sorting the corners again keeps the box the right way out for both hands.
        void Box(Color c, Vec3 a, Vec3 b, float ch = 0f) => h[c].Box(Vec3.Min(a, b), Vec3.Max(a, b), ch);
        Box(Glove, M(0.004f, -0.05f, -0.034f), M(0.031f, 0.012f, 0.01f), 0.006f);
        Box(Glove, M(-0.012f, -0.002f, -0.037f), M(0.03f, 0.017f, -0.012f), 0.004f);
        // Four fingers stacked up the grip, 0.0125 apart and 0.0112 tall, which leaves a thin line
        // between neighbours. One box crosses the front of the grip and the other comes back along
        // the far side, so the finger appears to wrap round.
        for (int k = 0; k < 4; k++)
        {
            float y0 = -0.048f + k * 0.0125f;
            Box(Glove, M(-0.021f, y0, 0.012f), M(0.027f, y0 + 0.0112f, 0.031f), 0.003f);
            Box(Glove, M(-0.027f, y0, -0.006f), M(-0.015f, y0 + 0.0112f, 0.029f), 0.003f);
        }
        // The thumb, passing over the top of the grip to the side away from the palm and narrowing
        // as it goes. The next beam is the wrist, which widens toward the sleeve that covers its
        // end.
        h[Glove].Beam(M(-0.004f, 0.012f, -0.03f), M(-0.024f, 0.008f, 0.014f), new Vec2(0.019f, 0.016f), new Vec2(0.014f, 0.013f), Vec3.Up);
        h[Glove].Beam(M(0.016f, -0.012f, -0.028f), M(0.02f, -0.02f, -0.065f), new Vec2(0.056f, 0.05f), new Vec2(0.06f, 0.054f), Vec3.Up);
        // The forearm drops steeply out of the view rather than lying along the bottom of it.
        Forearm(h, M(0.02f, -0.02f, -0.06f), new Vec3(elbow.X * m, elbow.Y - 0.14f, elbow.Z + 0.06f));
        return h;
    }

    /// <summary>The off hand under a handguard along z, fingers round its right side, and its forearm.</summary>
    private static Part SupportHand(Part p, Vec3 at, float radius, Vec3 elbow)
    {
        // The hand's cross-section is laid out for a handguard of radius 0.022 and scaled from
        // there; a radius of 0.026 gives s = 1.18 and puts the palm's underside at about -0.043.
        // Lengths along z are not scaled, so the fingers keep their breadth on a thick forend.
        var h = p.Child("Hand.L", at);
        float s = radius / 0.022f;
        void Box(Color c, Vec3 a, Vec3 b, float ch = 0f) => h[c].Box(Vec3.Min(a, b), Vec3.Max(a, b), ch);
        Box(Glove, new Vec3(-0.036f * s, -0.036f * s, -0.042f), new Vec3(-0.004f, -0.014f * s, 0.038f), 0.006f);
        // The fingers lie side by side along z, 0.0185 apart and 0.0165 wide. They run from -0.036
        // to 0.036, inside the palm's -0.042 to 0.038. The first box passes under the handguard
        // and the second climbs its right side.
        for (int k = 0; k < 4; k++)
        {
            float z0 = -0.036f + k * 0.0185f;
            Box(Glove, new Vec3(-0.012f, -0.032f * s, z0), new Vec3(0.028f * s, -0.008f * s, z0 + 0.0165f), 0.003f);
            Box(Glove, new Vec3(0.016f * s, -0.014f * s, z0), new Vec3(0.031f * s, 0.008f * s, z0 + 0.0165f), 0.003f);
        }
        h[Glove].Beam(new Vec3(-0.03f * s, -0.006f, -0.032f), new Vec3(-0.026f * s, 0.012f * s, 0.026f), new Vec2(0.018f, 0.016f), new Vec2(0.014f, 0.013f), Vec3.Up);
        h[Glove].Beam(new Vec3(-0.024f, -0.03f * s, -0.04f), new Vec3(-0.03f, -0.034f * s, -0.07f), new Vec2(0.054f, 0.048f), new Vec2(0.058f, 0.052f), Vec3.Up);
        // The fixed offset lowers the elbow by 0.12 and brings it in by 0.03, so the callers'
        // elbow values are not the final place. The sleeve starts just short of the wrist's end
        // and overlaps it.
        Forearm(h, new Vec3(-0.03f, -0.034f * s, -0.066f), elbow + new Vec3(0.03f, -0.12f, 0f));
        return h;
    }

    /// <summary>
    /// A sleeve from the wrist to the elbow: a buttoned cuff over the glove, the sleeve rounded
    /// off by a second beam turned an eighth, and a fold of cloth part way up, so the forearm
    /// reads as cloth rather than a block. About 50 triangles.
    /// </summary>
    private static void Forearm(Part h, Vec3 wrist, Vec3 elbow)
    {
        // The sleeve's direction, used for all the offsets below. Wrist and elbow must be
        // different points, or there is no direction to take.
        Vec3 along = (elbow - wrist).Normalized;
        Vec2 thin = new(0.062f, 0.056f), thick = new(0.082f, 0.076f);
        // The sleeve starts 0.02 up the arm, where the cuff, which runs to 0.05, hides its open
        // end.
        Vec3 start = wrist + along * 0.02f;
        h[Sleeve].Beam(start, elbow, thin, thick, Vec3.Up);
        Vec3 side = Vec3.Cross(Vec3.Up, along);
        // Adding two perpendicular unit vectors gives one halfway between them, a turn of 45
        // degrees. For a forearm pointing straight up or down the cross product is almost zero and
        // has no usable direction, so the plain up vector is used and the second beam is not
        // turned.
        Vec3 turned = side.SqrMagnitude < 1e-8f ? Vec3.Up : (Vec3.Up + side.Normalized).Normalized;
        // Though 0.95 of the size, the turned beam's corners reach about 1.3 times the half width,
        // so they come through the flat sides of the first beam and make a roughly eight-sided
        // sleeve. The darker shade sets those edges off.
        h[SleeveShade].Beam(start, elbow, thin * 0.95f, thick * 0.95f, turned);
        // The cuff stands a little proud of the sleeve, over the top of the glove.
        h[Cuff].Beam(wrist - along * 0.004f, wrist + along * 0.05f, thin * 1.16f, thin * 1.2f, Vec3.Up);
        // The same turned second beam for the cuff, so that it matches the sleeve's outline and
        // the sleeve's corners don't show through it.
        h[Cuff].Beam(wrist - along * 0.004f, wrist + along * 0.05f, thin * 1.1f, thin * 1.14f, turned);
        // The fold lies 45 percent of the way up, so its size is taken at the same fraction: the
        // sleeve is 0.071 wide there, and 1.07 times that is 0.076, just proud of the cloth.
        // Change both 0.45 values together, or the band will sink in or float.
        float fold = 0.45f * Vec3.Distance(start, elbow);
        Vec2 there = Vec2.Lerp(thin, thick, 0.45f) * 1.07f;
        h[Cuff].Beam(start + along * fold, start + along * (fold + 0.018f), there, there, turned);
    }

    // ---------------------------------------------------------------- the weapons

    private static float Knife(Part m, WeaponViewModel vm)
    {
        // This builder sets no sights, muzzle, magazine or support hand. Build tests for the
        // missing rear sight and muzzle, so there is no aimed position and no flash.
        vm.action = WeaponAction.Melee;
        var hand = GripHand(m, new Vec3(0f, 0f, 0f), 10f, 1f, new Vec3(0.08f, -0.14f, -0.36f));
        var k = m.Child("Knife", Vec3.Zero);
        k[Polymer].Bar(0f, 0f, 0.024f, 0.03f, -0.012f, 0.012f, 0.006f);
        k[Polymer].Beam(new Vec3(0f, -0.05f, 0f), new Vec3(0f, 0.02f, 0f), new Vec2(0.022f, 0.026f), new Vec2(0.024f, 0.03f), Vec3.Forward);
        k[Steel].Box(new Vec3(-0.02f, 0.02f, -0.008f), new Vec3(0.02f, 0.027f, 0.008f), 0.002f);
        // The blade: thick at the spine, sharp at the edge, up to a point.
        k[Post].Beam(new Vec3(0f, 0.03f, 0f), new Vec3(0f, 0.17f, 0.006f), new Vec2(0.005f, 0.03f), new Vec2(0.001f, 0.004f), Vec3.Forward);
        k[Steel].Beam(new Vec3(0f, 0.03f, -0.012f), new Vec3(0f, 0.13f, -0.006f), new Vec2(0.006f, 0.006f), new Vec2(0.004f, 0.004f), Vec3.Forward);
        // The knife was shaped upright along its own y, then the whole part is tilted about its
        // origin inside the fist. The hand is a separate part and does not turn with it.
        k.Obj.Pose.LocalRotation = Quat.Euler(-55f, 0f, 0f);
        _ = hand;
        // A placeholder that goes unread, since there is no rear sight to place.
        return 0f;
    }

    /// <summary>
    /// Serves weapon 1 and weapon 10. The suppressor adds a tube and moves the muzzle from 0.153 to
    /// 0.3; the rest of the shape is common to both.
    /// </summary>
    private static float Pistol(Part m, WeaponViewModel vm, Color frame, bool suppressed)
    {
        vm.kick = 1.2f;
        // Slide, frame and barrel: the bore at y = 0.
        var slide = m.Child("Slide", Vec3.Zero);
        // The slide is a part of its own so that it can move back over the fixed frame and barrel.
        // Whatever is made as its child, both sights included, moves with it.
        slide[Steel].Bar(0f, 0.008f, 0.03f, 0.03f, -0.045f, 0.15f, 0.006f);
        // Six grip ridges at the back of the slide, 0.003 thick and 0.006 apart. They stand 0.0005
        // out from its sides, enough to be seen.
        for (int k = 0; k < 6; k++)
            slide[DarkSteel].Box(new Vec3(-0.0155f, -0.002f, -0.04f + k * 0.006f), new Vec3(0.0155f, 0.019f, -0.037f + k * 0.006f));
        slide[DarkSteel].Box(new Vec3(0.0135f, 0.0f, 0.01f), new Vec3(0.0156f, 0.016f, 0.045f));
        vm.bolt = slide.Obj.Pose;
        vm.boltTravel = 0.028f;
        m[Steel].Tube(0f, 0f, 0.0065f, 0.145f, 0.153f, 8);
        m[frame].Bar(0f, -0.015f, 0.028f, 0.018f, -0.035f, 0.14f, 0.004f);
        m[frame].Bar(0f, -0.02f, 0.014f, 0.01f, 0.08f, 0.14f, 0.002f); // accessory rail
        // Trigger guard and trigger.
        m[frame].Box(new Vec3(-0.005f, -0.052f, 0.005f), new Vec3(0.005f, -0.046f, 0.058f));
        m[frame].Box(new Vec3(-0.005f, -0.052f, 0.052f), new Vec3(0.005f, -0.024f, 0.058f));
        m[DarkSteel].Box(new Vec3(-0.0025f, -0.042f, 0.028f), new Vec3(0.0025f, -0.024f, 0.034f));
        // The grip, raked back, with its magazine's base showing.
        m[frame].Beam(new Vec3(0f, -0.02f, -0.005f), new Vec3(0f, -0.118f, -0.03f), new Vec2(0.029f, 0.046f), new Vec2(0.03f, 0.05f), Vec3.Forward);
        // Turned 14 degrees, the same as the hands' rake, and kept apart from the frame so that
        // its pose can move by itself.
        var mag = m.Child("Magazine", new Vec3(0f, -0.07f, -0.018f), Quat.Euler(14f, 0f, 0f));
        mag[DarkSteel].Bar(0f, 0f, 0.02f, 0.1f, -0.016f, 0.016f, 0.003f);
        mag[Polymer].Box(new Vec3(-0.014f, -0.058f, -0.022f), new Vec3(0.014f, -0.05f, 0.022f), 0.003f);
        vm.magazine = mag.Obj.Pose;
        if (suppressed)
            m[DarkSteel].Tube(0f, 0f, 0.016f, 0.153f, 0.3f, 12);
        // The sights hang from the slide rather than the frame. The slide stands at zero while
        // Build measures the rear sight, so the aimed position holds for the slide at rest.
        vm.rearSight = RearNotch(slide, new Vec3(0f, 0.032f, -0.035f), 0.009f);
        vm.frontSight = FrontPost(slide, new Vec3(0f, 0.032f, 0.14f), 0.009f, ears: false);
        vm.muzzle = Muzzle(m, suppressed ? 0.3f : 0.153f);
        vm.ejectPort = Point(m, "Eject", new Vec3(0.018f, 0.02f, 0.03f));
        vm.shellSize = 0.8f;
        GripHand(m, new Vec3(0f, -0.05f, -0.012f), 14f, 1f, new Vec3(0.1f, -0.26f, -0.3f));
        // The second hand closes on the first from the other side. Its pose is the one recorded,
        // while the right hand stays fixed to the model.
        vm.supportHand = GripHand(m, new Vec3(-0.014f, -0.058f, 0.0f), 14f, -1f, new Vec3(-0.1f, -0.27f, -0.3f)).Obj.Pose;
        // A handgun is held at arm's length, hence more than twice the 0.21 or less of the
        // shoulder-fired weapons.
        return 0.44f;
    }

    private static float Revolver(Part m, WeaponViewModel vm)
    {
        vm.action = WeaponAction.Revolver;
        vm.kick = 1.5f;
        m[Steel].Bar(0f, 0.002f, 0.026f, 0.042f, -0.04f, 0.03f, 0.006f);
        m[Steel].Bar(0f, 0.014f, 0.02f, 0.012f, 0.03f, 0.17f, 0.004f); // the top strap and rib
        m[Steel].Tube(0f, 0f, 0.009f, 0.03f, 0.17f, 10);
        m[Steel].Bar(0f, -0.011f, 0.012f, 0.012f, 0.055f, 0.16f, 0.003f); // the ejector shroud
        // The part's origin is on the cylinder's own axis, so turning the pose about z spins it in
        // place. Built round the model's origin it would swing in a circle instead.
        var cyl = m.Child("Cylinder", new Vec3(0f, -0.004f, 0.012f));
        cyl[DarkSteel].Tube(0f, 0f, 0.02f, -0.02f, 0.02f, 12);
        // Six rods set at 60 degree steps on the cylinder's surface, half sunk in it; k = 1 lies
        // at (0.01, 0.017). Without them a turning cylinder would hardly be seen to move.
        for (int k = 0; k < 6; k++)
        {
            float a = k / 6f * MathF.Tau;
            cyl[Steel].Tube(MathF.Cos(a) * 0.02f, MathF.Sin(a) * 0.02f, 0.003f, -0.017f, 0.017f, 6);
        }
        vm.cylinder = cyl.Obj.Pose;
        m[DarkSteel].Box(new Vec3(-0.005f, 0.016f, -0.05f), new Vec3(0.005f, 0.03f, -0.032f), 0.002f); // hammer
        m[Steel].Box(new Vec3(-0.005f, -0.05f, -0.012f), new Vec3(0.005f, -0.044f, 0.035f));
        m[Wood].Beam(new Vec3(0f, -0.02f, -0.028f), new Vec3(0f, -0.11f, -0.055f), new Vec2(0.03f, 0.042f), new Vec2(0.034f, 0.05f), Vec3.Forward);
        // No eject port, magazine or bolt is set for the revolver, so code that uses those poses
        // has to allow for their absence.
        vm.rearSight = RearNotch(m, new Vec3(0f, 0.028f, -0.025f), 0.006f);
        vm.frontSight = FrontPost(m, new Vec3(0f, 0.028f, 0.16f), 0.008f, ears: false);
        vm.muzzle = Muzzle(m, 0.17f);
        GripHand(m, new Vec3(0f, -0.05f, -0.035f), 16f, 1f, new Vec3(0.1f, -0.26f, -0.32f));
        vm.supportHand = GripHand(m, new Vec3(-0.014f, -0.058f, -0.022f), 16f, -1f, new Vec3(-0.1f, -0.27f, -0.32f)).Obj.Pose;
        return 0.46f;
    }

    private static float Smg(Part m, WeaponViewModel vm)
    {
        vm.kick = 0.6f;
        m[Polymer].Bar(0f, 0f, 0.044f, 0.06f, -0.07f, 0.2f, 0.008f);
        // The receiver's top is at 0.03, so the rail's ribs end at 0.041 and the red dot's axis
        // comes to 0.070.
        float railTop = Rail(m, 0.03f, -0.06f, 0.19f);
        m[Steel].Tube(0f, 0f, 0.008f, 0.2f, 0.29f, 8);
        m[DarkSteel].Tube(0f, 0f, 0.013f, 0.26f, 0.3f, 8);
        m[Polymer].Bar(0f, -0.04f, 0.034f, 0.03f, 0.1f, 0.2f, 0.006f); // the forward grip block
        m[Polymer].Beam(new Vec3(0f, -0.028f, 0.01f), new Vec3(0f, -0.12f, -0.015f), new Vec2(0.028f, 0.042f), new Vec2(0.03f, 0.046f), Vec3.Forward);
        m[Polymer].Box(new Vec3(-0.005f, -0.06f, 0.02f), new Vec3(0.005f, -0.054f, 0.075f));
        // A folding wire stock.
        m[DarkSteel].Beam(new Vec3(0.012f, 0.005f, -0.07f), new Vec3(0.012f, -0.01f, -0.26f), new Vec2(0.006f, 0.008f), new Vec2(0.006f, 0.008f), Vec3.Up);
        m[DarkSteel].Beam(new Vec3(-0.012f, 0.005f, -0.07f), new Vec3(-0.012f, -0.01f, -0.26f), new Vec2(0.006f, 0.008f), new Vec2(0.006f, 0.008f), Vec3.Up);
        m[Polymer].Box(new Vec3(-0.02f, -0.05f, -0.272f), new Vec3(0.02f, 0.01f, -0.255f), 0.004f);
        var mag = m.Child("Magazine", new Vec3(0f, -0.03f, 0.055f));
        mag[DarkSteel].Bar(0f, -0.07f, 0.024f, 0.15f, -0.016f, 0.016f, 0.003f);
        vm.magazine = mag.Obj.Pose;
        // The handle on the left side is the moving piece. No travel is set here, so the view
        // model's own value applies.
        var bolt = m.Child("Bolt", Vec3.Zero);
        bolt[Steel].Box(new Vec3(-0.024f, 0.008f, 0.02f), new Vec3(-0.022f, 0.018f, 0.06f));
        bolt[Steel].Tube(-0.03f, 0.013f, 0.004f, 0.02f, 0.028f, 6);
        vm.bolt = bolt.Obj.Pose;
        RedDotTube(m, vm, railTop, 0.0f, 0.075f);
        vm.muzzle = Muzzle(m, 0.3f);
        vm.ejectPort = Point(m, "Eject", new Vec3(0.024f, 0.012f, 0.08f));
        vm.shellSize = 0.85f;
        GripHand(m, new Vec3(0f, -0.06f, 0.0f), 14f, 1f, new Vec3(0.06f, -0.15f, -0.36f));
        vm.supportHand = SupportHand(m, new Vec3(0f, -0.032f, 0.15f), 0.02f, new Vec3(-0.15f, -0.18f, -0.2f)).Obj.Pose;
        return 0.2f;
    }

    private enum RifleSight { RedDot, Ring }

    /// <summary>
    /// One builder for two lengths: the parts ahead of the receiver are placed back from barrelEnd.
    /// The handguard ends at 0.42 for 0.56 and at 0.32 for 0.46. The front rail runs from 0.18 to
    /// barrelEnd - 0.15, so barrelEnd must stay above 0.33.
    /// </summary>
    private static float Rifle(Part m, WeaponViewModel vm, Color furniture, RifleSight sight, float barrelEnd)
    {
        vm.kick = 0.9f;
        m[Steel].Bar(0f, 0.008f, 0.042f, 0.042f, -0.09f, 0.17f, 0.006f); // upper
        m[Steel].Bar(0f, -0.026f, 0.04f, 0.03f, -0.07f, 0.14f, 0.005f); // lower
        m[Steel].Box(new Vec3(-0.024f, -0.04f, 0.05f), new Vec3(0.024f, -0.012f, 0.105f), 0.004f); // magazine well
        float railTop = Rail(m, 0.029f, -0.085f, 0.165f);
        // The handguard: an eight-sided tube with its own rail, round the barrel.
        m[furniture].Bar(0f, 0.004f, 0.05f, 0.05f, 0.17f, barrelEnd - 0.14f, 0.014f);
        // Laid at the same height as the receiver's rail, so the two line up and the returned
        // height is already known.
        Rail(m, 0.029f, 0.18f, barrelEnd - 0.15f);
        // Slot plates along both sides, 0.02 long at steps of 0.04. A barrelEnd of 0.56 allows
        // five pairs, from 0.2 to 0.36, and 0.46 allows three, so the row stops before the
        // handguard does.
        for (float z = 0.2f; z < barrelEnd - 0.17f; z += 0.04f)
        {
            m[DarkSteel].Box(new Vec3(0.024f, -0.002f, z), new Vec3(0.027f, 0.01f, z + 0.02f));
            m[DarkSteel].Box(new Vec3(-0.027f, -0.002f, z), new Vec3(-0.024f, 0.01f, z + 0.02f));
        }
        m[Steel].Tube(0f, 0f, 0.008f, barrelEnd - 0.14f, barrelEnd, 8);
        m[DarkSteel].Tube(0f, 0f, 0.012f, barrelEnd - 0.05f, barrelEnd + 0.01f, 8); // flash hider
        m[DarkSteel].Bar(0f, 0.012f, 0.022f, 0.026f, barrelEnd - 0.12f, barrelEnd - 0.1f, 0.004f); // gas block
        // Pistol grip and trigger guard.
        m[Polymer].Beam(new Vec3(0f, -0.035f, -0.005f), new Vec3(0f, -0.13f, -0.035f), new Vec2(0.028f, 0.044f), new Vec2(0.03f, 0.048f), Vec3.Forward);
        m[Steel].Box(new Vec3(-0.005f, -0.062f, -0.005f), new Vec3(0.005f, -0.056f, 0.05f));
        // Buffer tube and an adjustable stock.
        m[DarkSteel].Tube(0f, -0.005f, 0.014f, -0.25f, -0.09f, 8);
        m[furniture].Beam(new Vec3(0f, -0.006f, -0.16f), new Vec3(0f, -0.02f, -0.3f), new Vec2(0.04f, 0.05f), new Vec2(0.042f, 0.11f), Vec3.Up);
        m[Polymer].Box(new Vec3(-0.022f, -0.078f, -0.312f), new Vec3(0.022f, 0.036f, -0.298f), 0.004f);
        // A curved magazine: two straight runs.
        var mag = m.Child("Magazine", new Vec3(0f, -0.04f, 0.078f));
        mag[Polymer].Beam(new Vec3(0f, 0.02f, 0f), new Vec3(0f, -0.07f, 0.008f), new Vec2(0.024f, 0.062f), new Vec2(0.024f, 0.064f), Vec3.Forward);
        // Starts at the point and with the size at which the run above ends, so the bend shows no
        // step. Move both together.
        mag[Polymer].Beam(new Vec3(0f, -0.07f, 0.008f), new Vec3(0f, -0.13f, 0.03f), new Vec2(0.024f, 0.064f), new Vec2(0.026f, 0.066f), Vec3.Forward);
        vm.magazine = mag.Obj.Pose;
        // The charging handle fills the bolt's place in the view model, with a travel of 0.04.
        var bolt = m.Child("Charging Handle", Vec3.Zero);
        bolt[DarkSteel].Box(new Vec3(-0.018f, 0.02f, -0.098f), new Vec3(0.018f, 0.028f, -0.086f), 0.002f);
        vm.bolt = bolt.Obj.Pose;
        vm.boltTravel = 0.04f;
        if (sight == RifleSight.RedDot)
            RedDotTube(m, vm, railTop, -0.01f, 0.09f);
        else
            RingSight(m, vm, railTop, 0.0f, 0.07f);
        // Folded back-up irons at the front.
        m[DarkSteel].Box(new Vec3(-0.007f, railTop, barrelEnd - 0.19f), new Vec3(0.007f, railTop + 0.008f, barrelEnd - 0.17f), 0.002f);
        vm.muzzle = Muzzle(m, barrelEnd + 0.01f);
        vm.ejectPort = Point(m, "Eject", new Vec3(0.024f, 0.01f, 0.06f));
        GripHand(m, new Vec3(0f, -0.07f, -0.012f), 16f, 1f, new Vec3(0.07f, -0.18f, -0.34f));
        // The hand moves with the barrel's length, to 0.29 or 0.19, and its radius of 0.025 is
        // half the handguard's width.
        vm.supportHand = SupportHand(m, new Vec3(0f, 0.004f, barrelEnd - 0.27f), 0.025f, new Vec3(-0.17f, -0.19f, -0.18f)).Obj.Pose;
        return 0.21f;
    }

    private static float BattleRifle(Part m, WeaponViewModel vm)
    {
        vm.kick = 1.3f;
        m[Steel].Bar(0f, 0.006f, 0.044f, 0.05f, -0.08f, 0.2f, 0.006f);
        m[Steel].Box(new Vec3(-0.024f, -0.042f, 0.06f), new Vec3(0.024f, -0.018f, 0.12f), 0.004f);
        // Wooden furniture: forend, wrist and butt in one sweep.
        m[Wood].Bar(0f, -0.006f, 0.05f, 0.052f, 0.2f, 0.5f, 0.012f);
        m[Wood].Beam(new Vec3(0f, -0.01f, -0.08f), new Vec3(0f, -0.045f, -0.2f), new Vec2(0.04f, 0.05f), new Vec2(0.042f, 0.06f), Vec3.Up);
        m[Wood].Beam(new Vec3(0f, -0.045f, -0.2f), new Vec3(0f, -0.055f, -0.36f), new Vec2(0.042f, 0.06f), new Vec2(0.044f, 0.13f), Vec3.Up);
        m[Wood].Beam(new Vec3(0f, -0.025f, -0.01f), new Vec3(0f, -0.12f, -0.04f), new Vec2(0.03f, 0.046f), new Vec2(0.032f, 0.05f), Vec3.Forward);
        m[DarkSteel].Box(new Vec3(-0.023f, -0.125f, -0.372f), new Vec3(0.023f, 0.012f, -0.36f), 0.003f);
        m[Steel].Tube(0f, 0f, 0.009f, 0.5f, 0.68f, 8);
        m[Steel].Tube(0f, 0.022f, 0.006f, 0.2f, 0.56f, 6); // the gas tube over the barrel
        m[DarkSteel].Tube(0f, 0f, 0.013f, 0.64f, 0.7f, 8);
        m[Steel].Box(new Vec3(-0.005f, -0.062f, -0.01f), new Vec3(0.005f, -0.056f, 0.055f));
        var mag = m.Child("Magazine", new Vec3(0f, -0.042f, 0.09f));
        mag[Steel].Beam(new Vec3(0f, 0.02f, 0f), new Vec3(0f, -0.085f, 0.012f), new Vec2(0.026f, 0.058f), new Vec2(0.026f, 0.06f), Vec3.Forward);
        mag[Steel].Box(new Vec3(-0.015f, -0.092f, -0.022f), new Vec3(0.015f, -0.082f, 0.046f), 0.002f);
        vm.magazine = mag.Obj.Pose;
        // The rod starts at 0.022, the receiver's right face, so it can slide back along the
        // outside without cutting into it.
        var bolt = m.Child("Operating Rod", Vec3.Zero);
        bolt[Steel].Box(new Vec3(0.022f, 0.006f, 0.09f), new Vec3(0.026f, 0.016f, 0.2f));
        bolt[Steel].Tube(0.032f, 0.011f, 0.005f, 0.09f, 0.1f, 6);
        vm.bolt = bolt.Obj.Pose;
        vm.boltTravel = 0.05f;
        // Aperture at the rear of the receiver, a hooded post at the muzzle.
        vm.rearSight = RearAperture(m, new Vec3(0f, 0.052f, -0.07f), 0.021f);
        // The base ends at 0.052 - 0.04 = 0.012, just inside the muzzle device's radius of 0.013,
        // so the post grows out of it without a gap.
        vm.frontSight = FrontPost(m, new Vec3(0f, 0.052f, 0.655f), 0.04f, ears: true);
        vm.muzzle = Muzzle(m, 0.7f);
        vm.ejectPort = Point(m, "Eject", new Vec3(0.026f, 0.015f, 0.05f));
        vm.shellSize = 1.15f;
        GripHand(m, new Vec3(0f, -0.065f, -0.025f), 14f, 1f, new Vec3(0.07f, -0.18f, -0.36f));
        vm.supportHand = SupportHand(m, new Vec3(0f, -0.006f, 0.34f), 0.026f, new Vec3(-0.17f, -0.2f, -0.12f)).Obj.Pose;
        // Closer than the other iron sights, because the small hole has to be near the eye to be
        // seen through.
        return 0.11f;
    }

    private static float Shotgun(Part m, WeaponViewModel vm)
    {
        // The action and the shell flag mark this weapon as pump-worked. It has a pump and a
        // loading shell in place of a bolt and a detachable magazine, and those two poses are left
        // unset.
        vm.action = WeaponAction.Pump;
        vm.kick = 1.8f;
        vm.shotgunShells = true;
        m[Steel].Bar(0f, -0.004f, 0.042f, 0.058f, -0.06f, 0.16f, 0.007f);
        m[Steel].Tube(0f, 0.006f, 0.011f, 0.16f, 0.66f, 10);
        m[Steel].Tube(0f, -0.022f, 0.01f, 0.16f, 0.6f, 8); // the magazine tube
        m[DarkSteel].Bar(0f, 0.018f, 0.008f, 0.004f, 0.16f, 0.64f); // the rib
        m[Steel].Bar(0f, -0.016f, 0.016f, 0.012f, 0.59f, 0.61f, 0.003f);
        m[Wood].Beam(new Vec3(0f, -0.018f, -0.06f), new Vec3(0f, -0.05f, -0.2f), new Vec2(0.038f, 0.052f), new Vec2(0.04f, 0.066f), Vec3.Up);
        m[Wood].Beam(new Vec3(0f, -0.05f, -0.2f), new Vec3(0f, -0.07f, -0.36f), new Vec2(0.04f, 0.066f), new Vec2(0.044f, 0.13f), Vec3.Up);
        m[Polymer].Box(new Vec3(-0.023f, -0.14f, -0.376f), new Vec3(0.023f, 0.0f, -0.36f), 0.004f);
        m[Steel].Box(new Vec3(-0.005f, -0.06f, -0.01f), new Vec3(0.005f, -0.054f, 0.05f));
        // The part's origin is the model's, so its shapes use model coordinates and a change of
        // its z slides the forend along the magazine tube.
        var pump = m.Child("Pump", Vec3.Zero);
        pump[Wood].Bar(0f, -0.022f, 0.046f, 0.04f, 0.26f, 0.42f, 0.012f);
        // Five bands across the wood, from 0.28 to 0.392, which keeps them within the forend's
        // 0.26 to 0.42. They are a little wider than the wood so that they show at the sides.
        for (int k = 0; k < 5; k++)
            pump[DarkSteel].Box(new Vec3(-0.0235f, -0.035f, 0.28f + k * 0.026f), new Vec3(0.0235f, -0.009f, 0.288f + k * 0.026f));
        vm.pump = pump.Obj.Pose;
        var shell = m.Child("Loading Shell", new Vec3(0f, -0.09f, 0.05f));
        shell[Dot].Tube(0f, 0f, 0.0095f, -0.02f, 0.03f, 8);
        shell[Brass].Tube(0f, 0f, 0.0098f, -0.03f, -0.02f, 8);
        // Hidden until something activates it, as it would otherwise hang below the receiver.
        // Finish still builds and counts its meshes.
        shell.Obj.SetActive(false);
        vm.loadingShell = shell.Obj.Pose;
        vm.rearSight = RearNotch(m, new Vec3(0f, 0.033f, -0.045f), 0.008f);
        var bead = m.Child("Front Sight", new Vec3(0f, 0.033f, 0.64f));
        // The bead is centred 0.0025 below the part's origin, so its top touches the sight line,
        // as the tip of a front post does.
        bead[Post].Tube(0f, -0.0025f, 0.0025f, -0.0025f, 0.0025f, 6);
        bead[DarkSteel].Box(new Vec3(-0.002f, -0.016f, -0.002f), new Vec3(0.002f, -0.004f, 0.002f));
        vm.frontSight = bead.Obj.Pose;
        vm.muzzle = Muzzle(m, 0.66f);
        vm.ejectPort = Point(m, "Eject", new Vec3(0.025f, 0.0f, 0.05f));
        // A rake of 30 degrees, about twice that of the pistol-gripped guns, because the hand
        // holds the sloping wrist of the stock.
        GripHand(m, new Vec3(0f, -0.05f, -0.055f), 30f, 1f, new Vec3(0.07f, -0.18f, -0.38f));
        vm.supportHand = SupportHand(m, new Vec3(0f, -0.022f, 0.34f), 0.024f, new Vec3(-0.17f, -0.2f, -0.12f)).Obj.Pose;
        return 0.2f;
    }

    private static float Sniper(Part m, WeaponViewModel vm)
    {
        vm.action = WeaponAction.Bolt;
        vm.kick = 2f;
        vm.scoped = true;
        vm.hipShift = new Vec3(-0.045f, 0.025f, 0f);
        vm.shellSize = 1.3f;
        m[Steel].Tube(0f, 0.004f, 0.02f, -0.09f, 0.2f, 10); // round receiver
        m[Steel].Tube(0f, 0.004f, 0.011f, 0.2f, 0.82f, 10, 0.8f);
        m[DarkSteel].Tube(0f, 0.004f, 0.014f, 0.78f, 0.84f, 8); // muzzle brake
        // A polymer stock with a thumbhole and a cheek rest.
        m[Olive].Bar(0f, -0.02f, 0.05f, 0.04f, -0.1f, 0.5f, 0.012f);
        m[Olive].Beam(new Vec3(0f, -0.02f, -0.1f), new Vec3(0f, -0.06f, -0.22f), new Vec2(0.044f, 0.05f), new Vec2(0.044f, 0.06f), Vec3.Up);
        m[Olive].Beam(new Vec3(0f, -0.06f, -0.22f), new Vec3(0f, -0.06f, -0.4f), new Vec2(0.044f, 0.06f), new Vec2(0.046f, 0.14f), Vec3.Up);
        m[Olive].Box(new Vec3(-0.018f, -0.02f, -0.36f), new Vec3(0.018f, 0.0f, -0.2f), 0.005f);
        m[Olive].Beam(new Vec3(0f, -0.03f, -0.05f), new Vec3(0f, -0.13f, -0.085f), new Vec2(0.03f, 0.046f), new Vec2(0.032f, 0.05f), Vec3.Forward);
        m[Polymer].Box(new Vec3(-0.024f, -0.135f, -0.415f), new Vec3(0.024f, 0.015f, -0.4f), 0.004f);
        m[Steel].Box(new Vec3(-0.005f, -0.064f, -0.05f), new Vec3(0.005f, -0.058f, 0.01f));
        var mag = m.Child("Magazine", new Vec3(0f, -0.04f, 0.06f));
        mag[DarkSteel].Box(new Vec3(-0.014f, -0.03f, -0.03f), new Vec3(0.014f, 0.01f, 0.03f), 0.003f);
        vm.magazine = mag.Obj.Pose;
        // The bolt turns about the bore and slides back.
        var bolt = m.Child("Bolt", Vec3.Zero);
        bolt[Steel].Tube(0f, 0.004f, 0.012f, -0.1f, 0.0f, 8);
        bolt[Steel].Beam(new Vec3(0.01f, 0.004f, -0.07f), new Vec3(0.055f, -0.01f, -0.075f), new Vec2(0.008f, 0.008f), new Vec2(0.007f, 0.007f), Vec3.Forward);
        bolt[DarkSteel].Tube(0.058f, -0.011f, 0.009f, -0.084f, -0.066f, 8);
        vm.bolt = bolt.Obj.Pose;
        vm.boltTravel = 0.09f;
        // The scope: tube, bells, turrets and rings.
        float axis = 0.058f;
        var scope = m.Child("Scope", new Vec3(0f, axis, 0f));
        scope[Polymer].Ring(0f, 0f, 0.0135f, 0.011f, -0.06f, 0.16f, 12);
        scope[Polymer].Ring(0f, 0f, 0.0135f, 0.011f, -0.12f, -0.06f, 12, 1f);
        scope[Polymer].Ring(0f, 0f, 0.018f, 0.015f, -0.14f, -0.12f, 12);
        scope[Polymer].Ring(0f, 0f, 0.0135f, 0.0115f, 0.16f, 0.2f, 12, 1.65f);
        scope[Polymer].Ring(0f, 0f, 0.023f, 0.02f, 0.2f, 0.24f, 12);
        scope[Polymer].Tube(0f, 0.018f, 0.009f, 0.02f, 0.04f, 8);
        scope[Polymer].Bar(0f, 0.02f, 0.016f, 0.014f, 0.02f, 0.04f, 0.003f);
        scope[Polymer].Bar(0.02f, 0f, 0.014f, 0.016f, 0.02f, 0.04f, 0.003f);
        for (int k = 0; k < 2; k++)
        {
            float z = k == 0 ? -0.04f : 0.12f;
            scope[DarkSteel].Box(new Vec3(-0.016f, -0.016f, z), new Vec3(0.016f, 0.016f, z + 0.016f), 0.006f);
            // The mount's foot is worked back from the axis: -0.058 + 0.02 in the scope's space is
            // 0.02 in the model's, just under the receiver's top at 0.024. It therefore stays on
            // the receiver if the axis is moved.
            scope[DarkSteel].Box(new Vec3(-0.008f, -axis + 0.02f, z), new Vec3(0.008f, -0.014f, z + 0.016f));
        }
        scope[Color.Hex(0x22324A)].Bar(0f, 0f, 0.034f, 0.034f, 0.232f, 0.234f, 0.009f); // the objective lens
        // Both sight points are empty parts below the scope, at the eyepiece's rear and the
        // objective's front. An eye relief of 0.08 gives an aimed position of (0, -0.058, 0.22).
        vm.rearSight = P2(scope, "Rear Sight", new Vec3(0f, 0f, -0.14f));
        vm.frontSight = P2(scope, "Front Sight", new Vec3(0f, 0f, 0.24f));
        vm.muzzle = Muzzle(m, 0.84f);
        vm.ejectPort = Point(m, "Eject", new Vec3(0.025f, 0.02f, -0.03f));
        GripHand(m, new Vec3(0f, -0.07f, -0.06f), 18f, 1f, new Vec3(0.07f, -0.18f, -0.4f));
        vm.supportHand = SupportHand(m, new Vec3(0f, -0.02f, 0.34f), 0.026f, new Vec3(-0.17f, -0.2f, -0.12f)).Obj.Pose;
        return 0.08f;

        static Pose P2(Part scope, string name, Vec3 at) => scope.Child(name, at).Obj.Pose;
    }

    private static float MachineGun(Part m, WeaponViewModel vm)
    {
        vm.kick = 0.8f;
        vm.shellSize = 1.1f;
        m[DarkSteel].Bar(0f, 0.006f, 0.056f, 0.066f, -0.1f, 0.24f, 0.008f);
        m[DarkSteel].Bar(0f, 0.045f, 0.06f, 0.012f, -0.06f, 0.2f, 0.004f); // the feed cover
        // A heavy barrel in a perforated jacket.
        m[Steel].Tube(0f, 0f, 0.012f, 0.24f, 0.72f, 8);
        m[DarkSteel].Ring(0f, 0f, 0.022f, 0.019f, 0.24f, 0.5f, 10);
        // Five dark plates stand in for the holes. They are 0.0005 wider than the jacket on either
        // side, which keeps them visible, and the last ends at 0.46, before the jacket does.
        for (int k = 0; k < 5; k++)
            m[Polymer].Box(new Vec3(-0.0225f, -0.006f, 0.26f + k * 0.045f), new Vec3(0.0225f, 0.006f, 0.28f + k * 0.045f));
        m[DarkSteel].Tube(0f, 0f, 0.016f, 0.68f, 0.74f, 8);
        // Carry handle, bipod folded under, pistol grip, stock.
        m[Polymer].Beam(new Vec3(0f, 0.056f, 0.22f), new Vec3(0f, 0.085f, 0.3f), new Vec2(0.012f, 0.012f), new Vec2(0.012f, 0.012f), Vec3.Forward);
        m[Polymer].Bar(0f, 0.09f, 0.022f, 0.018f, 0.3f, 0.42f, 0.005f);
        m[Steel].Beam(new Vec3(0.01f, -0.02f, 0.5f), new Vec3(0.012f, -0.03f, 0.3f), new Vec2(0.007f, 0.007f), new Vec2(0.007f, 0.007f), Vec3.Up);
        m[Steel].Beam(new Vec3(-0.01f, -0.02f, 0.5f), new Vec3(-0.012f, -0.03f, 0.3f), new Vec2(0.007f, 0.007f), new Vec2(0.007f, 0.007f), Vec3.Up);
        m[Polymer].Beam(new Vec3(0f, -0.03f, 0.01f), new Vec3(0f, -0.13f, -0.02f), new Vec2(0.03f, 0.046f), new Vec2(0.032f, 0.05f), Vec3.Forward);
        m[Steel].Box(new Vec3(-0.005f, -0.058f, 0.01f), new Vec3(0.005f, -0.052f, 0.07f));
        m[Polymer].Beam(new Vec3(0f, 0.0f, -0.1f), new Vec3(0f, -0.03f, -0.36f), new Vec2(0.046f, 0.06f), new Vec2(0.048f, 0.13f), Vec3.Up);
        m[Polymer].Box(new Vec3(-0.025f, -0.1f, -0.372f), new Vec3(0.025f, 0.04f, -0.358f), 0.004f);
        // The ammunition box under the left of the receiver, and its belt.
        var mag = m.Child("Magazine", new Vec3(-0.015f, -0.045f, 0.12f));
        mag[Olive].Box(new Vec3(-0.04f, -0.1f, -0.05f), new Vec3(0.03f, 0.0f, 0.05f), 0.006f);
        mag[Olive].Box(new Vec3(-0.03f, 0.0f, -0.01f), new Vec3(0.0f, 0.02f, 0.01f));
        vm.magazine = mag.Obj.Pose;
        // The belt belongs to the model and not to the magazine part, so it stays at the receiver
        // when the box is moved.
        m[Brass].Bar(-0.032f, 0.012f, 0.012f, 0.02f, 0.06f, 0.16f, 0.004f);
        var bolt = m.Child("Cocking Handle", Vec3.Zero);
        bolt[Steel].Beam(new Vec3(0.028f, 0.01f, 0.12f), new Vec3(0.05f, 0.01f, 0.12f), new Vec2(0.01f, 0.01f), new Vec2(0.012f, 0.012f), Vec3.Up);
        vm.bolt = bolt.Obj.Pose;
        vm.boltTravel = 0.06f;
        // A leaf rear sight on the feed cover and a post at the jacket's end.
        vm.rearSight = RearNotch(m, new Vec3(0f, 0.074f, -0.03f), 0.023f);
        // The rear sight's foot is at 0.074 - 0.023 = 0.051, the top of the feed cover, and this
        // one's is on the jacket. Both tips are at 0.074, which keeps the sight line parallel to
        // the bore.
        vm.frontSight = FrontPost(m, new Vec3(0f, 0.074f, 0.49f), 0.052f, ears: true);
        vm.muzzle = Muzzle(m, 0.74f);
        vm.ejectPort = Point(m, "Eject", new Vec3(0.03f, -0.01f, 0.1f));
        GripHand(m, new Vec3(0f, -0.065f, -0.005f), 14f, 1f, new Vec3(0.07f, -0.18f, -0.36f));
        vm.supportHand = SupportHand(m, new Vec3(0f, 0.0f, 0.36f), 0.024f, new Vec3(-0.17f, -0.2f, -0.14f)).Obj.Pose;
        return 0.16f;
    }

    /// <summary>
    /// Puts the point 0.01 beyond the given barrel end, so that what is attached there starts clear
    /// of the metal.
    /// </summary>
    private static Pose Muzzle(Part m, float z) => Point(m, "Muzzle", new Vec3(0f, 0f, z + 0.01f));

    /// <summary>
    /// A part with nothing drawn in it: Finish makes no mesh for it, and the pose serves purely as
    /// a marker that follows the model.
    /// </summary>
    private static Pose Point(Part m, string name, Vec3 at) => m.Child(name, at).Obj.Pose;
}
