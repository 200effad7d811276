/*
 * Draws and sounds an explosion from pools of objects built once in OnCreate and then switched on
 * and off. Show claims the next blast slot and a run of puffs and debris, places them and stamps
 * their start times; OnUpdate then works out each piece's size, colour and motion from its age and
 * hides it when its time is up. The flash, fireball and ring end in under half a second, while
 * smoke and debris run on their own clocks for seconds after. OnCreate must have filled the pools
 * before Show is called.
 */
using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// What a grenade or a charge looks like going off: a bright core for a few frames inside a
/// fireball that swells and fades, a flash of light, a shockwave along the ground, debris that
/// bounces, a scorch mark, and a few puffs of smoke that linger and drift. Fixed pools for a few
/// blasts at once, reused oldest first. Smoke is the one blended part and the costly one under
/// software rendering, so there are few puffs and they stay small.
/// </summary>
public sealed class ExplosionEffects : Component
{
    public const string ObjectName = "Explosion Effects";

    /// <summary>
    /// OnCreate sizes the pools from this and the two per-blast counts, so a later change does not
    /// resize them.
    /// </summary>
    public int blasts = 3;
    /// <summary>
    /// OnUpdate gives ball f a burn time of 0.42 - 0.05 * f seconds, which stays above zero only up
    /// to f = 8, so more than nine balls would need another formula.
    /// </summary>
    private const int FireBalls = 4;
    public int puffsPerBlast = 6;
    public int debrisPerBlast = 8;
    public float smokeSeconds = 5f;
    public float debrisSeconds = 3.5f;
    /// <summary>Where the smoke drifts, metres a second.</summary>
    public Vec3 wind = new(0.5f, 0f, 0.25f);
    /// <summary>
    /// Layers that count as ground for the shockwave and scorch, and that debris bounces off;
    /// anything on other layers is passed through.
    /// </summary>
    public int groundMask = (1 << KitLayers.World) | (1 << KitLayers.Props);
    public float volume = 1f;

    /// <summary>A blast went off (where, how far it reaches): the scene shakes its camera.</summary>
    public event Action<Vec3, float>? Exploded;

    private Blast[] _blasts = [];
    private Puff[] _puffs = [];
    private Bit[] _debris = [];
    /// <summary>
    /// The slots to be claimed next. Each counter wraps at its pool's end, which is what makes the
    /// oldest piece the one reused, even if it is still showing.
    /// </summary>
    private int _nextBlast, _nextPuff, _nextBit;
    // Its own dice, so a blast's look never changes what the soldiers decide.
    private readonly GameRandom _random = new(777);
    /// <summary>
    /// One disc mesh shared by all the rings, built when the first pool is created.
    /// </summary>
    private static readonly Lazy<MeshData> s_ring = new(() => ImpactEffects.MakeDisc(16));

    private struct Blast
    {
        public SceneObject Core, Ring;
        public MeshRenderer CoreR, RingR;
        public SceneObject[] Balls;
        public MeshRenderer[] BallR;
        public Vec3[] BallOffset;
        public PointLight Light;
        public SoundEmitter Sound;
        public float Start, Radius;
        /// <summary>
        /// True while the core, a ball, the ring or the light still shows. Smoke and debris are not
        /// covered; their own active flags say whether they are in use.
        /// </summary>
        public bool Live;
    }

    private struct Puff
    {
        public SceneObject O;
        public MeshRenderer R;
        /// <summary>
        /// Start may lie in the future, as puffs are released one after another. Life is in
        /// seconds, rolled per puff.
        /// </summary>
        public float Start, Size, Life;
        public Vec3 V;
    }

    private struct Bit
    {
        public SceneObject O;
        public float Start, Size;
        /// <summary>
        /// V is in metres a second, Spin in degrees a second about each axis.
        /// </summary>
        public Vec3 V, Spin;
        public bool Resting;
    }

    public int LiveBlasts
    {
        get
        {
            int n = 0;
            foreach (var b in _blasts)
                n += b.Live ? 1 : 0;
            return n;
        }
    }

    /// <summary>
    /// Includes puffs that are claimed but still waiting for their start time.
    /// </summary>
    public int LivePuffs
    {
        get
        {
            int n = 0;
            foreach (var p in _puffs)
                n += p.O.ActiveSelf ? 1 : 0;
            return n;
        }
    }

    /// <summary>The debris pieces now out, for tests that check where they came to rest.</summary>
    public IEnumerable<SceneObject> Debris
    {
        get
        {
            foreach (var d in _debris)
            {
                if (d.O.ActiveSelf)
                    yield return d.O;
            }
        }
    }

