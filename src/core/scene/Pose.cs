namespace Ridgeline.Core;

/// <summary>
/// Where a scene object is: local position, rotation and scale under an optional parent,
/// and the world values derived from them. World values are cached and recomputed when the
/// pose or one of its ancestors moves.
/// </summary>
public sealed class Pose
{
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private Pose? _parent;
    private readonly List<Pose> _children = [];

    // World cache. A dirty pose always has dirty descendants, so marking can stop early.
    private bool _dirty = true;
    private Vec3 _position;
    private Quat _rotation = Quat.Identity;
    private Vec3 _lossyScale = Vec3.One;
    private int _worldVersion;

    internal Pose(SceneObject owner) => Object = owner;

    /// <summary>
    /// Told when the world pose goes stale (this pose or an ancestor moved) after having been
    /// read; the physics world uses it to re-read only the colliders that moved.
    /// </summary>
    internal IPoseWatcher? Watcher;

    public SceneObject Object { get; }
    public Pose? Parent => _parent;
    public IReadOnlyList<Pose> Children => _children;
    public int ChildCount => _children.Count;
    public Pose Root
    {
        get
        {
            Pose p = this;
            while (p._parent != null)
                p = p._parent;
            return p;
        }
    }

    public Pose GetChild(int index) => _children[index];

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value.Normalized;
            MarkDirty();
        }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vec3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quat.Euler(value);
    }

    public Vec3 Position
    {
        get
        {
            Refresh();
            return _position;
        }
        set
        {
            LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quat Rotation
    {
        get
        {
            Refresh();
            return _rotation;
        }
        set
        {
            LocalRotation = _parent == null ? value : _parent.Rotation.Inverse() * value;
        }
    }

    public Vec3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>The scale in the world, ignoring the skew that rotated non-uniform parents give.</summary>
    public Vec3 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    /// <summary>
    /// Moves on whenever the world pose may have changed (this pose or an ancestor was set);
    /// drawing uses it to tell objects that never move from those that do.
    /// </summary>
    public int WorldVersion
    {
        get
        {
            Refresh();
            return _worldVersion;
        }
    }

    public Vec3 Forward => Rotation * Vec3.Forward;
    public Vec3 Up => Rotation * Vec3.Up;
    public Vec3 Right => Rotation * Vec3.Right;

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>True when this pose is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Pose other)
    {
        for (Pose? p = this; p != null; p = p._parent)
        {
            if (p == other)
                return true;
        }
        return false;
    }

    /// <summary>Re-parents; with worldPositionStays the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Pose? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
            return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant '{parent.Object.Name}'.");
        if (parent != null && parent.Object.Engine != Object.Engine)
            throw new InvalidOperationException("Poses of two engines cannot be linked.");

        Vec3 pos = Position;
        Quat rot = Rotation;
        Vec3 scale = LossyScale;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            if (parent == null)
            {
                _localPosition = pos;
                _localRotation = rot;
                _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = (parent.Rotation.Inverse() * rot).Normalized;
                Vec3 ps = parent.LossyScale;
                _localScale = new Vec3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        Object.Engine.HierarchyVersion++;
        Object.ParentChanged();
    }

    /// <summary>The first direct child with this name, or a path such as "a/b".</summary>
    public Pose? Find(string path)
    {
        Pose current = this;
        foreach (var part in path.Split('/'))
        {
            Pose? next = null;
            foreach (var c in current._children)
            {
                if (c.Object.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
                return null;
            current = next;
        }
        return current;
    }

    public Vec3 TransformPoint(Vec3 local)
    {
        Refresh();
        return _position + _rotation * Vec3.Scale(_lossyScale, local);
    }

    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Refresh();
        Vec3 v = _rotation.Inverse() * (world - _position);
        return new Vec3(SafeDiv(v.X, _lossyScale.X), SafeDiv(v.Y, _lossyScale.Y), SafeDiv(v.Z, _lossyScale.Z));
    }

    public Vec3 TransformDirection(Vec3 local) => Rotation * local;
    public Vec3 InverseTransformDirection(Vec3 world) => Rotation.Inverse() * world;

    public void Translate(Vec3 delta, bool inWorld = false) =>
        Position += inWorld ? delta : Rotation * delta;

    /// <summary>Rotates by Euler angles about the local axes, or the world axes when inWorld.</summary>
    public void Rotate(Vec3 euler, bool inWorld = false)
    {
        Quat q = Quat.Euler(euler);
        if (inWorld)
            Rotation = q * Rotation;
        else
            LocalRotation = _localRotation * q;
    }

    public void LookAt(Vec3 worldPoint) => LookAt(worldPoint, Vec3.Up);

    public void LookAt(Vec3 worldPoint, Vec3 up)
    {
        Vec3 dir = worldPoint - Position;
        if (dir.SqrMagnitude > 1e-12f)
            Rotation = Quat.LookRotation(dir, up);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    private void MarkDirty()
    {
        if (_dirty)
            return;
        _dirty = true;
        Watcher?.PoseMoved(this);
        foreach (var c in _children)
            c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty)
            return;
        if (_parent == null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _position = _parent._position + _parent._rotation * Vec3.Scale(_parent._lossyScale, _localPosition);
            _rotation = (_parent._rotation * _localRotation).Normalized;
            _lossyScale = Vec3.Scale(_parent._lossyScale, _localScale);
        }
        _worldVersion++;
        _dirty = false;
    }

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    public override string ToString() => $"{Object.Name} @ {Position}";
}
