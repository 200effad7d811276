using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// What shows where shots land, by what was hit: dust on earth, chips on wood, sparks on metal
/// and stone, a splash on water, a red mist on flesh; a bullet hole that stays a while on
/// still things, and the scorch marks blasts leave; the impact's sound. Fixed pools reused
/// oldest first, so a long fight allocates nothing. Everything is opaque and shrinks away
/// rather than fading, which costs no blending.
/// </summary>
public sealed class ImpactEffects : Component
{
    public int poolSize = 96;
    /// <summary>Bullet holes and scorch marks on screen at once; the oldest goes first.</summary>
    public int markCap = 64;
    /// <summary>How long a mark stays before it shrinks away over <see cref="markFade"/>.</summary>
    public float markSeconds = 20f;
    public float markFade = 2f;
    public int soundVoices = 6;
    public float impactVolume = 0.55f;

    /// <summary>How one kind of surface answers a bullet.</summary>
    public readonly record struct Look(int Count, Color A, Color B, float Size, float Speed, float Gravity, float Lifetime, float Up, bool Mark, Color MarkColor);

    private SceneObject[] _bits = [];
    private MeshRenderer[] _renderers = [];
    private float[] _born = [];
    private float[] _life = [];
    private float[] _gravity = [];
    private Vec3[] _velocity = [];
    private float[] _size = [];
    private int _next;

    private SceneObject[] _marks = [];
    private float[] _markBorn = [];
    private float[] _markSize = [];
    private float[] _markStretch = [];
    private int _nextMark;

    private SoundEmitter[] _voices = [];
    // The effects' own dice: how a spark flies must never change what the soldiers decide.
    private readonly GameRandom _random = new(4242);
    private int _nextVoice;

    private static readonly Lazy<MeshData> s_disc = new(() => MakeDisc(10));

    /// <summary>The surface of the last impact shown; tests and the console read it.</summary>
    public SurfaceKind LastSurface { get; private set; }

    public int LiveBits
    {
        get
        {
            int n = 0;
            foreach (var b in _bits)
                n += b.ActiveSelf ? 1 : 0;
            return n;
        }
    }

    public int LiveMarks
    {
        get
        {
            int n = 0;
            foreach (var m in _marks)
                n += m.ActiveSelf ? 1 : 0;
            return n;
        }
    }

    /// <summary>The marks' objects, for tests that look at where they lie.</summary>
    public IReadOnlyList<SceneObject> Marks => _marks;

    public static Look LookOf(SurfaceKind surface) => surface switch
    {
        SurfaceKind.Earth or SurfaceKind.Mud => new(5, Color.Hex(0x7A6448), Color.Hex(0x9B8462), 0.09f, 2.2f, 5f, 0.5f, 1.2f, true, Color.Hex(0x2E261E)),
        SurfaceKind.Grass => new(5, Color.Hex(0x6B6A3E), Color.Hex(0x8C7A55), 0.08f, 2.2f, 5f, 0.45f, 1.2f, true, Color.Hex(0x2C2A1C)),
        SurfaceKind.Sand => new(6, Color.Hex(0xD2B47E), Color.Hex(0xE4CFA0), 0.08f, 2.6f, 6f, 0.5f, 1.4f, true, Color.Hex(0x7C6540)),
        SurfaceKind.Snow => new(6, Color.Hex(0xEEF2F6), Color.Hex(0xD6DEE8), 0.08f, 2.4f, 5f, 0.55f, 1.4f, true, Color.Hex(0x9AA4B0)),
        SurfaceKind.Wood => new(5, Color.Hex(0xC59A62), Color.Hex(0x8A6238), 0.06f, 3.5f, 9.8f, 0.6f, 0.6f, true, Color.Hex(0x2A1B10)),
        SurfaceKind.Metal => new(6, Color.Hex(0xFFE38A), Color.Hex(0xFFB347), 0.03f, 7f, 9.8f, 0.25f, 0.4f, true, Color.Hex(0x1C1E20)),
        SurfaceKind.Water => new(7, Color.Hex(0xDCEBF2), Color.Hex(0xA9C8D6), 0.07f, 3.2f, 9.8f, 0.45f, 2.6f, false, default),
        SurfaceKind.Flesh => new(6, Color.Hex(0x8A0E0A), Color.Hex(0x5C0806), 0.08f, 1.6f, 2f, 0.4f, 0.2f, false, default),
        // Rock, concrete and anything not set: sparks and grey chips.
        _ => new(5, Color.Hex(0xFFD37A), Color.Hex(0x9A968E), 0.05f, 4.5f, 9.8f, 0.35f, 0.5f, true, Color.Hex(0x26262A)),
    };

