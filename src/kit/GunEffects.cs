using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// What guns leave in the world for a moment: flash stars at soldiers' muzzles, a flash of
/// light, a puff of smoke, tracers, spent cases that bounce and lie on the ground, and the
/// distant shots heard late. Everything comes from fixed pools made once, reused oldest
/// first, so a long firefight allocates nothing. Its own random numbers, so the look of a shot
/// never changes how a fight goes.
/// </summary>
public sealed class GunEffects : Component
{
    public const int FlashShapes = 6;
    /// <summary>Speed of sound, m/s: a far shot is heard this much later.</summary>
    public const float SoundSpeed = 343f;

    public int flashPool = 8;
    public int lightPool = 4;
    public int smokePool = 8;
    public int tracerPool = 16;
    public int shellPool = 32;
    public float flashSeconds = 0.035f;
    public float lightSeconds = 0.04f;
    public float smokeSeconds = 0.7f;
    public float tracerSpeed = 420f;
    public float tracerLength = 3.5f;
    public float shellSeconds = 12f;
    public int groundMask = (1 << KitLayers.World) | (1 << KitLayers.Props);
    public Color tracerColor = new(1f, 0.93f, 0.6f);
    public Color smokeColor = new(0.72f, 0.72f, 0.7f, 0.3f);

    public GameRandom Random { get; } = new(4242);

    private static readonly Lazy<MeshData[]> s_flash = new(() =>
    {
        var r = new GameRandom(77);
        var list = new MeshData[FlashShapes * 2];
        for (int i = 0; i < list.Length; i++)
            list[i] = MakeStar(r, i % 2 == 1);
        return list;
    });
    private static readonly Lazy<MeshData> s_puff = new(PrimitiveMeshes.MakeOctahedron);
    private static readonly Lazy<MeshData> s_tracer = new(() => new ModelMesh().Bar(0f, 0f, 1f, 1f, -0.5f, 0.5f).Build("tracer", glowing: true));
    private static readonly Lazy<MeshData> s_case = new(() => new ModelMesh().Tube(0f, 0f, 0.5f, -0.5f, 0.5f, 6).Build("case"));

    /// <summary>One of the flash stars (three crossed cards, their spikes of different lengths).</summary>
    public static MeshData FlashShape(int i) => s_flash.Value[Math.Clamp(i, 0, FlashShapes - 1) * 2];

    public static MeshData FlashCoreShape(int i) => s_flash.Value[Math.Clamp(i, 0, FlashShapes - 1) * 2 + 1];

    private struct Bit
    {
        public SceneObject Obj;
        public MeshRenderer? Renderer;
        public PointLight? Light;
        public float Born;
        public float Life;
        public Vec3 Velocity;
        public Vec3 Spin;
        public float Size;
        public float Ground;
        public float Travel;
        public float Length;
        public int Bounces;
        public bool Resting;
    }

    private struct PendingSound
    {
        public SoundEmitter Emitter;
        public SoundClip Clip;
        public float Volume;
        public float At;
    }

    private Bit[] _flashes = [], _lights = [], _smoke = [], _tracers = [], _shells = [];
    private int _nextFlash, _nextLight, _nextSmoke, _nextTracer, _nextShell;
    private readonly PendingSound[] _pending = new PendingSound[32];
    private int _pendingCount;
    private SoundEmitter[] _caseVoices = [];
    private int _nextCaseVoice;
    private readonly RayHit[] _hits = new RayHit[8];

    /// <summary>Spent cases on the ground now; tests and the debug view read it.</summary>
    public int RestingShells
    {
        get
        {
            int n = 0;
            foreach (var s in _shells)
            {
                if (s.Obj.ActiveSelf && s.Resting)
                    n++;
            }
            return n;
        }
    }

    public int ActiveTracers => CountActive(_tracers);
    public int ActiveShells => CountActive(_shells);
    public int ActiveLights => CountActive(_lights);
    public int ActiveFlashes => CountActive(_flashes);