    /// <summary>The scene's explosion pool, made on first use.</summary>
    public static ExplosionEffects For(Engine engine) =>
        engine.FindComponent<ExplosionEffects>() ?? engine.CreateObject(ObjectName).AddComponent<ExplosionEffects>();

    protected override void OnCreate()
    {
        _blasts = new Blast[blasts];
        for (int i = 0; i < blasts; i++)
        {
            // Taken by reference because Blast is a struct; a plain local would be a copy and the
            // pool would stay empty.
            ref var b = ref _blasts[i];
            b.Core = Part("Fireball Core", PrimitiveType.Sphere, out b.CoreR);
            // A few overlapping balls of fire, not one smooth dome.
            b.Balls = new SceneObject[FireBalls];
            b.BallR = new MeshRenderer[FireBalls];
            b.BallOffset = new Vec3[FireBalls];
            for (int f = 0; f < FireBalls; f++)
            {
                b.Balls[f] = Part("Fireball", PrimitiveType.Sphere, out b.BallR[f]);
                b.BallR[f].mesh = PrimitiveMeshes.Get(PrimitiveType.Sphere, coarse: true);
            }
            b.Ring = Part("Shockwave", PrimitiveType.Plane, out b.RingR);
            b.RingR.mesh = s_ring.Value;
            var lit = Engine.CreateObject("Blast Light", Pose);
            b.Light = lit.AddComponent<PointLight>();
            b.Light.color = new Color(1f, 0.7f, 0.4f);
            // The light is switched by its component, not its object, so the sound emitter on the
            // same object stays active when the flash ends.
            b.Light.Enabled = false;
            b.Sound = lit.AddComponent<SoundEmitter>();
            b.Sound.spatialBlend = 0.8f;
            b.Sound.minDistance = 5f;
            b.Sound.maxDistance = 300f;
        }
        // A whole number of blasts' worth, so each blast gets its own run of slots: with 3 blasts
        // of 6 puffs, the fourth blast takes back slots 0 to 5 from the first.
        _puffs = new Puff[blasts * puffsPerBlast];
        for (int i = 0; i < _puffs.Length; i++)
        {
            _puffs[i].O = Part("Smoke", PrimitiveType.Sphere, out _puffs[i].R);
            _puffs[i].R.mesh = PrimitiveMeshes.Get(PrimitiveType.Sphere, coarse: true);
        }
        _debris = new Bit[blasts * debrisPerBlast];
        for (int i = 0; i < _debris.Length; i++)
        {
            _debris[i].O = Part("Debris", PrimitiveType.Box, out var r);
            r.color = i % 3 == 0 ? new Color(0.22f, 0.2f, 0.18f) : new Color(0.38f, 0.33f, 0.27f);
        }
    }

    /// <summary>
    /// Makes one pooled piece, hidden until Show needs it. Callers may swap the mesh afterwards for
    /// a coarser or shared one.
    /// </summary>
    private SceneObject Part(string name, PrimitiveType shape, out MeshRenderer r)
    {
        var o = Engine.CreateObject(name, Pose);
        r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        o.SetActive(false);
        return o;
    }

