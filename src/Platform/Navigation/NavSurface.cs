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
    // Beyond its own two radii, how far an agent looks for others in its way.
    private const float Reach = 2f;

    // Cells of the neighbour search: small, so the nearest few are found in the first rings round an agent's own.
    private const float AvoidCell = 1.5f;

    // Extra room kept between two agents' bodies.
    private const float Skin = 0.1f;

    // The neighbours an agent makes room for, the nearest first; beyond these a packed crowd adds nothing but cost.
    private const int MaxNeighbours = 8;

    // Frames over which every agent looks for its neighbours once: they move a few centimetres a frame, and the look
    // reaches metres, so a list a few frames old still holds everyone who can come close.
    private const int SearchTurns = 4;

    private static readonly List<NavSurface> Surfaces = new();

    private readonly List<NavAgent> _agents = new();
    private WorldShape[] _solids = new WorldShape[64];
    private GroundRect[] _blockers = new GroundRect[64];
    private int[] _bucketHead = new int[64];
    private int[] _bucketStart = new int[65];
    private int[] _cellOfAgent = new int[64];
    private int[] _bucketOfAgent = new int[64];
    private Neighbour[] _sorted = new Neighbour[64];
    private float[] _radiusOf = new float[64];
    private int[] _priorityOf = new int[64];
    private int[] _nearCount = new int[64];
    private int[] _near = new int[64 * MaxNeighbours];
    private int _members;
    private int _searchedMembers = -1;
    private int _turn;
    private Vector3[] _positions = new Vector3[64];
    private Vector3[] _desired = new Vector3[64];
    private Vector3[] _obstaclePositions = new Vector3[4];
    private float[] _obstacleRadius = new float[4];
    private int _obstacleCount;
    private float _largestRadius;
    private float _checkLeft;
    private long _signature = long.MinValue;
    private int _reservedAgents;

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
        _members++;
        if (_positions.Length < _agents.Count)
        {
            GrowAgentArrays(_agents.Count * 2);
        }
    }

    /// <summary>
    /// Makes room for this many agents, so agents first switched on in play (pedestrians handed out of a reserve) do
    /// not grow the walk's lists or the planner's queue.
    /// </summary>
    public void Reserve(int agents)
    {
        _reservedAgents = Math.Max(_reservedAgents, agents);
        if (_agents.Capacity < agents)
        {
            _agents.Capacity = agents;
        }

        if (_positions.Length < agents)
        {
            GrowAgentArrays(agents);
        }

        // The table's size changes no result: a cell's agents are read in their order whichever bucket holds them.
        EnsureBuckets(agents);
        Planner?.Reserve(agents);
    }

    private void GrowAgentArrays(int size)
    {
        Array.Resize(ref _positions, size);
        Array.Resize(ref _desired, size);
        Array.Resize(ref _cellOfAgent, size);
        Array.Resize(ref _bucketOfAgent, size);
        Array.Resize(ref _sorted, size);
        Array.Resize(ref _radiusOf, size);
        Array.Resize(ref _priorityOf, size);
        Array.Resize(ref _nearCount, size);
        Array.Resize(ref _near, size * MaxNeighbours);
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
        _members++;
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
            Planner.Reserve(_reservedAgents);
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

        EnsureBuckets(n);
        CollectObstacles();
        SortIntoBuckets(grid, n);
        for (var i = 0; i < n; i++)
        {
            _desired[i] = _agents[i].DesiredVelocity(_positions[i], grid, dt);
        }

        // Everyone looks again after a change of who walks here (indices shift), otherwise one in SearchTurns a frame.
        var everyone = _searchedMembers != _members;
        _searchedMembers = _members;
        _turn = (_turn + 1) % SearchTurns;
        for (var i = 0; i < n; i++)
        {
            var agent = _agents[i];
            var v = Avoid(i, grid, everyone || i % SearchTurns == _turn);
            agent.Apply(_positions[i], v, dt, grid);
            if (_obstacleCount > 0)
            {
                KeepOutOfObstacles(agent, grid);
            }
        }
    }

    // Counting sort of the agents into a spatial hash of small cells (a table twice the crowd's size, so its cost
    // follows the crowd, not the map), so a neighbour search reads one short run of packed values per cell instead of
    // chasing every agent's object.
    private void SortIntoBuckets(NavGrid grid, int n)
    {
        var mask = _bucketHead.Length - 1;
        Array.Clear(_bucketStart);
        _largestRadius = 0f;
        for (var i = 0; i < n; i++)
        {
            var agent = _agents[i];
            _largestRadius = MathF.Max(_largestRadius, agent.radius);
            var p = agent.transform.position;
            _positions[i] = p;
            var cell = CellKey(CellCoord(p.X - grid.MinX), CellCoord(p.Z - grid.MinZ));
            var b = Hash(cell) & mask;
            _cellOfAgent[i] = cell;
            _bucketOfAgent[i] = b;
            _bucketStart[b + 1]++;
        }

        for (var b = 0; b <= mask; b++)
        {
            _bucketStart[b + 1] += _bucketStart[b];
            _bucketHead[b] = _bucketStart[b];
        }

        for (var i = 0; i < n; i++)
        {
            var agent = _agents[i];
            ref var slot = ref _sorted[_bucketHead[_bucketOfAgent[i]]++];
            slot.X = _positions[i].X;
            slot.Z = _positions[i].Z;
            slot.Radius = agent.radius;
            slot.Priority = agent.avoidancePriority;
            slot.Index = i;
            slot.Cell = _cellOfAgent[i];
            _radiusOf[i] = slot.Radius;
            _priorityOf[i] = slot.Priority;
        }
    }

    private static int CellCoord(float offset)
    {
        var c = (int)MathF.Floor(offset / AvoidCell);
        return c < 0 ? 0 : c > 0x7FFF ? 0x7FFF : c;
    }

    private static int CellKey(int x, int z) => x | (z << 16);

    // Both coordinates mixed into the low bits, which the table's mask keeps.
    private static int Hash(int key)
    {
        var h = (uint)key * 0x9E3779B1u;
        return (int)(h ^ (h >> 15));
    }

    // Steps aside for the nearest neighbours: pushed out of overlaps, and to the right of anyone ahead who is in the
    // way. The lower priority number keeps its line; equals share the effort. Only the closest few count, so an agent
    // costs the same in a thin crowd as in a packed one; who they are is looked up again every few frames (in turns),
    // while their pushes use where they stand now. Obstacles (the avatar) never give way.
    private Vector3 Avoid(int i, NavGrid grid, bool search)
    {
        var self = _agents[i];
        var v = _desired[i];
        var p = _positions[i];
        var speed = self.speed;
        var radius = self.radius;
        var priority = self.avoidancePriority;

        // Nobody further than three body gaps makes a difference (see Repulsion), so the look ends there too.
        var look = MathF.Min(radius * 2f + Reach, 3f * (radius + _largestRadius + Skin));
        var lookSq = look * look;
        if (search)
        {
            Search(i, p, radius, look, lookSq, grid);
        }

        var moving = v.LengthSquared() > 1e-4f;
        var heading = moving ? Vector3.Normalize(v) : Vector3.Zero;
        var push = Vector3.Zero;
        var near = _near.AsSpan(i * MaxNeighbours, _nearCount[i]);
        for (var k = 0; k < near.Length; k++)
        {
            var j = near[k];
            var other = _positions[j];
            var dx = p.X - other.X;
            var dz = p.Z - other.Z;
            var distSq = dx * dx + dz * dz;
            var minD = radius + _radiusOf[j] + Skin;
            if (distSq > lookSq || distSq >= 9f * minD * minD)
            {
                continue;
            }

            var otherPriority = _priorityOf[j];
            var weight = otherPriority < priority ? 1f : otherPriority == priority ? 0.5f : 0.15f;
            push += Repulsion(p, other, distSq, minD, weight, speed, moving, heading, i < j);
        }

        for (var o = 0; o < _obstacleCount; o++)
        {
            var other = _obstaclePositions[o];
            var dx = p.X - other.X;
            var dz = p.Z - other.Z;
            var distSq = dx * dx + dz * dz;
            if (distSq <= lookSq && !GoalUnder(self, other, _obstacleRadius[o]))
            {
                push += Repulsion(p, other, distSq, radius + _obstacleRadius[o] + Skin, 1f, speed, moving, heading, true);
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

    // Finds an agent's nearest neighbours within its look, nearest first. Rings of cells round its own are read
    // nearest first; once the list is full, a ring that cannot hold anyone closer than its furthest ends the search,
    // so a packed crowd is searched no wider than it needs.
    private void Search(int i, Vector3 p, float radius, float look, float lookSq, NavGrid grid)
    {
        var nearIndex = _near.AsSpan(i * MaxNeighbours, MaxNeighbours);
        Span<float> nearDistSq = stackalloc float[MaxNeighbours];
        var found = 0;
        var ox = p.X - grid.MinX;
        var oz = p.Z - grid.MinZ;
        var cx = CellCoord(ox);
        var cz = CellCoord(oz);
        var fx = ox - cx * AvoidCell;
        var fz = oz - cz * AvoidCell;
        var edge = MathF.Max(0f, MathF.Min(MathF.Min(fx, AvoidCell - fx), MathF.Min(fz, AvoidCell - fz)));
        var rings = (int)MathF.Ceiling(look / AvoidCell);
        var mask = _bucketHead.Length - 1;
        var sorted = _sorted;
        var starts = _bucketStart;
        var selfReach = 3f * (radius + Skin);
        for (var r = 0; r <= rings; r++)
        {
            if (r > 0)
            {
                var ringMin = (r - 1) * AvoidCell + edge;
                if (ringMin > look || (found == MaxNeighbours && ringMin * ringMin >= nearDistSq[found - 1]))
                {
                    break;
                }
            }

            for (var dz = -r; dz <= r; dz++)
            {
                var z = cz + dz;
                if (z < 0 || z > 0x7FFF)
                {
                    continue;
                }

                var step = dz == -r || dz == r ? 1 : 2 * r;
                for (var dx = -r; dx <= r; dx += step)
                {
                    var x = cx + dx;
                    if (x < 0 || x > 0x7FFF)
                    {
                        continue;
                    }

                    var cell = CellKey(x, z);
                    var b = Hash(cell) & mask;
                    var to = starts[b + 1];
                    for (var s = starts[b]; s < to; s++)
                    {
                        ref readonly var other = ref sorted[s];
                        var ddx = p.X - other.X;
                        var ddz = p.Z - other.Z;
                        var distSq = ddx * ddx + ddz * ddz;
                        var reach = selfReach + 3f * other.Radius;
                        if (distSq > lookSq || distSq >= reach * reach || other.Cell != cell || other.Index == i)
                        {
                            continue;
                        }

                        // A full list only takes someone closer than its furthest.
                        if (found == MaxNeighbours)
                        {
                            if (distSq >= nearDistSq[found - 1])
                            {
                                continue;
                            }

                            found--;
                        }

                        var k = found++;
                        while (k > 0 && nearDistSq[k - 1] > distSq)
                        {
                            nearDistSq[k] = nearDistSq[k - 1];
                            nearIndex[k] = nearIndex[k - 1];
                            k--;
                        }

                        nearDistSq[k] = distSq;
                        nearIndex[k] = other.Index;
                    }

                    if (r == 0)
                    {
                        break;
                    }
                }
            }
        }

        _nearCount[i] = found;
    }

    // The push one neighbour gives: out of an overlap, and a sidestep to the right when it is ahead within reach,
    // more the closer and the more head-on.
    private static Vector3 Repulsion(Vector3 p, Vector3 other, float distSq, float minD, float weight, float speed,
        bool moving, Vector3 heading, bool partRight)
    {
        var d = p - other;
        d.Y = 0f;
        var dist = MathF.Sqrt(distSq);
        if (dist < 1e-4f)
        {
            // Exactly on top of each other: part by index so both do not pick the same side.
            d = partRight ? Vector3.UnitX : -Vector3.UnitX;
            dist = 1e-4f;
        }
        else
        {
            d /= dist;
        }

        var push = Vector3.Zero;
        if (dist < minD)
        {
            push += d * ((minD - dist) / minD) * speed * 2f * weight;
        }

        if (moving)
        {
            var ahead = -Vector3.Dot(d, heading);
            if (ahead > 0.3f && dist < minD * 3f)
            {
                var right = new Vector3(heading.Z, 0f, -heading.X);
                var closeness = 1f - dist / (minD * 3f);
                push += right * (closeness * ahead * speed * weight);
            }
        }

        return push;
    }

    // An obstacle does not give way and is not walked through: after its step an agent inside one is put on its edge,
    // where the ground allows.
    private void KeepOutOfObstacles(NavAgent agent, NavGrid grid)
    {
        var p = agent.transform.position;
        var moved = false;
        for (var o = 0; o < _obstacleCount; o++)
        {
            var c = _obstaclePositions[o];
            var d = new Vector3(p.X - c.X, 0f, p.Z - c.Z);
            var minD = agent.radius + _obstacleRadius[o];
            var distSq = d.LengthSquared();
            if (distSq >= minD * minD || GoalUnder(agent, c, _obstacleRadius[o]))
            {
                continue;
            }

            var dist = MathF.Sqrt(distSq);
            var outward = dist > 1e-4f ? d / dist : Vector3.UnitX;
            var edge = new Vector3(c.X, p.Y, c.Z) + outward * minD;
            if (grid.IsWalkable(grid.CellAt(edge)) || !grid.IsWalkable(grid.CellAt(p)))
            {
                p = edge;
                moved = true;
            }
        }

        if (moved)
        {
            agent.PlaceAt(p);
        }
    }

    // An agent whose destination lies under a body (a worker bringing something to where the avatar stands) goes
    // there as before instead of waiting at its edge for good.
    private static bool GoalUnder(NavAgent agent, Vector3 obstacle, float obstacleRadius)
    {
        if (!agent.HasDestination)
        {
            return false;
        }

        var goal = agent.PlannedDestination;
        var dx = goal.X - obstacle.X;
        var dz = goal.Z - obstacle.Z;
        var reach = agent.radius + obstacleRadius + Skin + agent.stoppingDistance;
        return dx * dx + dz * dz < reach * reach;
    }

    private void CollectObstacles()
    {
        var engine = gameObject.Engine;
        var count = 0;
        for (var i = 0; i < NavObstacle.All.Count; i++)
        {
            var o = NavObstacle.All[i];
            if (o.gameObject.Engine != engine)
            {
                continue;
            }

            if (count == _obstaclePositions.Length)
            {
                Array.Resize(ref _obstaclePositions, count * 2);
                Array.Resize(ref _obstacleRadius, count * 2);
            }

            _obstaclePositions[count] = o.transform.position;
            _obstacleRadius[count] = o.radius;
            count++;
        }

        _obstacleCount = count;
    }

    // A hash table at least twice the crowd's size keeps few cells sharing a bucket.
    private void EnsureBuckets(int agents)
    {
        var size = _bucketHead.Length;
        while (size < agents * 2)
        {
            size *= 2;
        }

        if (size != _bucketHead.Length)
        {
            _bucketHead = new int[size];
            _bucketStart = new int[size + 1];
        }
    }

    // One agent as its neighbours see it, packed for the search.
    private struct Neighbour
    {
        public float X;
        public float Z;
        public float Radius;
        public int Priority;
        public int Index;
        public int Cell;
    }
}