    private static int CountActive(Bit[] bits)
    {
        int n = 0;
        foreach (var b in bits)
        {
            if (b.Obj.ActiveSelf)
                n++;
        }
        return n;
    }

    /// <summary>The pooled cases, for tests: each one's position and whether it has come to rest.</summary>
    public IEnumerable<(Vec3 Position, bool Resting)> Shells
    {
        get
        {
            foreach (var s in _shells)
            {
                if (s.Obj.ActiveSelf)
                    yield return (s.Obj.Pose.Position, s.Resting);
            }
        }
    }

    protected override void OnCreate()
    {
        _flashes = Make(flashPool, "Flash", b =>
        {
            b.Renderer!.mesh = FlashShape(0);
            b.Renderer.color = new Color(1f, 0.78f, 0.35f);
        });
        _lights = new Bit[Math.Max(0, lightPool)];
        for (int i = 0; i < _lights.Length; i++)
        {
            var o = Engine.CreateObject("Flash Light", Pose);
            var l = o.AddComponent<PointLight>();
            l.color = new Color(1f, 0.72f, 0.38f);
            l.range = 7f;
            l.intensity = 2.5f;
            o.SetActive(false);
            _lights[i] = new Bit { Obj = o, Light = l };
        }
        _smoke = Make(smokePool, "Smoke", b =>
        {
            // Eight faces, not a fine ball: a dozen puffs of a few hundred triangles each cost more than the fight.
            b.Renderer!.mesh = s_puff.Value;
            b.Renderer.color = smokeColor;
        });
        _tracers = Make(tracerPool, "Tracer", b =>
        {
            b.Renderer!.mesh = s_tracer.Value;
            b.Renderer.color = tracerColor;
        });
        _shells = Make(shellPool, "Case", b =>
        {
            b.Renderer!.mesh = s_case.Value;
            b.Renderer.color = new Color(0.78f, 0.6f, 0.25f);
        });
        _caseVoices = new SoundEmitter[4];
        for (int i = 0; i < _caseVoices.Length; i++)
        {
            var o = Engine.CreateObject("Case Sound", Pose);
            var e = o.AddComponent<SoundEmitter>();
            e.spatialBlend = 1f;
            e.minDistance = 1f;
            e.maxDistance = 25f;
            e.volume = 0.5f;
            _caseVoices[i] = e;
        }
    }

    private Bit[] Make(int count, string name, Action<Bit> dress)
    {
        var bits = new Bit[Math.Max(0, count)];
        for (int i = 0; i < bits.Length; i++)
        {
            var o = Engine.CreateObject(name, Pose);
            var r = o.AddComponent<MeshRenderer>();
            bits[i] = new Bit { Obj = o, Renderer = r };
            dress(bits[i]);
            o.SetActive(false);
        }
        return bits;
    }

    private ref Bit Take(Bit[] pool, ref int next)
    {
        ref var b = ref pool[next];
        next = (next + 1) % pool.Length;
        b.Born = Time.Now;
        b.Resting = false;
        b.Bounces = 0;
        return ref b;
    }

    /// <summary>A flash of light at a muzzle, for a moment.</summary>
    public void MuzzleLight(Vec3 at)
    {
        if (_lights.Length == 0)
            return;
        ref var b = ref Take(_lights, ref _nextLight);
        b.Obj.Pose.Position = at;
        b.Life = lightSeconds;
        b.Light!.intensity = Random.Range(2f, 3f);
        b.Obj.SetActive(true);
    }

    /// <summary>A star at a muzzle in the world (soldiers' guns), shaped anew each shot; never rolled, as it lights itself by its up-facing normals.</summary>
    public void Flash(Vec3 at, Vec3 dir, float size = 1f)
    {
        if (_flashes.Length == 0 || dir.SqrMagnitude < 1e-8f)
            return;
        ref var b = ref Take(_flashes, ref _nextFlash);
        b.Life = flashSeconds;
        b.Renderer!.mesh = FlashShape(Random.Range(0, FlashShapes));
        b.Obj.Pose.Position = at;
        b.Obj.Pose.Rotation = Quat.LookRotation(dir.Normalized);
        float s = size * Random.Range(0.8f, 1.2f);
        b.Obj.Pose.LocalScale = new Vec3(s, s, s * Random.Range(0.9f, 1.5f));
        b.Obj.SetActive(true);
    }

