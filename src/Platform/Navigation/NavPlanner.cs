using System.Numerics;

namespace DravikCity.Platform.Navigation;

/// <summary>
/// Plans agents' paths on a grid with A* (eight neighbours, no corner cutting), one search at a time, resumable
/// across frames: each frame gets a budget of cell expansions, so many agents asking at once spread over frames
/// instead of stalling one. Paths are pulled tight into corner points. Every buffer is sized by the grid once.
/// </summary>
public sealed class NavPlanner
{
    private const float Diagonal = 1.41421356f;

    // Leaning on the distance left finds a near-shortest way with far fewer cells looked at; pulling the path tight
    // afterwards takes out the small detours this allows.
    private const float HeuristicWeight = 1.5f;

    private readonly NavGrid _grid;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private readonly int[] _heap;
    private readonly float[] _heapF;
    private readonly int[] _pathCells;
    private int _heapCount;
    private int _stamp;

    private NavAgent?[] _queue = new NavAgent?[16];
    private int _queueHead;
    private int _queueCount;

    private NavAgent? _current;
    private int _start;
    private int _goal;
    private int _best;
    private float _bestH;
    private bool _partial;
    private int _goalX;
    private int _goalZ;

    public NavPlanner(NavGrid grid)
    {
        _grid = grid;
        var n = grid.CellCount;
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        // A cell is pushed again each time a shorter way to it turns up: at most once per neighbour.
        _heap = new int[n * 8 + 8];
        _heapF = new float[n * 8 + 8];
        _pathCells = new int[n];
    }

    /// <summary>Cell expansions allowed per frame.</summary>
    public int BudgetPerFrame { get; set; } = 2500;

    /// <summary>Agents waiting for a path, the one being planned included.</summary>
    public int Pending => _queueCount + (_current is null ? 0 : 1);

    /// <summary>Expansions spent in the last <see cref="Step"/>.</summary>
    public int LastSpent { get; private set; }

    /// <summary>Searches finished since creation.</summary>
    public int Completed { get; private set; }

    /// <summary>Makes the queue hold this many waiting agents without growing.</summary>
    internal void Reserve(int agents)
    {
        if (_queue.Length < agents)
        {
            Grow(agents);
        }
    }

    internal void Request(NavAgent agent)
    {
        if (agent.Queued)
        {
            return;
        }

        agent.Queued = true;
        if (_queueCount == _queue.Length)
        {
            // Grows only while more agents than ever before wait at once.
            Grow(_queue.Length * 2);
        }

        _queue[(_queueHead + _queueCount) % _queue.Length] = agent;
        _queueCount++;
    }

    // Keeps the waiting agents in their order, the first at the front.
    private void Grow(int length)
    {
        var grown = new NavAgent?[length];
        for (var i = 0; i < _queueCount; i++)
        {
            grown[i] = _queue[(_queueHead + i) % _queue.Length];
        }

        _queue = grown;
        _queueHead = 0;
    }

    internal void Cancel(NavAgent agent)
    {
        if (_current == agent)
        {
            _current = null;
        }

        agent.Queued = false;
        for (var i = 0; i < _queueCount; i++)
        {
            var index = (_queueHead + i) % _queue.Length;
            if (_queue[index] == agent)
            {
                _queue[index] = null;
            }
        }
    }

    /// <summary>Spends up to a frame's budget on the waiting searches.</summary>
    public void Step()
    {
        var budget = Math.Max(1, BudgetPerFrame);
        var spent = 0;
        while (spent < budget)
        {
            if (_current is null && !Begin(ref spent))
            {
                break;
            }

            if (_current is not null)
            {
                Expand(budget, ref spent);
            }
        }

        LastSpent = spent;
    }

    private bool Begin(ref int spent)
    {
        while (_queueCount > 0)
        {
            var agent = _queue[_queueHead];
            _queue[_queueHead] = null;
            _queueHead = (_queueHead + 1) % _queue.Length;
            _queueCount--;
            if (agent is null || !agent.Queued)
            {
                continue;
            }

            agent.Queued = false;
            if (!agent.isActiveAndEnabled || !agent.HasDestination)
            {
                continue;
            }

            spent += Start(agent);
            return true;
        }

        return false;
    }

    // Returns the work done to set the search up; finishes at once when the goal is in straight sight.
    private int Start(NavAgent agent)
    {
        var from = agent.transform.position;
        var start = _grid.NearestWalkableCell(from);
        var goalPoint = agent.PlannedDestination;
        var goal = _grid.NearestWalkableCell(goalPoint);
        if (start < 0 || goal < 0)
        {
            agent.SetPath(ReadOnlySpan<Vector3>.Empty, false);
            Completed++;
            return 1;
        }

        var cost = 1;
        _partial = false;
        if (_grid.RegionOf(start) != _grid.RegionOf(goal))
        {
            // Unreachable: head for the reachable cell nearest to the goal instead.
            goal = NearestInRegion(_grid.RegionOf(start), goal);
            goalPoint = _grid.CenterOf(goal, goalPoint.Y);
            _partial = true;
            cost += _grid.CellCount / 16;
        }
        else if (_grid.IsWalkable(_grid.CellAt(from)) && _grid.LineWalkable(from, goalPoint))
        {
            Span<Vector3> direct = stackalloc Vector3[1];
            direct[0] = goalPoint;
            agent.SetPath(direct, true);
            Completed++;
            return cost + 4;
        }

        _current = agent;
        _start = start;
        _goal = goal;
        _goalX = _grid.CellX(goal);
        _goalZ = _grid.CellZ(goal);
        agent.PlannedGoal = goalPoint;
        _stamp++;
        if (_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }

        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _seen[start] = _stamp;
        _best = start;
        _bestH = H(start);
        Push(start, _bestH * HeuristicWeight);
        return cost;
    }