    protected override void OnCreate()
    {
        _bits = new SceneObject[poolSize];
        _renderers = new MeshRenderer[poolSize];
        _born = new float[poolSize];
        _life = new float[poolSize];
        _gravity = new float[poolSize];
        _velocity = new Vec3[poolSize];
        _size = new float[poolSize];
        for (int i = 0; i < poolSize; i++)
        {
            var o = Engine.CreateObject("Impact", Pose);
            _renderers[i] = o.AddComponent<MeshRenderer>();
            _renderers[i].shape = PrimitiveType.Box;
            o.SetActive(false);
            _bits[i] = o;
        }
        _marks = new SceneObject[markCap];
        _markBorn = new float[markCap];
        _markSize = new float[markCap];
        _markStretch = new float[markCap];
        for (int i = 0; i < markCap; i++)
        {
            var o = Engine.CreateObject("Mark", Pose);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = s_disc.Value;
            o.SetActive(false);
            _marks[i] = o;
        }
        _voices = new SoundEmitter[soundVoices];
        for (int i = 0; i < soundVoices; i++)
        {
            var o = Engine.CreateObject("Impact Sound", Pose);
            var em = o.AddComponent<SoundEmitter>();
            em.spatialBlend = 1f;
            em.minDistance = 2f;
            em.maxDistance = 60f;
            _voices[i] = em;
        }
    }

    /// <summary>Shows an impact; with no effects object in the scene the hit still counts, unseen.</summary>
    public static void Show(Engine engine, ImpactEffects? fx, Vec3 point, Vec3 normal, bool flesh) =>
        Show(engine, fx, point, normal, flesh ? SurfaceKind.Flesh : SurfaceKind.Default, null);

    /// <summary>A shot's hit: its surface (flesh when a character's body), a mark when it landed on something that stays put.</summary>
    public static void Show(Engine engine, ImpactEffects? fx, in RayHit hit, bool flesh) =>
        Show(engine, fx, hit.Point, hit.Normal, flesh ? SurfaceKind.Flesh : hit.Surface, flesh ? null : hit.Object);

    public static void Show(Engine engine, ImpactEffects? fx, Vec3 point, Vec3 normal, SurfaceKind surface, SceneObject? on)
    {
        if (fx == null || fx.IsDestroyed || fx._bits.Length == 0)
            return;
        fx.LastSurface = surface;
        var look = LookOf(surface);
        var r = fx._random;
        for (int k = 0; k < look.Count; k++)
        {
            Vec3 jitter = new Vec3(r.Range(-1f, 1f), r.Range(-1f, 1f), r.Range(-1f, 1f)) * 0.7f;
            Vec3 v = (normal + jitter + Vec3.Up * (look.Up * r.Value)).Normalized * (look.Speed * r.Range(0.5f, 1f));
            Color c = (k & 1) == 0 ? look.A : look.B;
            fx.Emit(point + normal * 0.03f, v, c, look.Size * r.Range(0.7f, 1.3f), look.Lifetime * r.Range(0.7f, 1.2f), look.Gravity);
        }
        if (look.Mark && on != null && Stays(on))
            fx.PlaceMark(point, normal, r.Range(0.05f, 0.07f), look.MarkColor);
        fx.Sound(point, CombatSounds.Impact(surface));
    }

    /// <summary>
    /// A scorch mark where a blast went off: a sooty brown patch, stretched a little one way, with
    /// a darker heart, so it reads as burnt ground rather than a hole.
    /// </summary>
    public void Scorch(Vec3 point, Vec3 normal, float diameter)
    {
        var r = _random;
        PlaceMark(point, normal, diameter, new Color(0.24f, 0.21f, 0.17f), r.Range(0.7f, 0.9f));
        PlaceMark(point + normal.Normalized * 0.006f, normal, diameter * 0.55f, new Color(0.1f, 0.09f, 0.08f), r.Range(0.75f, 1f));
    }