    /// <summary>A small puff that rises, grows and thins.</summary>
    public void Smoke(Vec3 at, Vec3 dir, float size = 1f)
    {
        if (_smoke.Length == 0)
            return;
        ref var b = ref Take(_smoke, ref _nextSmoke);
        b.Life = smokeSeconds * Random.Range(0.8f, 1.2f);
        b.Size = 0.1f * size;
        b.Velocity = dir * 0.6f + Vec3.Up * 0.35f + new Vec3(Random.Range(-0.1f, 0.1f), 0f, Random.Range(-0.1f, 0.1f));
        b.Obj.Pose.Position = at;
        b.Obj.Pose.LocalScale = Vec3.One * (b.Size * 0.3f);
        b.Renderer!.color = smokeColor;
        b.Obj.SetActive(true);
    }

    /// <summary>A tracer from <paramref name="from"/> to <paramref name="to"/>, flying there at the bullet's pace.</summary>
    public void Tracer(Vec3 from, Vec3 to)
    {
        if (_tracers.Length == 0)
            return;
        Vec3 d = to - from;
        float len = d.Magnitude;
        if (len < 1f)
            return;
        ref var b = ref Take(_tracers, ref _nextTracer);
        b.Velocity = d / len;
        b.Length = len;
        b.Travel = 0f;
        b.Ground = 0f;
        b.Obj.Pose.Position = from;
        b.Obj.Pose.Rotation = Quat.LookRotation(b.Velocity);
        b.Spin = from; // where it started
        b.Obj.Pose.LocalScale = new Vec3(0.012f, 0.012f, 0.01f);
        b.Life = len / MathF.Max(1f, tracerSpeed) + 0.02f;
        b.Obj.SetActive(true);
    }

    /// <summary>A tracer from a held weapon's muzzle to wherever the view's line of fire ends.</summary>
    public void TracerAlongView(Vec3 muzzle, Vec3 eye, Vec3 forward, float range, int mask, SceneObject? owner)
    {
        float reach = MathF.Min(range, 150f);
        int n = Engine.Physics.RaycastAll(eye, forward, _hits, reach, mask);
        float nearest = reach;
        for (int i = 0; i < n; i++)
        {
            if (owner != null && _hits[i].Pose.IsChildOf(owner.Pose))
                continue;
            nearest = MathF.Min(nearest, _hits[i].Distance);
        }
        Array.Clear(_hits, 0, n);
        // Starts a little ahead of the muzzle, so it is not a bar across the view.
        Vec3 end = eye + forward * nearest;
        Vec3 start = muzzle + (end - muzzle).Normalized * 2f;
        if (nearest > 3f)
            Tracer(start, end);
    }

    /// <summary>A spent case thrown out of a port: it flies, bounces and comes to rest on the ground beneath.</summary>
    public void EjectShell(Vec3 at, Vec3 velocity, bool shotgun, float size = 1f)
    {
        if (_shells.Length == 0)
            return;
        ref var b = ref Take(_shells, ref _nextShell);
        b.Life = shellSeconds;
        b.Velocity = velocity;
        b.Spin = new Vec3(Random.Range(-900f, 900f), Random.Range(-900f, 900f), Random.Range(-300f, 300f));
        float s = size * (shotgun ? 1.6f : 1f);
        b.Size = s;
        b.Obj.Pose.Position = at;
        b.Obj.Pose.Rotation = Quat.Euler(0f, Random.Range(0f, 360f), 90f);
        b.Obj.Pose.LocalScale = new Vec3(0.009f * s, 0.009f * s, (shotgun ? 0.045f : 0.024f) * size);
        b.Renderer!.color = shotgun ? new Color(0.7f, 0.12f, 0.1f) : new Color(0.78f, 0.6f, 0.25f);
        b.Ground = Engine.Physics.Raycast(at, Vec3.Down, out var hit, 6f, groundMask) ? hit.Point.Y : at.Y - 1.6f;
        b.Obj.SetActive(true);
    }

