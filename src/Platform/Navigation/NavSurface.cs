using System.Numerics;

namespace DravikCity.Platform.Navigation;

/// <summary>
/// The navigation of one world: the walkable ground (its walkable rectangles minus the solid boxes of the scene,
/// grown by the agents' radius) as a grid, the time-sliced planner, and every frame the walk of all its agents with
/// their avoidance of each other. The ground is looked at again a few times a second and rebuilt when it changed
/// (a district opened, a barrier came or went).
/// </summary>
public sealed class NavSurface : Component
{
    private const float AvoidCell = 2f;

    // Extra room kept between two agents' bodies.
    private const float Skin = 0.1f;

    private static readonly List<NavSurface> Surfaces = new();

    private readonly List<NavAgent> _agents = new();
    private WorldShape[] _solids = new WorldShape[64];
    private GroundRect[] _blockers = new GroundRect[64];
    private int[] _bucketHead = Array.Empty<int>();
    private int[] _next = new int[64];
    private Vector3[] _positions = new Vector3[64];
    private Vector3[] _desired = new Vector3[64];
    private int _bucketsX;
    private int _bucketsZ;
    private float _checkLeft;
    private long _signature = long.MinValue;

    /// <summary>The rectangle the grid covers; nothing outside it is walkable.</summary>
    public GroundRect bounds = new(-50f, -50f, 50f, 50f);

    public float cellSize = 0.5f;

    /// <summary>Blockers grow by this much, so an agent's body keeps clear of walls.</summary>
    public float agentRadius = 0.35f;

    /// <summary>Where agents may walk (shared with whoever opens and closes ground); read on every check.</summary>
    public IReadOnlyList<GroundRect>? walkable;

    /// <summary>Seconds between two looks at whether the ground changed.</summary>
    public float checkInterval = 0.25f;

    /// <summary>Cell expansions of path planning per frame.</summary>
    public int planBudgetPerFrame = 2500;

    /// <summary>Solid boxes taller than this block the ground (flat pads and kerbs do not).</summary>
    public float minBlockerHeight = 0.2f;

    public NavGrid? Grid { get; private set; }

    public NavPlanner? Planner { get; private set; }

    public int AgentCount => _agents.Count;

