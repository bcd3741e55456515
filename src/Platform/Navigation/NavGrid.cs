using System.Numerics;

namespace DravikCity.Platform.Navigation;

/// <summary>
/// The walkable ground of a world as a grid of square cells over a fixed rectangle: a cell is walkable when its
/// centre lies in a walkable rectangle and outside every blocker grown by the agents' radius. Built once per change
/// of the area into arrays that keep their size, so a rebuild after a district opens allocates nothing.
/// </summary>
public sealed class NavGrid
{
    private readonly bool[] _walkable;
    private readonly int[] _nearest;
    private readonly int[] _region;
    private readonly int[] _queue;

    public NavGrid(GroundRect bounds, float cellSize)
    {
        if (!(cellSize > 0f) || float.IsInfinity(cellSize))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), "A cell has a positive finite size.");
        }

        CellSize = cellSize;
        MinX = bounds.MinX;
        MinZ = bounds.MinZ;
        Width = Math.Max(1, (int)MathF.Ceiling((bounds.MaxX - bounds.MinX) / cellSize));
        Height = Math.Max(1, (int)MathF.Ceiling((bounds.MaxZ - bounds.MinZ) / cellSize));
        var n = Width * Height;
        _walkable = new bool[n];
        _nearest = new int[n];
        _region = new int[n];
        _queue = new int[n];
        Array.Fill(_nearest, -1);
    }

    public float CellSize { get; }

    public float MinX { get; }

    public float MinZ { get; }

    public int Width { get; }

    public int Height { get; }

    public int CellCount => _walkable.Length;

    /// <summary>Walkable cells after the last build.</summary>
    public int WalkableCount { get; private set; }

    /// <summary>Goes up with every build; agents replan when it changes.</summary>
    public int Version { get; private set; }

    public bool IsWalkable(int cell) => (uint)cell < (uint)_walkable.Length && _walkable[cell];

    /// <summary>Connected piece of ground a walkable cell belongs to (cells of one region reach each other).</summary>
    public int RegionOf(int cell) => (uint)cell < (uint)_region.Length ? _region[cell] : -1;

    public int CellX(int cell) => cell % Width;

    public int CellZ(int cell) => cell / Width;

    public Vector3 CenterOf(int cell, float y) =>
        new(MinX + (CellX(cell) + 0.5f) * CellSize, y, MinZ + (CellZ(cell) + 0.5f) * CellSize);

    /// <summary>The cell under a point, clamped into the grid's rectangle.</summary>
    public int CellAt(Vector3 p)
    {
        var x = (int)MathF.Floor((p.X - MinX) / CellSize);
        var z = (int)MathF.Floor((p.Z - MinZ) / CellSize);
        x = x < 0 ? 0 : x >= Width ? Width - 1 : x;
        z = z < 0 ? 0 : z >= Height ? Height - 1 : z;
        return z * Width + x;
    }

    /// <summary>The walkable cell nearest to a point's cell, or -1 when nothing is walkable.</summary>
    public int NearestWalkableCell(Vector3 p) => _nearest[CellAt(p)];

    /// <summary>
    /// The walkable point nearest to <paramref name="p"/>: the point itself when it stands on walkable ground, else
    /// the centre of the nearest walkable cell. False when nothing is walkable.
    /// </summary>
    public bool NearestWalkablePoint(Vector3 p, out Vector3 point)
    {
        var inside = p.X >= MinX && p.Z >= MinZ && p.X < MinX + Width * CellSize && p.Z < MinZ + Height * CellSize;
        var cell = CellAt(p);
        if (inside && _walkable[cell])
        {
            point = p;
            return true;
        }

        var near = _nearest[cell];
        if (near < 0)
        {
            point = p;
            return false;
        }

        point = CenterOf(near, p.Y);
        return true;
    }

    /// <summary>
    /// Marks the cells: walkable inside <paramref name="walkable"/>, minus <paramref name="blockers"/> grown by
    /// <paramref name="clearance"/>; then finds each cell's nearest walkable cell and the connected regions.
    /// </summary>
    public void Build(IReadOnlyList<GroundRect> walkable, ReadOnlySpan<GroundRect> blockers, float clearance)
    {
        Array.Clear(_walkable);
        for (var i = 0; i < walkable.Count; i++)
        {
            Fill(walkable[i], 0f, true);
        }

        for (var i = 0; i < blockers.Length; i++)
        {
            Fill(blockers[i], clearance, false);
        }

        var count = 0;
        for (var i = 0; i < _walkable.Length; i++)
        {
            if (_walkable[i])
            {
                count++;
            }
        }

        WalkableCount = count;
        FindNearest();
        FindRegions();
        Version++;
    }

    /// <summary>Whether the straight segment between two points crosses only walkable cells (a thin-line test).</summary>
    public bool LineWalkable(Vector3 a, Vector3 b)
    {
        var x0 = (a.X - MinX) / CellSize;
        var z0 = (a.Z - MinZ) / CellSize;
        var x1 = (b.X - MinX) / CellSize;
        var z1 = (b.Z - MinZ) / CellSize;
        var cx = (int)MathF.Floor(x0);
        var cz = (int)MathF.Floor(z0);
        var ex = (int)MathF.Floor(x1);
        var ez = (int)MathF.Floor(z1);
        var dx = x1 - x0;
        var dz = z1 - z0;
        var stepX = dx > 0 ? 1 : -1;
        var stepZ = dz > 0 ? 1 : -1;
        var tDeltaX = dx != 0 ? MathF.Abs(1f / dx) : float.MaxValue;
        var tDeltaZ = dz != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        var tMaxX = dx != 0 ? (dx > 0 ? cx + 1 - x0 : x0 - cx) * tDeltaX : float.MaxValue;
        var tMaxZ = dz != 0 ? (dz > 0 ? cz + 1 - z0 : z0 - cz) * tDeltaZ : float.MaxValue;
        var guard = Width + Height + 4;
        while (true)
        {
            if (cx < 0 || cz < 0 || cx >= Width || cz >= Height || !_walkable[cz * Width + cx])
            {
                return false;
            }

            if ((cx == ex && cz == ez) || --guard < 0)
            {
                return true;
            }

            // Through a corner exactly: both neighbours must be open, or a diagonal slips between two blockers.
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                if (!Open(cx + stepX, cz) || !Open(cx, cz + stepZ))
                {
                    return false;
                }

                cx += stepX;
                cz += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                cx += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                cz += stepZ;
                tMaxZ += tDeltaZ;
            }
        }
    }

    private bool Open(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Height && _walkable[z * Width + x];

    private void Fill(GroundRect r, float grow, bool value)
    {
        // A cell belongs to a rectangle when its centre does.
        var x0 = (int)MathF.Ceiling((r.MinX - grow - MinX) / CellSize - 0.5f);
        var x1 = (int)MathF.Floor((r.MaxX + grow - MinX) / CellSize - 0.5f);
        var z0 = (int)MathF.Ceiling((r.MinZ - grow - MinZ) / CellSize - 0.5f);
        var z1 = (int)MathF.Floor((r.MaxZ + grow - MinZ) / CellSize - 0.5f);
        x0 = Math.Max(0, x0);
        z0 = Math.Max(0, z0);
        x1 = Math.Min(Width - 1, x1);
        z1 = Math.Min(Height - 1, z1);
        for (var z = z0; z <= z1; z++)
        {
            var row = z * Width;
            for (var x = x0; x <= x1; x++)
            {
                _walkable[row + x] = value;
            }
        }
    }

    // A breadth-first wave from every walkable cell at once: each cell learns the walkable cell that reached it first.
    private void FindNearest()
    {
        Array.Fill(_nearest, -1);
        int head = 0, tail = 0;
        for (var i = 0; i < _walkable.Length; i++)
        {
            if (_walkable[i])
            {
                _nearest[i] = i;
                _queue[tail++] = i;
            }
        }

        while (head < tail)
        {
            var c = _queue[head++];
            var x = c % Width;
            var z = c / Width;
            var source = _nearest[c];
            if (x > 0 && _nearest[c - 1] < 0) { _nearest[c - 1] = source; _queue[tail++] = c - 1; }
            if (x < Width - 1 && _nearest[c + 1] < 0) { _nearest[c + 1] = source; _queue[tail++] = c + 1; }
            if (z > 0 && _nearest[c - Width] < 0) { _nearest[c - Width] = source; _queue[tail++] = c - Width; }
            if (z < Height - 1 && _nearest[c + Width] < 0) { _nearest[c + Width] = source; _queue[tail++] = c + Width; }
        }
    }

    private void FindRegions()
    {
        Array.Fill(_region, -1);
        var region = 0;
        for (var i = 0; i < _walkable.Length; i++)
        {
            if (!_walkable[i] || _region[i] >= 0)
            {
                continue;
            }

            int head = 0, tail = 0;
            _queue[tail++] = i;
            _region[i] = region;
            while (head < tail)
            {
                var c = _queue[head++];
                var x = c % Width;
                var z = c / Width;
                if (x > 0) Visit(c - 1, region, ref tail);
                if (x < Width - 1) Visit(c + 1, region, ref tail);
                if (z > 0) Visit(c - Width, region, ref tail);
                if (z < Height - 1) Visit(c + Width, region, ref tail);
            }

            region++;
        }
    }

    private void Visit(int c, int region, ref int tail)
    {
        if (_walkable[c] && _region[c] < 0)
        {
            _region[c] = region;
            _queue[tail++] = c;
        }
    }
}