    /// <summary>A blast at a point on the ground (or in the air), reaching <paramref name="radius"/> metres.</summary>
    public void Show(Vec3 at, float radius)
    {
        var r = _random;
        // Sizes are tuned for a 7 metre blast, where scale is 1; at 2.1 metres or less it stays at
        // 0.3 so a small charge is still visible. OnUpdate repeats this formula, so change both
        // together.
        float scale = MathF.Max(0.3f, radius / 7f);
        ref var b = ref _blasts[_nextBlast];
        _nextBlast = (_nextBlast + 1) % _blasts.Length;
        b.Start = Time.Now;
        b.Radius = radius;
        b.Live = true;
        b.Core.Pose.Position = at + Vec3.Up * 0.5f * scale;
        b.Core.SetActive(true);
        for (int f = 0; f < FireBalls; f++)
        {
            b.BallOffset[f] = new Vec3(r.Range(-0.7f, 0.7f), r.Range(0.3f, 1.3f), r.Range(-0.7f, 0.7f)) * scale;
            b.Balls[f].Pose.Position = at + b.BallOffset[f];
            b.Balls[f].Pose.Rotation = Quat.Euler(r.Range(0f, 360f), r.Range(0f, 360f), 0f);
            b.Balls[f].SetActive(true);
        }
        // The emitter sits on this object too, so this also places the sound and comes before it
        // is played.
        b.Light.Pose.Position = at + Vec3.Up * 1.2f;
        b.Light.range = radius * 2.5f;
        b.Light.Enabled = true;
        b.Sound.volume = volume;
        b.Sound.PlayOneShot(CombatSounds.Blast);

        // The ground under the blast: the shockwave and the scorch lie on it.
        Vec3 ground = at, normal = Vec3.Up;
        // Starts half a metre up so a point lying on the surface still meets it, and so reaches 2
        // metres below the blast. A blast higher than that gets no ring or scorch.
        bool onGround = Engine.Physics.Raycast(at + Vec3.Up * 0.5f, Vec3.Down, out RayHit hit, 2.5f, groundMask);
        if (onGround)
        {
            ground = hit.Point;
            normal = hit.Normal;
            b.Ring.Pose.Position = ground + normal * 0.05f;
            b.Ring.Pose.Rotation = Quat.FromToRotation(Vec3.Up, normal);
            b.Ring.SetActive(true);
            if (Engine.FindComponent<ImpactEffects>() is { } marks)
                marks.Scorch(ground, normal, 2.2f * scale);
        }

        for (int i = 0; i < puffsPerBlast; i++)
        {
            ref var p = ref _puffs[_nextPuff];
            _nextPuff = (_nextPuff + 1) % _puffs.Length;
            // Puffs leave 0.04 seconds apart, the sixth 0.2 seconds after the blast; until then
            // each sits at the tiny scale set below.
            p.Start = Time.Now + i * 0.04f;
            p.Size = r.Range(0.9f, 1.5f) * scale;
            p.Life = smokeSeconds * r.Range(0.75f, 1.1f);
            p.V = new Vec3(r.Range(-1f, 1f), r.Range(0.6f, 1.6f), r.Range(-1f, 1f)) * (1.2f * scale);
            p.O.Pose.Position = at + new Vec3(r.Range(-0.6f, 0.6f), r.Range(0.4f, 1.2f), r.Range(-0.6f, 0.6f)) * scale;
            p.O.Pose.LocalScale = Vec3.One * 0.01f;
            p.O.SetActive(true);
        }
        for (int i = 0; i < debrisPerBlast; i++)
        {
            ref var d = ref _debris[_nextBit];
            _nextBit = (_nextBit + 1) % _debris.Length;
            d.Start = Time.Now;
            d.Size = r.Range(0.06f, 0.16f) * scale;
            // Normalising first leaves the speed to the second roll. Height grows with the square
            // of speed, so the root of scale makes the throw grow in step with the blast: a 28
            // metre radius gives scale 4 and twice the speed.
            d.V = new Vec3(r.Range(-1f, 1f), r.Range(0.8f, 2f), r.Range(-1f, 1f)).Normalized * r.Range(4f, 9f) * MathF.Sqrt(scale);
            d.Spin = new Vec3(r.Range(-600f, 600f), r.Range(-600f, 600f), r.Range(-600f, 600f));
            d.Resting = false;
            d.O.Pose.Position = at + Vec3.Up * 0.3f;
            d.O.Pose.LocalScale = new Vec3(d.Size, d.Size * 0.6f, d.Size * 1.3f);
            d.O.SetActive(true);
        }
        // Raised last, when the pieces are all in place, so a handler sees the complete blast.
        Exploded?.Invoke(at, radius);
    }

