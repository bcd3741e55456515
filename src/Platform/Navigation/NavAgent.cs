using System.Numerics;

namespace DravikCity.Platform.Navigation;

/// <summary>
/// A character that walks the navigation surface to a destination: it follows its planned corners at its speed,
/// turns its body along the way, keeps out of other agents' way (the lower priority number wins) and stops within
/// its stopping distance. It reads its position from its transform each frame, so code that moves the transform is
/// never undone; <see cref="Warp"/> moves it and drops the old path.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Corner points a path keeps; a longer way is walked in pieces, planned again at the end.</summary>
    public const int MaxCorners = 48;

    public const int MinPriority = 0;
    public const int MaxPriority = 99;

    // Closer than this to the last point counts as there.
    private const float ArriveTolerance = 0.02f;

    // A destination that moves less than this (squared) keeps the path.
    private const float SameDestinationSq = 0.0025f;

    // Further than this from where the agent left itself means someone moved it: plan again from there.
    private const float MovedAwaySq = 0.25f;

    private readonly Vector3[] _corners = new Vector3[MaxCorners];
    private int _cornerCount;
    private int _corner;
    private int _priority = 50;
    private Vector3 _destination;
    private Vector3 _requested;
    private bool _hasDestination;
    private int _gridVersion;
    private NavSurface? _registeredWith;

    // The rotation this agent last gave its transform and its heading, so an unchanged body is not read back.
    private Quaternion _turnedTo = new(0f, 0f, 0f, 0f);
    private float _yaw;
    private bool _tilted;

    /// <summary>Units per second at full walk.</summary>
    public float speed = 3.5f;

    /// <summary>Degrees per second the body turns towards where it walks.</summary>
    public float angularSpeed = 720f;

    /// <summary>Units per second squared to speed up or slow down.</summary>
    public float acceleration = 16f;

    /// <summary>The agent stops this close to its destination.</summary>
    public float stoppingDistance;

    /// <summary>Body radius kept free from other agents.</summary>
    public float radius = 0.35f;

    /// <summary>The agent turns its transform along its velocity.</summary>
    public bool updateRotation = true;

    /// <summary>Holds still while keeping its path.</summary>
    public bool isStopped;

    /// <summary>The surface it walks; the engine's surface when left empty.</summary>
    public NavSurface? surface;

    /// <summary>Avoidance priority, 0 (most important: others step aside) to 99; values outside are clamped.</summary>
    public int avoidancePriority
    {
        get => _priority;
        set => _priority = value < MinPriority ? MinPriority : value > MaxPriority ? MaxPriority : value;
    }

    /// <summary>Velocity of the last frame, in units per second.</summary>
    public Vector3 velocity { get; internal set; }

    public bool HasDestination => _hasDestination;

    /// <summary>Waiting for the planner.</summary>
    public bool pathPending => Queued;

    /// <summary>Holds corners to walk.</summary>
    public bool hasPath => _corner < _cornerCount;

    /// <summary>The last path reached the destination itself (not only the nearest reachable point).</summary>
    public bool PathComplete { get; private set; }

    /// <summary>Within the stopping distance of the destination, or with nowhere to go.</summary>
    public bool Arrived { get; private set; }

    /// <summary>Paths this agent has been given (tests count replans with it).</summary>
    public int PathsPlanned { get; private set; }

    /// <summary>
    /// Where the agent walks to. Setting the same point again (every frame, say) costs nothing; a point off the
    /// walkable ground is replaced by the nearest walkable point.
    /// </summary>
    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>Corners left to walk, the current one first.</summary>
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(_corner, _cornerCount - _corner);

    /// <summary>Along-path distance left to the destination.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath)
            {
                return 0f;
            }

            var p = transform.position;
            var d = Flat(_corners[_corner] - p).Length();
            for (var i = _corner + 1; i < _cornerCount; i++)
            {
                d += Flat(_corners[i] - _corners[i - 1]).Length();
            }

            return d;
        }
    }

    internal bool Queued { get; set; }

    internal Vector3 PlannedDestination => _destination;

    internal Vector3 PlannedGoal { get; set; }

    internal Vector3 LastWritten { get; set; }

    internal int Index { get; set; } = -1;

    public bool SetDestination(Vector3 target)
    {
        // A garbage target (a value that did not parse upstream) would send the agent to the grid's corner.
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            return false;
        }

        if (_hasDestination && Vector3.DistanceSquared(Flat(target), Flat(_requested)) < SameDestinationSq)
        {
            return true;
        }

        _requested = target;
        _hasDestination = true;
        Arrived = false;
        var s = Surface;
        var goal = target;
        goal.Y = transform.position.Y;
        if (s?.Grid is { } grid && grid.NearestWalkablePoint(goal, out var walkable))
        {
            goal = walkable;
        }

        _destination = goal;
        s?.RequestPath(this);
        return true;
    }

    internal void Resnap()
    {
        _hasDestination = false;
        SetDestination(_requested);
    }

    /// <summary>Drops the path and the destination.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _cornerCount = 0;
        _corner = 0;
        Surface?.Planner?.Cancel(this);
        velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent to a point at once; a set destination is planned again from there.</summary>
    public void Warp(Vector3 position)
    {
        transform.position = position;
        LastWritten = position;
        _cornerCount = 0;
        _corner = 0;
        velocity = Vector3.Zero;
        if (_hasDestination)
        {
            Surface?.RequestPath(this);
        }
    }

    // Put somewhere by the surface itself (out of an obstacle): not a move by someone else, so the path is kept.
    internal void PlaceAt(Vector3 position)
    {
        transform.position = position;
        LastWritten = position;
    }

    internal NavSurface? Surface => surface ?? _registeredWith ?? NavSurface.For(gameObject.Engine);

    internal void SetPath(ReadOnlySpan<Vector3> corners, bool complete)
    {
        var n = Math.Min(corners.Length, MaxCorners);
        corners[..n].CopyTo(_corners);
        _cornerCount = n;
        _corner = 0;
        PathComplete = complete;
        PathsPlanned++;
        _gridVersion = Surface?.Grid?.Version ?? 0;
    }

    /// <summary>The velocity the agent wants this frame before it makes room for others.</summary>
    internal Vector3 DesiredVelocity(Vector3 position, NavGrid grid, float dt)
    {
        if (!_hasDestination || isStopped)
        {
            return Vector3.Zero;
        }

        if (_gridVersion != grid.Version && !Queued)
        {
            _gridVersion = grid.Version;
            Surface?.RequestPath(this);
        }

        if (Vector3.DistanceSquared(position, LastWritten) > MovedAwaySq && !Queued)
        {
            Surface?.RequestPath(this);
        }

        var toEnd = Flat(_destination - position);
        if (toEnd.LengthSquared() <= stoppingDistance * stoppingDistance + 1e-4f && (!hasPath || _corner == _cornerCount - 1))
        {
            Arrived = true;
            return Vector3.Zero;
        }

        // Corners reached within a step are passed; the last one only when it is the destination.
        while (_corner < _cornerCount - 1 && Flat(_corners[_corner] - position).LengthSquared() < 0.04f)
        {
            _corner++;
        }

        if (!hasPath)
        {
            return Vector3.Zero;
        }

        var target = Flat(_corners[_corner] - position);
        var dist = target.Length();
        var last = _corner == _cornerCount - 1;
        var remaining = last ? dist - (PathComplete ? stoppingDistance : 0f) : float.MaxValue;
        if (remaining <= ArriveTolerance)
        {
            _corner = _cornerCount;
            Arrived = !PathComplete || toEnd.LengthSquared() <= (stoppingDistance + 2f * ArriveTolerance) * (stoppingDistance + 2f * ArriveTolerance);
            if (!Arrived && !Queued)
            {
                // The path was cut short (too many corners): plan the rest.
                Surface?.RequestPath(this);
            }

            return Vector3.Zero;
        }

        Arrived = false;

        // Lands on the last point within this step instead of overshooting it.
        var v = dt > 0f ? MathF.Min(speed, remaining / dt) : speed;
        return target / dist * v;
    }

    internal void Apply(Vector3 position, Vector3 v, float dt, NavGrid grid)
    {
        var current = velocity;
        var change = v - current;
        var maxChange = acceleration * dt;
        if (change.LengthSquared() > maxChange * maxChange && maxChange > 0f)
        {
            v = current + Vector3.Normalize(change) * maxChange;
        }

        var next = position + v * dt;
        var here = grid.CellAt(position);
        if (grid.IsWalkable(here) && !grid.IsWalkable(grid.CellAt(next)))
        {
            // Slide along the edge instead of stepping off the walkable ground.
            var alongX = new Vector3(next.X, position.Y, position.Z);
            var alongZ = new Vector3(position.X, position.Y, next.Z);
            if (grid.IsWalkable(grid.CellAt(alongX)))
            {
                next = alongX;
            }
            else if (grid.IsWalkable(grid.CellAt(alongZ)))
            {
                next = alongZ;
            }
            else
            {
                next = position;
            }
        }

        // A speed, acceleration or push that is not a number must not take the body off the map for good.
        if (!float.IsFinite(next.X) || !float.IsFinite(next.Z))
        {
            next = position;
        }

        next.Y = position.Y;
        velocity = dt > 0f ? (next - position) / dt : Vector3.Zero;
        transform.position = next;
        LastWritten = next;

        if (updateRotation && velocity.LengthSquared() > 0.01f)
        {
            Turn(velocity, dt);
        }
    }

    // Turns about the vertical only, from the heading the transform has now (someone may have turned it).
    private void Turn(Vector3 v, float dt)
    {
        var q = transform.rotation;
        var want = MathF.Atan2(v.X, v.Z);
        if (q == _turnedTo)
        {
            // Still as this agent left it: upright, at the heading it chose, with nothing to read back.
            if (!_tilted && MathF.Abs(want - _yaw) < 1e-3f)
            {
                return;
            }
        }
        else
        {
            var forward = Vector3.Transform(Vector3.UnitZ, q);
            _yaw = MathF.Atan2(forward.X, forward.Z);
            _tilted = MathF.Abs(forward.Y) > 1e-3f;
            _turnedTo = q;
        }

        var have = _yaw;
        var delta = want - have;
        if (delta > MathF.PI)
        {
            delta -= MathF.Tau;
        }
        else if (delta < -MathF.PI)
        {
            delta += MathF.Tau;
        }

        if (MathF.Abs(delta) < 1e-3f && !_tilted)
        {
            return;
        }

        var step = angularSpeed * MathX.Deg2Rad * dt;
        if (!float.IsFinite(step))
        {
            return;
        }

        var yaw = MathF.Abs(delta) <= step ? want : have + MathF.Sign(delta) * step;
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        _turnedTo = transform.rotation;
        _yaw = yaw > MathF.PI ? yaw - MathF.Tau : yaw < -MathF.PI ? yaw + MathF.Tau : yaw;
        _tilted = false;
    }

    protected internal override void OnEnable()
    {
        _registeredWith = surface ?? NavSurface.For(gameObject.Engine);
        _registeredWith?.Register(this);
        LastWritten = transform.position;
        if (_hasDestination)
        {
            _registeredWith?.RequestPath(this);
        }
    }

    protected internal override void OnDisable()
    {
        _registeredWith?.Unregister(this);
        _registeredWith = null;
        velocity = Vector3.Zero;
    }

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