    // Marks only on what never moves: on a truck or a loose box they would float away from it.
    private static bool Stays(SceneObject o) =>
        o.GetComponent<MeshRenderer>() is { isStatic: true } && o.GetComponent<Collider>()?.AttachedBody == null;

    private void Emit(Vec3 at, Vec3 velocity, Color color, float size, float life, float gravity)
    {
        int i = _next;
        _next = (_next + 1) % _bits.Length;
        var o = _bits[i];
        o.Pose.Position = at;
        o.Pose.LocalScale = Vec3.One * size;
        _renderers[i].color = color;
        _born[i] = Time.Now;
        _life[i] = life;
        _gravity[i] = gravity;
        _velocity[i] = velocity;
        _size[i] = size;
        if (!o.ActiveSelf)
            o.SetActive(true);
    }

    private void PlaceMark(Vec3 point, Vec3 normal, float diameter, Color color, float stretch = 1f)
    {
        if (_marks.Length == 0 || normal.SqrMagnitude < 1e-6f)
            return;
        int i = _nextMark;
        _nextMark = (_nextMark + 1) % _marks.Length;
        var o = _marks[i];
        var n = normal.Normalized;
        // Just off the surface, so it does not flicker with it; turned at random so no two look alike.
        o.Pose.Position = point + n * 0.012f;
        o.Pose.Rotation = Quat.FromToRotation(Vec3.Up, n) * Quat.Euler(0f, _random.Range(0f, 360f), 0f);
        o.Pose.LocalScale = new Vec3(diameter, 1f, diameter * stretch);
        o.GetComponent<MeshRenderer>()!.color = color;
        _markBorn[i] = Time.Now;
        _markSize[i] = diameter;
        _markStretch[i] = stretch;
        if (!o.ActiveSelf)
            o.SetActive(true);
    }

    private void Sound(Vec3 at, SoundClip clip)
    {
        if (_voices.Length == 0)
            return;
        var v = _voices[_nextVoice];
        _nextVoice = (_nextVoice + 1) % _voices.Length;
        v.Pose.Position = at;
        v.pitch = _random.Range(0.92f, 1.08f);
        v.volume = impactVolume;
        v.PlayOneShot(clip);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        float now = Time.Now;
        for (int i = 0; i < _bits.Length; i++)
        {
            var o = _bits[i];
            if (!o.ActiveSelf)
                continue;
            float age = now - _born[i];
            if (age >= _life[i])
            {
                o.SetActive(false);
                continue;
            }
            // Dust and mist hang in the air; chips and sparks fall.
            _velocity[i] += Vec3.Down * (_gravity[i] * dt);
            _velocity[i] *= 1f / (1f + 2f * dt);
            o.Pose.Position += _velocity[i] * dt;
            o.Pose.LocalScale = Vec3.One * (_size[i] * (1f - age / _life[i]));
        }
        for (int i = 0; i < _marks.Length; i++)
        {
            var o = _marks[i];
            if (!o.ActiveSelf)
                continue;
            float left = markSeconds + markFade - (now - _markBorn[i]);
            if (left <= 0f)
            {
                o.SetActive(false);
                continue;
            }
            if (left < markFade)
            {
                float d = _markSize[i] * (left / markFade);
                o.Pose.LocalScale = new Vec3(d, 1f, d * _markStretch[i]);
            }
        }
    }

    /// <summary>A flat disc of diameter 1 facing up, a few triangles round a centre.</summary>
    public static MeshData MakeDisc(int segments)
    {
        var positions = new Vec3[segments + 1];
        var normals = new Vec3[segments + 1];
        var uvs = new Vec2[segments + 1];
        var indices = new int[segments * 3];
        normals[0] = Vec3.Up;
        uvs[0] = new Vec2(0.5f, 0.5f);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            positions[i + 1] = new Vec3(0.5f * MathF.Cos(a), 0f, 0.5f * MathF.Sin(a));
            normals[i + 1] = Vec3.Up;
            uvs[i + 1] = new Vec2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a));
            indices[i * 3] = 0;
            indices[i * 3 + 1] = i + 1;
            indices[i * 3 + 2] = (i + 1) % segments + 1;
        }
        var mesh = new MeshData(positions, normals, uvs, indices, "disc");
        mesh.OrientToNormals();
        return mesh;
    }
}
