using System.Numerics;
using DravikCity.Platform.Navigation;

namespace DravikCity.Game.Content;

/// <summary>
/// The scripted player's way over the navigation grid: a breadth-first search (eight neighbours, no corner cutting)
/// from its cell to the goal's, kept until the goal moves, the grid is rebuilt or a moment has passed. Its buffers
/// are sized by the grid once.
/// </summary>
internal sealed class GridRoute
{
    private const double ReplanSeconds = 0.5;
    private const float SameGoalSq = 0.25f;

    private int[] _from = Array.Empty<int>();
    private int[] _queue = Array.Empty<int>();
    private int[] _path = Array.Empty<int>();
    private NavGrid? _grid;
    private int _version = -1;
    private Vector3 _goal;
    private double _plannedAt = double.NegativeInfinity;

    /// <summary>Cells of the path, the start's first.</summary>
    public int Count { get; private set; }

    public Vector3 Point(int index, float y) => _grid!.CenterOf(_path[index], y);

    /// <summary>Sizes the search for a grid ahead of the first way it plans; a larger grid later takes new room.</summary>
    public void Reserve(NavGrid grid)
    {
        if (_from.Length < grid.CellCount)
        {
            _from = new int[grid.CellCount];
            _queue = new int[grid.CellCount];
            _path = new int[grid.CellCount];
        }
    }

    /// <summary>Plans (or keeps) the way from <paramref name="from"/> to <paramref name="goal"/>; false when none is found.</summary>
    public bool Plan(NavGrid grid, Vector3 from, Vector3 goal, double now)
    {
        if (grid == _grid && grid.Version == _version && Count > 0 && Vector3.DistanceSquared(goal, _goal) < SameGoalSq
            && now - _plannedAt < ReplanSeconds)
        {
            return true;
        }

        _grid = grid;
        _version = grid.Version;
        _goal = goal;
        _plannedAt = now;
        Reserve(grid);

        Count = 0;
        var start = grid.IsWalkable(grid.CellAt(from)) ? grid.CellAt(from) : grid.NearestWalkableCell(from);
        var end = grid.IsWalkable(grid.CellAt(goal)) ? grid.CellAt(goal) : grid.NearestWalkableCell(goal);
        if (start < 0 || end < 0 || grid.RegionOf(start) != grid.RegionOf(end))
        {
            return false;
        }

        Array.Fill(_from, -1);
        _from[start] = start;
        var head = 0;
        var tail = 0;
        _queue[tail++] = start;
        var width = grid.Width;
        while (head < tail && _from[end] < 0)
        {
            var cell = _queue[head++];
            var x = grid.CellX(cell);
            var z = grid.CellZ(cell);
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    var nx = x + dx;
                    var nz = z + dz;
                    if ((dx == 0 && dz == 0) || nx < 0 || nz < 0 || nx >= width || nz >= grid.Height)
                    {
                        continue;
                    }

                    var next = nz * width + nx;
                    if (_from[next] >= 0 || !grid.IsWalkable(next))
                    {
                        continue;
                    }

                    // A diagonal step only between two open sides, so the way never clips a wall's corner.
                    if (dx != 0 && dz != 0 && (!grid.IsWalkable(z * width + nx) || !grid.IsWalkable(nz * width + x)))
                    {
                        continue;
                    }

                    _from[next] = cell;
                    _queue[tail++] = next;
                }
            }
        }

        if (_from[end] < 0)
        {
            return false;
        }

        // Walk back from the goal, then turn the list round so it starts at the player.
        for (var cell = end; ; cell = _from[cell])
        {
            _path[Count++] = cell;
            if (cell == start)
            {
                break;
            }
        }

        Array.Reverse(_path, 0, Count);
        return true;
    }
}