    /// <summary>
    /// A shot heard from where it was fired: the near report close by, the far one (duller)
    /// beyond <paramref name="farFrom"/> metres, each arriving at the speed of sound.
    /// </summary>
    public void PlayShot(SoundEmitter emitter, SoundClip? near, SoundClip? far, float volume, float farFrom = 40f)
    {
        if (near == null)
            return;
        var listener = Engine.Audio.Listener;
        float d = listener == null ? 0f : Vec3.Distance(listener.Pose.Position, emitter.Pose.Position);
        var clip = d > farFrom && far != null ? far : near;
        float delay = d / SoundSpeed;
        if (delay < 0.02f || _pendingCount == _pending.Length)
        {
            emitter.PlayOneShot(clip, volume);
            return;
        }
        _pending[_pendingCount++] = new PendingSound { Emitter = emitter, Clip = clip, Volume = volume, At = Time.Now + delay };
    }

    /// <summary>Sounds still on their way.</summary>
    public int PendingSounds => _pendingCount;

    protected override void OnUpdate()
    {
        float now = Time.Now;
        float dt = Time.DeltaTime;
        for (int i = _pendingCount - 1; i >= 0; i--)
        {
            ref var p = ref _pending[i];
            if (now < p.At)
                continue;
            if (p.Emitter is { IsDestroyed: false, IsActiveAndEnabled: true })
                p.Emitter.PlayOneShot(p.Clip, p.Volume);
            _pending[i] = _pending[--_pendingCount];
            _pending[_pendingCount] = default;
        }
        if (dt <= 0f)
            return;

        Expire(_flashes, now);
        for (int i = 0; i < _lights.Length; i++)
        {
            ref var b = ref _lights[i];
            if (!b.Obj.ActiveSelf)
                continue;
            if (now - b.Born >= b.Life)
                b.Obj.SetActive(false);
        }
        for (int i = 0; i < _smoke.Length; i++)
        {
            ref var b = ref _smoke[i];
            if (!b.Obj.ActiveSelf)
                continue;
            float age = (now - b.Born) / b.Life;
            if (age >= 1f)
            {
                b.Obj.SetActive(false);
                continue;
            }
            b.Velocity *= MathF.Max(0f, 1f - dt * 2.5f);
            b.Obj.Pose.Position += (b.Velocity + Vec3.Up * 0.15f) * dt;
            b.Obj.Pose.LocalScale = Vec3.One * (b.Size * (0.3f + 1.7f * MathF.Sqrt(age)));
            var c = smokeColor;
            b.Renderer!.color = c.WithAlpha(c.A * (1f - age) * MathF.Min(1f, age * 8f + 0.3f));
        }
        for (int i = 0; i < _tracers.Length; i++)
        {
            ref var b = ref _tracers[i];
            if (!b.Obj.ActiveSelf)
                continue;
            b.Travel += tracerSpeed * dt;
            float head = MathF.Min(b.Travel, b.Length);
            float tail = MathF.Max(0f, b.Travel - tracerLength);
            if (tail >= b.Length)
            {
                b.Obj.SetActive(false);
                continue;
            }
            Vec3 start = b.Spin;
            b.Obj.Pose.Position = start + b.Velocity * ((head + tail) * 0.5f);
            b.Obj.Pose.LocalScale = new Vec3(0.012f, 0.012f, MathF.Max(0.01f, head - tail));
        }
        for (int i = 0; i < _shells.Length; i++)
        {
            ref var b = ref _shells[i];
            if (!b.Obj.ActiveSelf || b.Resting)
            {
                if (b.Obj.ActiveSelf && now - b.Born >= b.Life)
                    b.Obj.SetActive(false);
                continue;
            }
            StepShell(ref b, dt);
        }
    }