    protected override void OnUpdate()
    {
        float now = Time.Now, dt = Time.DeltaTime;
        for (int i = 0; i < _blasts.Length; i++)
        {
            ref var b = ref _blasts[i];
            if (!b.Live)
                continue;
            float t = now - b.Start;
            float scale = MathF.Max(0.3f, b.Radius / 7f);
            // The core: white-hot for a few frames, then gone.
            bool core = t < 0.08f;
            if (b.Core.ActiveSelf != core)
                b.Core.SetActive(core);
            if (core)
            {
                b.Core.Pose.LocalScale = Vec3.One * (0.5f + 9f * t) * scale;
                b.CoreR.color = new Color(1f, 0.97f, 0.85f);
            }
            bool ball = false;
            for (int f = 0; f < FireBalls; f++)
            {
                // Each ball a little later and shorter than the one before, rising as it burns out.
                float k = Maths.Clamp01((t - 0.03f * f) / (0.42f - 0.05f * f));
                bool on = k < 1f;
                ball |= on;
                var o = b.Balls[f];
                if (o.ActiveSelf != on)
                    o.SetActive(on);
                if (!on)
                    continue;
                o.Pose.Position += Vec3.Up * (1.5f * scale * dt);
                o.Pose.LocalScale = Vec3.One * ((0.6f + 1.9f * MathF.Sqrt(k)) * scale);
                // Yellow-white to orange to a sooty red, thinning at the end.
                var hot = k < 0.4f ? Color.Lerp(new Color(1f, 0.9f, 0.55f), new Color(1f, 0.55f, 0.15f), k / 0.4f)
                                   : Color.Lerp(new Color(1f, 0.55f, 0.15f), new Color(0.35f, 0.12f, 0.06f), (k - 0.4f) / 0.6f);
                b.BallR[f].color = new Color(hot.R, hot.G, hot.B, 0.95f * (1f - k * k * k));
            }
            float w = Maths.Clamp01(t / 0.3f);
            // Show turns the ring on only over ground, so its active flag also tells an air blast
            // from a ground one.
            bool ring = w < 1f && b.Ring.ActiveSelf;
            if (!ring && b.Ring.ActiveSelf)
                b.Ring.SetActive(false);
            if (ring)
            {
                float d = b.Radius * 1.6f * (0.15f + 0.85f * w);
                b.Ring.Pose.LocalScale = new Vec3(d, 1f, d);
                b.RingR.color = new Color(0.85f, 0.8f, 0.72f, 0.35f * (1f - w));
            }
            float light = Maths.Clamp01(1f - t / 0.35f);
            // Squared so the flash drops fast and then trails off: halfway, at 0.175 seconds,
            // intensity is 1.25 out of 5.
            b.Light.intensity = 5f * light * light;
            if (light <= 0f && b.Light.Enabled)
                b.Light.Enabled = false;
            if (!ball && !core && !ring && light <= 0f)
                b.Live = false;
        }
        for (int i = 0; i < _puffs.Length; i++)
        {
            ref var p = ref _puffs[i];
            if (!p.O.ActiveSelf)
                continue;
            float t = now - p.Start;
            if (t < 0f)
                continue;
            if (t >= p.Life)
            {
                p.O.SetActive(false);
                continue;
            }
            float u = t / p.Life;
            // Dividing by 1 + 1.2 * dt slows the puff without ever reversing it, however long the
            // frame. With the steady lift, the rise settles near 0.2 metres a second.
            p.V = p.V * (1f / (1f + 1.2f * dt)) + Vec3.Up * (0.25f * dt);
            // The wind takes hold over the first second, so the burst's own push shows first.
            p.O.Pose.Position += (p.V + wind * MathF.Min(1f, t)) * dt;
            p.O.Pose.LocalScale = Vec3.One * (p.Size * (0.6f + 1.6f * MathF.Sqrt(u)));
            // Dark from the fire at first, greying as it thins.
            float shade = Maths.Lerp(0.18f, 0.48f, Maths.Clamp01(u * 2.5f));
            float alpha = 0.6f * Maths.Clamp01(t / 0.15f) * (1f - u) * (1f - u);
            p.R.color = new Color(shade, shade * 0.97f, shade * 0.94f, alpha);
        }
        for (int i = 0; i < _debris.Length; i++)
        {
            ref var d = ref _debris[i];
            if (!d.O.ActiveSelf)
                continue;
            float t = now - d.Start;
            if (t >= debrisSeconds)
            {
                d.O.SetActive(false);
                continue;
            }
            // Shrinks to nothing over the last half second instead of vanishing. This comes before
            // the resting check, so pieces lying still shrink and expire too.
            if (t > debrisSeconds - 0.5f)
            {
                float s = d.Size * (debrisSeconds - t) / 0.5f;
                d.O.Pose.LocalScale = new Vec3(s, s * 0.6f, s * 1.3f);
            }
            if (d.Resting || dt <= 0f)
                continue;
            d.V += Vec3.Down * (9.8f * dt);
            Vec3 from = d.O.Pose.Position, to = from + d.V * dt;
            // Tests the whole step, not just its end, so a fast piece cannot skip through a thin
            // surface between frames.
            if (Engine.Physics.Linecast(from, to, out RayHit hit, groundMask))
            {
                // Bounce off what it meets, losing most of its speed; at a crawl it lies still.
                Vec3 n = hit.Normal;
                // Mirrors the velocity about the surface and keeps 35 percent: a piece falling at
                // 6 metres a second leaves flat ground at 2.1.
                d.V = (d.V - n * (2f * Vec3.Dot(d.V, n))) * 0.35f;
                d.Spin *= 0.5f;
                // Half the piece's thickness off the surface, so it does not sink in and the next
                // step starts clear of it.
                d.O.Pose.Position = hit.Point + n * (d.Size * 0.3f);
                // Rests below about 1.4 metres a second after the bounce, on slopes under 60
                // degrees; against a wall it keeps falling.
                if (d.V.SqrMagnitude < 2f && n.Y > 0.5f)
                {
                    d.Resting = true;
                    d.O.Pose.Rotation = Quat.FromToRotation(Vec3.Up, n) * Quat.Euler(0f, d.Spin.Y, 0f);
                }
            }
            else
            {
                d.O.Pose.Position = to;
                d.O.Pose.Rotation = Quat.Euler(d.Spin * dt) * d.O.Pose.Rotation;
            }
        }
    }
}
