namespace Ridgeline.Core;

/// <summary>
/// Walks its object along paths on the navigation mesh: set a destination, and each frame
/// the object moves towards it at up to <see cref="speed"/>, on the mesh's surface, turning to
/// face where it goes. The object's pose is the agent's position: its pivot stands on the
/// surface (plus <see cref="baseOffset"/>). An agent whose object is not on or near the mesh
/// stays where it is and reports <see cref="IsOnNavMesh"/> false.
/// </summary>
public sealed class NavAgent : Component
{
    public float speed = 3.5f;
    public float acceleration = 8f;

    /// <summary>Degrees a second the object turns towards where it walks.</summary>
    public float angularSpeed = 120f;

    /// <summary>Other agents keep this far from the agent's centre.</summary>
    public float radius = 0.4f;

    /// <summary>The agent stops this far short of its destination.</summary>
    public float stoppingDistance;

    /// <summary>Slow down in time to stop at the destination rather than overshoot at full speed.</summary>
    public bool autoBraking = true;

    public bool updateRotation = true;

    /// <summary>The pivot's height above the surface.</summary>
    public float baseOffset;

    /// <summary>While set, the agent holds still and keeps its path.</summary>
    public bool isStopped;

    private const float ArriveEpsilon = 1e-3f;
    private const float StuckSeconds = 1.5f;

    // Roomy from the start: a crowd of agents each growing its own buffer would allocate for minutes.
    private readonly NavPath _path = new(64);
    private NavigationWorld? _world;
    private NavMesh? _placedOn;
    private int _cell = -1;
    private Vec3 _pos;
    private Vec3 _written;
    private bool _hasWritten;
    private bool _snap;
    private bool _reportedInactive;
    private int _corner;
    private bool _hasPath;
    private bool _pending;
    private bool _unreachable;
    private int _request;
    private Vec3 _requested;
    private bool _hasDestination;
    private Vec3 _destination;
    private float _currentSpeed;
    private Vec3 _velocity;
    private Vec3 _heading;
    private float _bestRemaining;
    private float _stuckTime;

    internal int WorldIndex = -1;
    internal Vec3 Proposed;
    internal Vec3 Push;
    internal bool Walking;
    internal bool Placed;

    /// <summary>A path is being followed (also while stopped); false once arrived or when none was found.</summary>
    public bool HasPath => _hasPath;

    /// <summary>A path was asked for and waits for a search; an older path is followed meanwhile.</summary>
    public bool PathPending => _pending;

    public bool IsOnNavMesh
    {
        get
        {
            var mesh = World.Mesh;
            return mesh != null && EnsurePlaced(mesh);
        }
    }