    private void StepShell(ref Bit b, float dt)
    {
        var pose = b.Obj.Pose;
        b.Velocity += Vec3.Down * (9.81f * dt);
        Vec3 p = pose.Position + b.Velocity * dt;
        float rest = b.Ground + 0.005f * b.Size;
        pose.Rotation = pose.Rotation * Quat.Euler(b.Spin * dt);
        if (p.Y <= rest && b.Velocity.Y < 0f)
        {
            p.Y = rest;
            float impact = -b.Velocity.Y;
            if (b.Bounces < 3 && impact > 0.6f)
                Clink(p, impact);
            b.Bounces++;
            b.Velocity = new Vec3(b.Velocity.X * 0.55f, impact * 0.35f, b.Velocity.Z * 0.55f);
            b.Spin *= 0.5f;
            if (b.Velocity.Y < 0.35f)
            {
                // Lies on its side where it stopped.
                b.Resting = true;
                b.Velocity = Vec3.Zero;
                var e = pose.EulerAngles;
                pose.Rotation = Quat.Euler(0f, e.Y, 90f);
            }
        }
        pose.Position = p;
    }

    private void Clink(Vec3 at, float impact)
    {
        if (_caseVoices.Length == 0)
            return;
        var e = _caseVoices[_nextCaseVoice];
        _nextCaseVoice = (_nextCaseVoice + 1) % _caseVoices.Length;
        e.Pose.Position = at;
        var clips = GunSounds.CaseDrops;
        e.PlayOneShot(clips[Random.Range(0, clips.Count)], MathF.Min(1f, 0.3f + impact * 0.15f));
    }

    private static void Expire(Bit[] bits, float now)
    {
        for (int i = 0; i < bits.Length; i++)
        {
            ref var b = ref bits[i];
            if (b.Obj.ActiveSelf && now - b.Born >= b.Life)
                b.Obj.SetActive(false);
        }
    }

    /// <summary>Three cards crossed along the barrel's line: a star facing back at the shooter and two long flames.</summary>
    private static MeshData MakeStar(GameRandom r, bool core)
    {
        var m = new ModelMesh();
        float scale = core ? 0.55f : 1f;
        int spikes = 5 + r.Range(0, 3);
        // The star across the muzzle: a fan of long and short points.
        float turn = r.Range(0f, MathF.Tau);
        for (int k = 0; k < spikes; k++)
        {
            float a0 = turn + k / (float)spikes * MathF.Tau;
            float a1 = turn + (k + 0.5f) / spikes * MathF.Tau;
            float a2 = turn + (k + 1f) / spikes * MathF.Tau;
            float len = r.Range(0.05f, 0.11f) * scale;
            float inner = 0.018f * scale;
            var p0 = new Vec3(MathF.Cos(a0) * inner, MathF.Sin(a0) * inner, 0.01f);
            var p1 = new Vec3(MathF.Cos(a1) * len, MathF.Sin(a1) * len, 0.02f);
            var p2 = new Vec3(MathF.Cos(a2) * inner, MathF.Sin(a2) * inner, 0.01f);
            m.Card(Vec3.Zero + new Vec3(0f, 0f, 0.01f), p0, p1, p2);
        }
        // Two long flames along the line of fire, crossed.
        for (int k = 0; k < 2; k++)
        {
            float a = k * MathF.PI * 0.5f + r.Range(-0.3f, 0.3f);
            var side = new Vec3(MathF.Cos(a), MathF.Sin(a), 0f);
            float w = r.Range(0.025f, 0.045f) * scale;
            float len = r.Range(0.12f, 0.22f) * scale;
            m.Card(Vec3.Zero, side * w + new Vec3(0f, 0f, len * 0.35f), new Vec3(0f, 0f, len), side * -w + new Vec3(0f, 0f, len * 0.35f));
        }
        return m.Build(core ? "flash core" : "flash", glowing: true);
    }
}