    /// <summary>The surface of an engine's scene, or null.</summary>
    public static NavSurface? For(Engine engine)
    {
        for (var i = Surfaces.Count - 1; i >= 0; i--)
        {
            var s = Surfaces[i];
            if (s.gameObject.Engine == engine && s.isActiveAndEnabled)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>Builds the grid from the current ground at once (a scene's setup or a test).</summary>
    public void Rebuild()
    {
        EnsureGrid();
        var count = CollectBlockers();
        Grid!.Build(walkable ?? Array.Empty<GroundRect>(), _blockers.AsSpan(0, count), agentRadius);
        _signature = Signature(count);
    }

    internal void Register(NavAgent agent)
    {
        if (agent.Index >= 0)
        {
            return;
        }

        agent.Index = _agents.Count;
        _agents.Add(agent);
        if (_positions.Length < _agents.Count)
        {
            Array.Resize(ref _positions, _agents.Count * 2);
            Array.Resize(ref _desired, _agents.Count * 2);
            Array.Resize(ref _next, _agents.Count * 2);
        }
    }

    internal void Unregister(NavAgent agent)
    {
        var i = agent.Index;
        if (i < 0 || i >= _agents.Count || _agents[i] != agent)
        {
            return;
        }

        Planner?.Cancel(agent);
        _agents.RemoveAt(i);
        for (var k = i; k < _agents.Count; k++)
        {
            _agents[k].Index = k;
        }

        agent.Index = -1;
    }

    internal void RequestPath(NavAgent agent)
    {
        if (Planner is { } p && agent.isActiveAndEnabled)
        {
            p.Request(agent);
        }
    }

    protected internal override void OnEnable() => Surfaces.Add(this);

    protected internal override void OnDisable() => Surfaces.Remove(this);

    protected internal override void Start()
    {
        if (Grid is null)
        {
            Rebuild();
        }

        // Agents that asked before the grid existed.
        for (var i = 0; i < _agents.Count; i++)
        {
            if (_agents[i].HasDestination)
            {
                _agents[i].Resnap();
            }
        }
    }

    protected internal override void Update()
    {
        var grid = Grid;
        if (grid is null)
        {
            return;
        }

        _checkLeft -= Time.deltaTime;
        if (_checkLeft <= 0f)
        {
            _checkLeft = checkInterval;
            var count = CollectBlockers();
            var signature = Signature(count);
            if (signature != _signature)
            {
                grid.Build(walkable ?? Array.Empty<GroundRect>(), _blockers.AsSpan(0, count), agentRadius);
                _signature = signature;
            }
        }

        Planner!.BudgetPerFrame = planBudgetPerFrame;
        Planner.Step();
        Walk(grid, Time.deltaTime);
    }

    private void EnsureGrid()
    {
        if (Grid is null)
        {
            Grid = new NavGrid(bounds, cellSize);
            Planner = new NavPlanner(Grid);
        }
    }

    private int CollectBlockers()
    {
        var n = gameObject.Engine.Physics.CollectSolids(new Vector3(bounds.MinX, -1e6f, bounds.MinZ),
            new Vector3(bounds.MaxX, 1e6f, bounds.MaxZ), transform, ref _solids);
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            ref readonly var s = ref _solids[i];

            // Characters are capsules and spheres and walk around; only boxes stand in the way.
            if (s.Kind != ShapeKind.Box || s.Max.Y - s.Min.Y < minBlockerHeight)
            {
                continue;
            }

            if (count == _blockers.Length)
            {
                Array.Resize(ref _blockers, count * 2);
            }

            _blockers[count++] = new GroundRect(s.Min.X, s.Min.Z, s.Max.X, s.Max.Z);
        }

        return count;
    }

    private long Signature(int blockerCount)
    {
        var h = new HashCode();
        h.Add(blockerCount);
        for (var i = 0; i < blockerCount; i++)
        {
            h.Add(_blockers[i]);
        }

        var w = walkable;
        var wc = w?.Count ?? 0;
        h.Add(wc);
        for (var i = 0; i < wc; i++)
        {
            h.Add(w![i]);
        }

        return ((long)h.ToHashCode() << 32) | (uint)(blockerCount * 7919 + wc);
    }

    private void Walk(NavGrid grid, float dt)
    {
        var n = _agents.Count;
        if (n == 0 || dt <= 0f)
        {
            return;
        }

        EnsureBuckets(grid);
        Array.Fill(_bucketHead, -1);
        for (var i = 0; i < n; i++)
        {
            var p = _agents[i].transform.position;
            _positions[i] = p;
            var b = BucketOf(p, grid);
            _next[i] = _bucketHead[b];
            _bucketHead[b] = i;
        }

        for (var i = 0; i < n; i++)
        {
            _desired[i] = _agents[i].DesiredVelocity(_positions[i], grid, dt);
        }

        for (var i = 0; i < n; i++)
        {
            var agent = _agents[i];
            var v = Avoid(i, agent, grid);
            agent.Apply(_positions[i], v, dt, grid);
        }
    }

    // Steps aside for neighbours: pushed out of overlaps, and to the right of anyone ahead who is in the way. The
    // lower priority number keeps its line; equals share the effort.
    private Vector3 Avoid(int i, NavAgent self, NavGrid grid)
    {
        var v = _desired[i];
        var p = _positions[i];
        var speed = self.speed;
        var look = self.radius * 2f + AvoidCell;
        var bx = (int)((p.X - grid.MinX) / AvoidCell);
        var bz = (int)((p.Z - grid.MinZ) / AvoidCell);
        var moving = v.LengthSquared() > 1e-4f;
        var heading = moving ? Vector3.Normalize(v) : Vector3.Zero;
        var push = Vector3.Zero;
        for (var z = bz - 1; z <= bz + 1; z++)
        {
            if (z < 0 || z >= _bucketsZ)
            {
                continue;
            }

            for (var x = bx - 1; x <= bx + 1; x++)
            {
                if (x < 0 || x >= _bucketsX)
                {
                    continue;
                }

                for (var j = _bucketHead[z * _bucketsX + x]; j >= 0; j = _next[j])
                {
                    if (j == i)
                    {
                        continue;
                    }

                    var other = _agents[j];
                    var d = p - _positions[j];
                    d.Y = 0f;
                    var distSq = d.LengthSquared();
                    var minD = self.radius + other.radius + Skin;
                    if (distSq > look * look)
                    {
                        continue;
                    }

                    var weight = other.avoidancePriority < self.avoidancePriority ? 1f
                        : other.avoidancePriority == self.avoidancePriority ? 0.5f : 0.15f;
                    var dist = MathF.Sqrt(distSq);
                    if (dist < 1e-4f)
                    {
                        // Exactly on top of each other: part by index so both do not pick the same side.
                        d = i < j ? Vector3.UnitX : -Vector3.UnitX;
                        dist = 1e-4f;
                    }
                    else
                    {
                        d /= dist;
                    }

                    if (dist < minD)
                    {
                        push += d * ((minD - dist) / minD) * speed * 2f * weight;
                    }

                    if (moving)
                    {
                        // Someone ahead within reach: sidestep to the right, more the closer and the more head-on.
                        var ahead = -Vector3.Dot(d, heading);
                        if (ahead > 0.3f && dist < minD * 3f)
                        {
                            var right = new Vector3(heading.Z, 0f, -heading.X);
                            var closeness = 1f - dist / (minD * 3f);
                            push += right * (closeness * ahead * speed * weight);
                        }
                    }
                }
            }
        }

        if (push == Vector3.Zero)
        {
            return v;
        }

        v += push;
        var max = speed * 1.2f;
        if (v.LengthSquared() > max * max)
        {
            v = Vector3.Normalize(v) * max;
        }

        return v;
    }

    private void EnsureBuckets(NavGrid grid)
    {
        var bx = Math.Max(1, (int)MathF.Ceiling(grid.Width * grid.CellSize / AvoidCell) + 1);
        var bz = Math.Max(1, (int)MathF.Ceiling(grid.Height * grid.CellSize / AvoidCell) + 1);
        if (bx != _bucketsX || bz != _bucketsZ || _bucketHead.Length != bx * bz)
        {
            _bucketsX = bx;
            _bucketsZ = bz;
            _bucketHead = new int[bx * bz];
        }
    }

    private int BucketOf(Vector3 p, NavGrid grid)
    {
        var x = (int)((p.X - grid.MinX) / AvoidCell);
        var z = (int)((p.Z - grid.MinZ) / AvoidCell);
        x = x < 0 ? 0 : x >= _bucketsX ? _bucketsX - 1 : x;
        z = z < 0 ? 0 : z >= _bucketsZ ? _bucketsZ - 1 : z;
        return z * _bucketsX + x;
    }
}