    /// <summary>
    /// Distance left along the path (measured on the ground plan); once arrived, the distance
    /// to the destination; +infinity while no path is known for the destination set.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (_hasPath)
                return Remaining();
            if (_pending || _unreachable)
                return float.PositiveInfinity;
            if (!_hasDestination)
                return 0f;
            float dx = _destination.X - _pos.X, dz = _destination.Z - _pos.Z;
            return MathF.Sqrt(dx * dx + dz * dz);
        }
    }

    /// <summary>How fast the agent actually moved in the last frame, in metres a second.</summary>
    public Vec3 Velocity => _velocity;

    /// <summary>The point the agent goes to (on the mesh, once a destination off it has been placed).</summary>
    public Vec3 Destination => _hasDestination ? _destination : Pose.Position;

    /// <summary>The corners of the path being followed, for drawing.</summary>
    public ReadOnlySpan<Vec3> PathCorners => _hasPath ? _path.Corners : default;

    /// <summary>The corner being walked to.</summary>
    public Vec3 SteeringTarget => _hasPath && _corner < _path.Count ? _path[_corner] : _pos;

    private NavigationWorld World => _world ??= Engine.Navigation;

    protected override void OnEnable() => World.Register(this);

    protected override void OnDisable()
    {
        World.Unregister(this);
        _pending = false;
        _request++;
        _velocity = Vec3.Zero;
        _currentSpeed = 0f;
    }

    // ---------------------------------------------------------------- commands

    /// <summary>
    /// Asks for a path to a point. A point off the mesh is replaced by the nearest mesh point;
    /// false when there is none near, when it cannot be reached from here, or when the agent is
    /// off the mesh. True when a path was found or waits for a search.
    /// </summary>
    public bool SetDestination(Vec3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Engine.Log.Write($"NavAgent on '{Name}': destination {target} is not a point; ignored");
            return false;
        }
        if (!Enabled || !Object.ActiveInHierarchy)
        {
            if (!_reportedInactive)
                Engine.Log.Write($"NavAgent on '{Name}' is switched off; its destination is ignored");
            _reportedInactive = true;
            return false;
        }
        var world = World;
        var mesh = world.Mesh;
        _hasDestination = true;
        _destination = target;
        if (mesh == null || !EnsurePlaced(mesh))
            return NoPath();
        if (!mesh.SamplePosition(target, world.DestinationSearchDistance, out var end))
            return NoPath();
        _destination = end.Position;
        // Another region: no search can connect them.
        if (end.Region != mesh.RegionOfCell(_cell))
            return NoPath();
        if (_hasPath && !_pending && mesh.CellAt(_path[_path.Count - 1].X, _path[_path.Count - 1].Z) == mesh.CellAt(end.Position.X, end.Position.Z))
        {
            // Same goal cell as the path being walked: only its end moves.
            _path.SetLast(end.Position);
            ResetProgress();
            return true;
        }
        _requested = end.Position;
        _request++;
        _unreachable = false;
        if (world.TryTakeSearch())
        {
            _pending = false;
            return Compute(mesh);
        }
        _pending = true;
        world.Enqueue(this, _request);
        return true;
    }

    public void Stop()
    {
        isStopped = true;
        _currentSpeed = 0f;
        _velocity = Vec3.Zero;
    }

    public void Resume() => isStopped = false;

    /// <summary>Forgets the destination and the path.</summary>
    public void ResetPath()
    {
        ClearPath();
        _pending = false;
        _unreachable = false;
        _request++;
        _hasDestination = false;
    }

    /// <summary>
    /// Moves the agent to a point at once, on the nearest mesh point when one is near; false
    /// (and the object at the point, off the mesh) when none is.
    /// </summary>
    public bool Warp(Vec3 position)
    {
        ResetPath();
        _currentSpeed = 0f;
        _velocity = Vec3.Zero;
        var world = World;
        var mesh = world.Mesh;
        if (mesh != null && Place(mesh, position))
        {
            Write(_pos);
            return true;
        }
        _placedOn = mesh;
        _cell = -1;
        Pose.Position = position;
        _written = Pose.Position;
        _hasWritten = true;
        return false;
    }

    // ---------------------------------------------------------------- requests

    private bool NoPath()
    {
        ClearPath();
        _pending = false;
        _unreachable = true;
        _request++;
        return false;
    }

    private bool Compute(NavMesh mesh)
    {
        bool found = mesh.FindPath(_pos, _requested, _path) && _path.Count >= 2;
        World.Charge(mesh.LastQueryExpanded);
        _corner = 1;
        _hasPath = found;
        _unreachable = !found;
        ResetProgress();
        // Already there: nothing to walk.
        if (found && Remaining() <= MathF.Max(stoppingDistance, 0f) + ArriveEpsilon)
            _hasPath = false;
        return found;
    }

    /// <summary>Serves a request from the queue; false when it was stale and cost no search.</summary>
    internal bool ServeQueued(NavMesh? mesh, int request)
    {
        if (request != _request || !_pending || IsDestroyed)
            return false;
        _pending = false;
        if (!Enabled || !Object.ActiveInHierarchy)
            return false;
        if (mesh == null || !EnsurePlaced(mesh))
        {
            NoPath();
            return false;
        }
        Compute(mesh);
        return true;
    }

    private void ClearPath()
    {
        _hasPath = false;
        _path.Clear();
        _corner = 0;
    }

    private void ResetProgress()
    {
        _bestRemaining = float.PositiveInfinity;
        _stuckTime = 0f;
    }

    // ---------------------------------------------------------------- placement

    private bool EnsurePlaced(NavMesh mesh)
    {
        if (_placedOn == mesh && _hasWritten && Pose.Position == _written)
            return _cell >= 0;
        bool hadRoute = _placedOn != mesh && _placedOn != null && (_hasPath || _pending);
        if (_placedOn != mesh)
        {
            ClearPath();
            _pending = false;
        }
        Vec3 p = Pose.Position - new Vec3(0f, baseOffset, 0f);
        bool placed = Place(mesh, p);
        _written = Pose.Position;
        _hasWritten = true;
        // Stand on the surface from the next step on, even before walking anywhere.
        _snap = placed && _pos != p;
        if (placed && hadRoute && _hasDestination)
            SetDestination(_destination);
        return placed;
    }

    private bool Place(NavMesh mesh, Vec3 p)
    {
        _placedOn = mesh;
        int c = mesh.CellAt(p.X, p.Z);
        if (c >= 0 && mesh.Open(c) && MathF.Abs(p.Y - mesh.HeightIn(c, p.X, p.Z)) <= NavMesh.DefaultVerticalTolerance)
        {
            _cell = c;
            _pos = new Vec3(p.X, mesh.HeightIn(c, p.X, p.Z), p.Z);
            return true;
        }
        if (mesh.SamplePosition(p, World.PlacementDistance, out var hit))
        {
            _cell = mesh.CellAt(hit.Position.X, hit.Position.Z);
            _pos = hit.Position;
            return true;
        }
        _cell = -1;
        _pos = p;
        return false;
    }

    // ---------------------------------------------------------------- the frame step

    private float Remaining()
    {
        if (!_hasPath || _corner >= _path.Count)
            return 0f;
        Vec3 c = _path[_corner];
        float dx = c.X - _pos.X, dz = c.Z - _pos.Z;
        float sum = MathF.Sqrt(dx * dx + dz * dz);
        for (int i = _corner + 1; i < _path.Count; i++)
        {
            Vec3 a = _path[i - 1], b = _path[i];
            float ex = b.X - a.X, ez = b.Z - a.Z;
            sum += MathF.Sqrt(ex * ex + ez * ez);
        }
        return sum;
    }

    /// <summary>First half of a step: where the path takes the agent this frame.</summary>
    internal void Follow(NavMesh mesh, float dt)
    {
        Push = Vec3.Zero;
        Walking = false;
        Placed = EnsurePlaced(mesh);
        if (!Placed)
        {
            _velocity = Vec3.Zero;
            _currentSpeed = 0f;
            Proposed = _pos;
            return;
        }
        Proposed = _pos;
        if (!_hasPath || isStopped)
        {
            if (isStopped)
                _currentSpeed = 0f;
            return;
        }

        float remaining = Remaining();
        float stopAt = stoppingDistance > 0f ? stoppingDistance : 0f;
        float wanted = speed > 0f ? speed : 0f;
        float accel = acceleration > 0f && float.IsFinite(acceleration) ? acceleration : float.PositiveInfinity;
        if (autoBraking && float.IsFinite(accel))
            wanted = MathF.Min(wanted, MathF.Sqrt(2f * accel * MathF.Max(0f, remaining - stopAt)));
        _currentSpeed = float.IsPositiveInfinity(accel) ? wanted : Maths.MoveTowards(_currentSpeed, wanted, accel * dt);
        float step = MathF.Min(_currentSpeed * dt, MathF.Max(0f, remaining - stopAt));
        float planned = step;
        Walking = wanted > 0f;

        Vec3 p = _pos;
        while (step > 0f && _corner < _path.Count)
        {
            Vec3 c = _path[_corner];
            float dx = c.X - p.X, dz = c.Z - p.Z;
            float d = MathF.Sqrt(dx * dx + dz * dz);
            if (d > 1e-6f)
                _heading = new Vec3(dx / d, 0f, dz / d);
            if (d <= step)
            {
                p = new Vec3(c.X, p.Y, c.Z);
                step -= d;
                _corner++;
            }
            else
            {
                p = new Vec3(p.X + dx / d * step, p.Y, p.Z + dz / d * step);
                step = 0f;
            }
        }
        Proposed = p;

        float left = remaining - (planned - step);
        if (_corner >= _path.Count || left <= stopAt + ArriveEpsilon)
        {
            ClearPath();
            _currentSpeed = 0f;
            return;
        }
        // Pushed into a corner by others, or walking into a wall: look for a new way.
        if (left < _bestRemaining - MathF.Min(0.25f, 0.25f * wanted * StuckSeconds))
        {
            _bestRemaining = left;
            _stuckTime = 0f;
        }
        else if (wanted > 0.05f && (_stuckTime += dt) > StuckSeconds)
        {
            ResetProgress();
            _pending = false;
            _hasPath = false;
            var keep = _destination;
            SetDestination(keep);
        }
    }

    /// <summary>Second half: apply the move and the push from others, kept on the mesh.</summary>
    internal void Commit(NavMesh mesh, float dt)
    {
        if (!Placed)
            return;
        Vec3 from = _pos;
        Vec3 to = Proposed + Push;
        to = Slide(mesh, from, to);
        int c = mesh.CellAt(to.X, to.Z);
        if (c < 0 || !mesh.Open(c))
        {
            to = from;
            c = _cell;
        }
        to.Y = mesh.HeightIn(c, to.X, to.Z);
        _velocity = (to - from) / dt;
        bool moved = to != from;
        _cell = c;
        _pos = to;
        if (moved || _snap)
            Write(to);
        _snap = false;
        if (updateRotation && Walking && _heading != Vec3.Zero)
        {
            Quat want = Quat.LookRotation(_heading);
            Quat now = Pose.Rotation;
            float limit = angularSpeed > 0f ? angularSpeed * dt : 0f;
            Quat next = Quat.RotateTowards(now, want, limit);
            if (next != now)
                Pose.Rotation = next;
        }
    }

    private static Vec3 Slide(NavMesh mesh, Vec3 from, Vec3 to)
    {
        if (mesh.LineClear(from.X, from.Z, to.X, to.Z))
            return to;
        // Blocked: keep whichever part of the move runs along the edge.
        var alongX = new Vec3(to.X, to.Y, from.Z);
        if (mesh.LineClear(from.X, from.Z, alongX.X, alongX.Z))
            return alongX;
        var alongZ = new Vec3(from.X, to.Y, to.Z);
        if (mesh.LineClear(from.X, from.Z, alongZ.X, alongZ.Z))
            return alongZ;
        return from;
    }

    private void Write(Vec3 feet)
    {
        Pose.Position = feet + new Vec3(0f, baseOffset, 0f);
        _written = Pose.Position;
        _hasWritten = true;
    }
}