    private int NearestInRegion(int region, int goal)
    {
        var gx = _grid.CellX(goal);
        var gz = _grid.CellZ(goal);
        var best = -1;
        var bestD = long.MaxValue;
        for (var c = 0; c < _grid.CellCount; c++)
        {
            if (_grid.RegionOf(c) != region)
            {
                continue;
            }

            long dx = _grid.CellX(c) - gx;
            long dz = _grid.CellZ(c) - gz;
            var d = dx * dx + dz * dz;
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }

        return best;
    }

    private void Expand(int budget, ref int spent)
    {
        var w = _grid.Width;
        var h = _grid.Height;
        while (spent < budget)
        {
            if (_heapCount == 0)
            {
                Finish(_best, false);
                return;
            }

            var c = Pop();
            if (_closed[c] == _stamp)
            {
                continue;
            }

            _closed[c] = _stamp;
            spent++;
            if (c == _goal)
            {
                Finish(c, !_partial);
                spent += 8;
                return;
            }

            var x = c % w;
            var z = c / w;
            var gc = _g[c];
            var left = x > 0 && _grid.IsWalkable(c - 1);
            var right = x < w - 1 && _grid.IsWalkable(c + 1);
            var down = z > 0 && _grid.IsWalkable(c - w);
            var up = z < h - 1 && _grid.IsWalkable(c + w);
            if (left) Relax(c, c - 1, gc + 1f);
            if (right) Relax(c, c + 1, gc + 1f);
            if (down) Relax(c, c - w, gc + 1f);
            if (up) Relax(c, c + w, gc + 1f);
            if (left && down && _grid.IsWalkable(c - w - 1)) Relax(c, c - w - 1, gc + Diagonal);
            if (right && down && _grid.IsWalkable(c - w + 1)) Relax(c, c - w + 1, gc + Diagonal);
            if (left && up && _grid.IsWalkable(c + w - 1)) Relax(c, c + w - 1, gc + Diagonal);
            if (right && up && _grid.IsWalkable(c + w + 1)) Relax(c, c + w + 1, gc + Diagonal);
        }
    }

    private void Relax(int from, int to, float g)
    {
        if (_closed[to] == _stamp || (_seen[to] == _stamp && _g[to] <= g))
        {
            return;
        }

        _seen[to] = _stamp;
        _g[to] = g;
        _parent[to] = from;
        var hh = H(to);
        if (hh < _bestH)
        {
            _bestH = hh;
            _best = to;
        }

        Push(to, g + hh * HeuristicWeight);
    }

    // Octile distance to the goal, in cells.
    private float H(int c)
    {
        var w = _grid.Width;
        var z = c / w;
        var dx = Math.Abs(c - z * w - _goalX);
        var dz = Math.Abs(z - _goalZ);
        return dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx;
    }

    private void Finish(int end, bool reached)
    {
        var agent = _current!;
        _current = null;
        Completed++;

        var n = 0;
        for (var c = end; c >= 0 && n < _pathCells.Length; c = _parent[c])
        {
            _pathCells[n++] = c;
        }

        Array.Reverse(_pathCells, 0, n);

        // Only the cells where the raw path turns can be corners; the straight runs between them are walkable as
        // they are, so the tightening below tests a handful of lines instead of one per cell.
        var m = n > 0 ? 1 : 0;
        for (var i = 1; i < n - 1; i++)
        {
            if (_pathCells[i] - _pathCells[i - 1] != _pathCells[i + 1] - _pathCells[i])
            {
                _pathCells[m++] = _pathCells[i];
            }
        }

        if (n > 1)
        {
            _pathCells[m++] = _pathCells[n - 1];
        }

        n = m;
        var y = agent.transform.position.Y;
        Span<Vector3> corners = stackalloc Vector3[NavAgent.MaxCorners];
        var count = 0;
        var anchor = agent.transform.position;
        var last = end == _goal ? agent.PlannedGoal : _grid.CenterOf(end, y);
        for (var i = 1; i < n && count < corners.Length - 1; i++)
        {
            var next = i + 1 < n ? _grid.CenterOf(_pathCells[i + 1], y) : last;
            if (!_grid.LineWalkable(anchor, next))
            {
                anchor = _grid.CenterOf(_pathCells[i], y);
                corners[count++] = anchor;
            }
        }

        corners[count++] = last;
        agent.SetPath(corners[..count], reached);
    }

    private void Push(int cell, float f)
    {
        if (_heapCount == _heap.Length)
        {
            return;
        }

        var i = _heapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (_heapF[p] <= f)
            {
                break;
            }

            _heap[i] = _heap[p];
            _heapF[i] = _heapF[p];
            i = p;
        }

        _heap[i] = cell;
        _heapF[i] = f;
    }

    private int Pop()
    {
        var top = _heap[0];
        var n = --_heapCount;
        if (n == 0)
        {
            return top;
        }

        var cell = _heap[n];
        var f = _heapF[n];
        var i = 0;
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= n)
            {
                break;
            }

            var r = l + 1;
            var m = r < n && _heapF[r] < _heapF[l] ? r : l;
            if (_heapF[m] >= f)
            {
                break;
            }

            _heap[i] = _heap[m];
            _heapF[i] = _heapF[m];
            i = m;
        }

        _heap[i] = cell;
        _heapF[i] = f;
        return top;
    }
}
