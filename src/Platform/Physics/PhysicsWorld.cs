using System.Numerics;

namespace DravikCity.Platform.Physics;

// Map of this file, in the order a fixed step uses it (the engine calls FixedStep after the fixed-step components):
//   joining and leaving   OnComponentActivated, OnComponentDeactivated: colliders enter and leave the world; a collider
//                         that leaves while overlapping sends its exits at once (DrainPendingExits).
//   broadphase            FindPairs, Bucket, NextStamp, TryPair: the ground-cell grid and the pairs with a trigger side.
//   diff                  Diff, AddEvent: this step's pairs against the known contacts give exit, enter and stay events.
//   dispatch              Dispatch, DeliverExit, DeliverPresent, DeliverSide: exits, then enters, then stays, both sides.
//   queries               OverlapSphere, AreTouching, CollectSolids (the avatar's motor): read the world between steps.
//   data                  CellRange, Contact, ContactKind, ContactEvent, at the end.

/// <summary>
/// Trigger volumes, solid blockers and overlap queries of one engine. Every fixed step it finds the overlapping
/// pairs in which at least one collider is a trigger and reports enter, stay and exit to the components of both
/// objects; a collider that is switched off or destroyed while overlapping reports its exits at once.
/// </summary>
/// <remarks>
/// Callback order is deterministic: pairs are ordered by the registration order of their colliders (the order in
/// which they were first switched on); within one step all exits come first, then enters, then stays, so that
/// stepping from one area straight into a neighbouring one leaves the old area before entering the new one. A
/// pair reports stay from the step after its enter. Within a pair the earlier-registered collider's object hears
/// first. Only enabled components on active objects hear contacts.
/// </remarks>
public sealed class PhysicsWorld
{
    private const int MaxCellsPerCollider = 64;
    private const float MaxGridCoordinate = 1e6f;

    private readonly Engine _engine;

    // Colliders in the world, ordered by Id (first registration order).
    private readonly List<Collider> _active = new();
    private int _lastId;
    private float[] _nearestDistances = new float[32];
    private float _cellSize = 4f;

    // Per-step broadphase buffers, indexed like _active; they only ever grow.
    private WorldShape[] _shapes = new WorldShape[64];
    private CellRange[] _ranges = new CellRange[64];
    private int[] _stamp = new int[64];
    private int _stampValue;
    private int[] _large = new int[16];
    private int _largeCount;
    private int[] _bucketHead = new int[256];
    private int _bucketMask;
    private int[] _entryNext = new int[256];
    private int[] _entryCollider = new int[256];

    // Current contacts sorted by key, and the pairs found in this step.
    private Contact[] _contacts = new Contact[64];
    private int _contactCount;
    private Contact[] _found = new Contact[64];
    private long[] _foundKeys = new long[64];
    private int _foundCount;

    private ContactEvent[] _events = new ContactEvent[64];
    private int _eventCount;
    private readonly List<ContactEvent> _pendingExits = new();
    private bool _dispatching;
    private bool _draining;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    /// <summary>Size of a broadphase grid cell on the ground plane, in world units.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A grid cell has a positive finite size.");
            }

            _cellSize = value;
        }
    }

    /// <summary>Colliders currently taking part in contacts and queries.</summary>
    public int ColliderCount => _active.Count;

    /// <summary>Overlapping pairs known since the last fixed step.</summary>
    public int ContactCount => _contactCount;

    /// <summary>The engine this world belongs to.</summary>
    public Engine Engine => _engine;

    /// <summary>
    /// Fills <paramref name="results"/> with the colliders touching the sphere whose object's layer is in
    /// <paramref name="layerMask"/> (bit <c>1 &lt;&lt; layer</c>): the nearest ones to the centre (by the distance of
    /// their shape's centre) when more touch than the array holds, nearest first, equal distances in registration
    /// order. Returns how many were written.
    /// </summary>
    /// <remarks>
    /// Callers search with radii that cover the whole world; keeping whichever colliders happened to register first
    /// would pick targets at the far end of the map.
    /// </remarks>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f) || results.Length == 0)
        {
            return 0;
        }

        if (_nearestDistances.Length < results.Length)
        {
            _nearestDistances = new float[results.Length];
        }

        var count = 0;
        var cap = results.Length;
        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!Matches(c, layerMask, includeTriggers))
            {
                continue;
            }

            c.ComputeShape(out var s);
            if (!ShapeMath.SphereOverlaps(center, radius, s))
            {
                continue;
            }

            // Insertion into the sorted kept set; a later collider at an equal distance goes after the earlier one.
            var d = Vector3.DistanceSquared(center, s.Center);
            if (count == cap && d >= _nearestDistances[cap - 1])
            {
                continue;
            }

            var at = count < cap ? count++ : cap - 1;
            while (at > 0 && _nearestDistances[at - 1] > d)
            {
                results[at] = results[at - 1];
                _nearestDistances[at] = _nearestDistances[at - 1];
                at--;
            }

            results[at] = c;
            _nearestDistances[at] = d;
        }

        return count;
    }

    /// <summary>The colliders touching the sphere, in registration order, as a new array.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, bool includeTriggers = true)
    {
        if (!(radius >= 0f))
        {
            return Array.Empty<Collider>();
        }

        var list = new List<Collider>();
        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (Matches(c, layerMask, includeTriggers))
            {
                c.ComputeShape(out var s);
                if (ShapeMath.SphereOverlaps(center, radius, s))
                {
                    list.Add(c);
                }
            }
        }

        return list.ToArray();
    }

    /// <summary>Whether two colliders overlapped at the last fixed step (as far as contacts are concerned).</summary>
    public bool AreTouching(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.Id == 0 || b.Id == 0 || a == b)
        {
            return false;
        }

        return FindContact(Key(Math.Min(a.Id, b.Id), Math.Max(a.Id, b.Id))) >= 0;
    }

    /// <summary>Copies the solid colliders whose world box meets [min, max] into <paramref name="shapes"/>, skipping the mover's own hierarchy.</summary>
    internal int CollectSolids(Vector3 min, Vector3 max, Transform exclude, ref WorldShape[] shapes)
    {
        var count = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.isTrigger || c.transform.IsChildOf(exclude) || c.AttachedObject == exclude.gameObject)
            {
                continue;
            }

            c.ComputeShape(out var s);
            if (s.Empty || s.Min.X > max.X || s.Max.X < min.X || s.Min.Y > max.Y || s.Max.Y < min.Y || s.Min.Z > max.Z || s.Max.Z < min.Z)
            {
                continue;
            }

            if (count == shapes.Length)
            {
                Array.Resize(ref shapes, shapes.Length * 2);
            }

            shapes[count++] = s;
        }

        return count;
    }

    internal void OnComponentActivated(Component c)
    {
        if (c is not Collider col || col.InWorld)
        {
            return;
        }

        if (col.Id == 0)
        {
            col.Id = ++_lastId;
        }

        col.InWorld = true;
        var index = IndexOfId(col.Id);
        _active.Insert(index < 0 ? ~index : index, col);
    }

    internal void OnComponentDeactivated(Component c)
    {
        if (c is not Collider col || !col.InWorld)
        {
            return;
        }

        col.InWorld = false;
        var index = IndexOfId(col.Id);
        if (index >= 0)
        {
            _active.RemoveAt(index);
        }

        var write = 0;
        for (var read = 0; read < _contactCount; read++)
        {
            var k = _contacts[read];
            if (k.A == col || k.B == col)
            {
                if (k.AEntered || k.BEntered)
                {
                    if (_pendingExits.Count == _pendingExits.Capacity)
                    {
                        BufferGrowths++;
                    }

                    _pendingExits.Add(new ContactEvent(ContactKind.Exit, k.Key, k.A, k.B, k.AEntered, k.BEntered));
                }
            }
            else
            {
                _contacts[write++] = k;
            }
        }

        Array.Clear(_contacts, write, _contactCount - write);
        _contactCount = write;

        // Inside a contact callback the exits wait until that callback returns; anywhere else they go out now,
        // while the switched-off object's components can still be looked at.
        if (!_dispatching)
        {
            DrainPendingExits();
        }
    }

    internal void FixedStep(float dt)
    {
        _ = dt;
        if (_active.Count == 0 && _contactCount == 0)
        {
            return;
        }

        FindPairs();
        Diff();
        Dispatch();
    }

    private static bool Matches(Collider c, int layerMask, bool includeTriggers) =>
        (layerMask & (1 << c.gameObject.layer)) != 0 && (includeTriggers || !c.isTrigger);

    private static long Key(int lowerId, int higherId) => ((long)lowerId << 32) | (uint)higherId;

    private int IndexOfId(int id)
    {
        int lo = 0, hi = _active.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var v = _active[mid].Id;
            if (v == id)
            {
                return mid;
            }

            if (v < id)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return ~lo;
    }

    private int FindContact(long key)
    {
        int lo = 0, hi = _contactCount - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var v = _contacts[mid].Key;
            if (v == key)
            {
                return mid;
            }

            if (v < key)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return -1;
    }

    private void FindPairs()
    {
        var n = _active.Count;
        Grow(ref _shapes, n);
        Grow(ref _ranges, n);
        Grow(ref _stamp, n);
        _largeCount = 0;
        _foundCount = 0;

        // Each collider covers a rectangle of ground cells; one spanning very many cells (a huge area) is tested
        // against every other collider instead of filling the grid.
        var inv = 1f / _cellSize;
        var totalEntries = 0;
        for (var i = 0; i < n; i++)
        {
            _active[i].ComputeShape(out _shapes[i]);
            ref readonly var s = ref _shapes[i];
            var fx0 = s.Min.X * inv;
            var fz0 = s.Min.Z * inv;
            var fx1 = s.Max.X * inv;
            var fz1 = s.Max.Z * inv;
            ref var r = ref _ranges[i];
            r.Large = !(MathF.Abs(fx0) < MaxGridCoordinate && MathF.Abs(fz0) < MaxGridCoordinate
                        && MathF.Abs(fx1) < MaxGridCoordinate && MathF.Abs(fz1) < MaxGridCoordinate);
            if (!r.Large)
            {
                r.X0 = (int)MathF.Floor(fx0);
                r.Z0 = (int)MathF.Floor(fz0);
                r.X1 = (int)MathF.Floor(fx1);
                r.Z1 = (int)MathF.Floor(fz1);
                var cells = (r.X1 - r.X0 + 1) * (r.Z1 - r.Z0 + 1);
                if (cells > MaxCellsPerCollider)
                {
                    r.Large = true;
                }
                else
                {
                    totalEntries += cells;
                }
            }

            if (r.Large)
            {
                Grow(ref _large, _largeCount + 1);
                _large[_largeCount++] = i;
            }
        }

        var buckets = 64;
        while (buckets < totalEntries * 2)
        {
            buckets <<= 1;
        }

        Grow(ref _bucketHead, buckets);
        Array.Fill(_bucketHead, -1, 0, buckets);
        _bucketMask = buckets - 1;
        Grow(ref _entryNext, totalEntries);
        Grow(ref _entryCollider, totalEntries);

        var entries = 0;
        for (var i = 0; i < n; i++)
        {
            ref readonly var r = ref _ranges[i];
            if (r.Large)
            {
                continue;
            }

            for (var x = r.X0; x <= r.X1; x++)
            {
                for (var z = r.Z0; z <= r.Z1; z++)
                {
                    var b = Bucket(x, z);
                    _entryCollider[entries] = i;
                    _entryNext[entries] = _bucketHead[b];
                    _bucketHead[b] = entries;
                    entries++;
                }
            }
        }

        for (var i = 0; i < n; i++)
        {
            ref readonly var r = ref _ranges[i];
            if (r.Large)
            {
                continue;
            }

            NextStamp();
            for (var x = r.X0; x <= r.X1; x++)
            {
                for (var z = r.Z0; z <= r.Z1; z++)
                {
                    for (var e = _bucketHead[Bucket(x, z)]; e >= 0; e = _entryNext[e])
                    {
                        var j = _entryCollider[e];
                        if (j <= i || _stamp[j] == _stampValue)
                        {
                            continue;
                        }

                        _stamp[j] = _stampValue;
                        TryPair(i, j);
                    }
                }
            }
        }

        for (var k = 0; k < _largeCount; k++)
        {
            var big = _large[k];
            for (var j = 0; j < n; j++)
            {
                if (j == big || (_ranges[j].Large && j < big))
                {
                    continue;
                }

                if (j < big)
                {
                    TryPair(j, big);
                }
                else
                {
                    TryPair(big, j);
                }
            }
        }

        // Keys are primitive, so this sort needs no comparer and allocates nothing.
        _foundKeys.AsSpan(0, _foundCount).Sort(_found.AsSpan(0, _foundCount));
    }

    private int Bucket(int x, int z) => ((x * 73856093) ^ (z * 19349663)) & _bucketMask;

    private void NextStamp()
    {
        if (++_stampValue == int.MaxValue)
        {
            Array.Clear(_stamp);
            _stampValue = 1;
        }
    }

    private void TryPair(int i, int j)
    {
        var a = _active[i];
        var b = _active[j];
        if ((!a.isTrigger && !b.isTrigger) || a.AttachedObject == b.AttachedObject)
        {
            return;
        }

        if (!ShapeMath.Overlaps(_shapes[i], _shapes[j]))
        {
            return;
        }

        Grow(ref _found, _foundCount + 1);
        Grow(ref _foundKeys, _foundCount + 1);
        var key = Key(a.Id, b.Id);
        _foundKeys[_foundCount] = key;
        _found[_foundCount] = new Contact { Key = key, A = a, B = b };
        _foundCount++;
    }

    private void Diff()
    {
        _eventCount = 0;
        int i = 0, j = 0;
        while (i < _contactCount || j < _foundCount)
        {
            if (j >= _foundCount || (i < _contactCount && _contacts[i].Key < _found[j].Key))
            {
                ref readonly var old = ref _contacts[i];
                AddEvent(new ContactEvent(ContactKind.Exit, old.Key, old.A, old.B, old.AEntered, old.BEntered));
                i++;
            }
            else if (i >= _contactCount || _found[j].Key < _contacts[i].Key)
            {
                ref readonly var now = ref _found[j];
                AddEvent(new ContactEvent(ContactKind.Enter, now.Key, now.A, now.B, true, true));
                j++;
            }
            else
            {
                _found[j].AEntered = _contacts[i].AEntered;
                _found[j].BEntered = _contacts[i].BEntered;
                ref readonly var now = ref _found[j];
                AddEvent(new ContactEvent(ContactKind.Stay, now.Key, now.A, now.B, true, true));
                i++;
                j++;
            }
        }

        var oldCount = _contactCount;
        (_contacts, _found) = (_found, _contacts);
        _contactCount = _foundCount;
        Array.Clear(_found, 0, oldCount);
        _foundCount = 0;
    }

    private void AddEvent(in ContactEvent e)
    {
        Grow(ref _events, _eventCount + 1);
        _events[_eventCount++] = e;
    }

    private void Dispatch()
    {
        if (_eventCount == 0)
        {
            return;
        }

        _dispatching = true;
        try
        {
            for (var pass = ContactKind.Exit; pass <= ContactKind.Stay; pass++)
            {
                for (var i = 0; i < _eventCount; i++)
                {
                    ref readonly var e = ref _events[i];
                    if (e.Kind != pass)
                    {
                        continue;
                    }

                    if (pass == ContactKind.Exit)
                    {
                        DeliverExit(e);
                    }
                    else
                    {
                        DeliverPresent(e.Key, e.Kind);
                    }

                    DrainPendingExits();
                }
            }
        }
        finally
        {
            Array.Clear(_events, 0, _eventCount);
            _eventCount = 0;
            _dispatching = false;
        }
    }

    /// <summary>Enter or stay of a pair, side by side, as long as the pair still exists (a callback may end it).</summary>
    private void DeliverPresent(long key, ContactKind kind)
    {
        var index = FindContact(key);
        if (index < 0)
        {
            return;
        }

        var a = _contacts[index].A;
        var b = _contacts[index].B;
        if (kind == ContactKind.Enter)
        {
            _contacts[index].AEntered = true;
        }

        if (_contacts[index].AEntered)
        {
            DeliverSide(a.AttachedObject, b, kind, key);
        }

        index = FindContact(key);
        if (index < 0)
        {
            return;
        }

        if (kind == ContactKind.Enter)
        {
            _contacts[index].BEntered = true;
        }

        if (_contacts[index].BEntered)
        {
            DeliverSide(b.AttachedObject, a, kind, key);
        }
    }

    private void DeliverExit(in ContactEvent e)
    {
        if (e.ToA)
        {
            DeliverSide(e.A.AttachedObject, e.B, ContactKind.Exit, e.Key);
        }

        if (e.ToB)
        {
            DeliverSide(e.B.AttachedObject, e.A, ContactKind.Exit, e.Key);
        }
    }

    private void DeliverSide(GameObject receiver, Collider other, ContactKind kind, long key)
    {
        // A switched-off or destroyed object hears nothing; the side still active hears the exit.
        if (!receiver.activeInHierarchy)
        {
            return;
        }

        var components = receiver.Components;
        for (var k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if ((c.Flags & ComponentFlags.Trigger) == 0 || !c.EnabledCalled || c.Destroyed)
            {
                continue;
            }

            if (kind != ContactKind.Exit && FindContact(key) < 0)
            {
                return;
            }

            try
            {
                switch (kind)
                {
                    case ContactKind.Enter:
                        c.OnTriggerEnter(other);
                        break;
                    case ContactKind.Stay:
                        c.OnTriggerStay(other);
                        break;
                    default:
                        c.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                Engine.ReportException(c, ex);
            }
        }
    }

    private void DrainPendingExits()
    {
        if (_draining || _pendingExits.Count == 0)
        {
            return;
        }

        _draining = true;
        var wasDispatching = _dispatching;
        _dispatching = true;
        try
        {
            // Exits raised by these callbacks join the list and go out in this same pass.
            for (var i = 0; i < _pendingExits.Count; i++)
            {
                DeliverExit(_pendingExits[i]);
            }
        }
        finally
        {
            _pendingExits.Clear();
            _draining = false;
            _dispatching = wasDispatching;
        }
    }

    private void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
            BufferGrowths++;
        }
    }

    /// <summary>
    /// Sizes the step's buffers for a world of about this many colliders, so play does not enlarge them as more
    /// bodies appear and touch. Buffers never shrink; a world beyond the figure still grows them as before.
    /// </summary>
    public void Reserve(int colliders)
    {
        var n = Math.Max(0, colliders);
        if (_active.Capacity < n)
        {
            _active.Capacity = n;
        }

        // Most bodies cover one to four grid cells, and each takes part in about one contact at a time.
        Reserve(ref _shapes, n);
        Reserve(ref _ranges, n);
        Reserve(ref _stamp, n);
        Reserve(ref _large, Math.Max(16, n / 8));
        Reserve(ref _entryNext, 4 * n);
        Reserve(ref _entryCollider, 4 * n);
        Reserve(ref _bucketHead, (int)Math.Min(1 << 30, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, 8 * n))));
        Reserve(ref _contacts, n);
        Reserve(ref _found, n);
        Reserve(ref _foundKeys, n);
        Reserve(ref _events, 2 * n);
        if (_pendingExits.Capacity < n / 4)
        {
            _pendingExits.Capacity = n / 4;
        }
    }

    /// <summary>How many times a step had to enlarge its buffers since the world was made.</summary>
    public int BufferGrowths { get; private set; }

    private static void Reserve<T>(ref T[] array, int length)
    {
        if (array.Length < length)
        {
            Array.Resize(ref array, length);
        }
    }

    private struct CellRange
    {
        public int X0;
        public int Z0;
        public int X1;
        public int Z1;
        public bool Large;
    }

    private struct Contact
    {
        public long Key;
        public Collider A;
        public Collider B;

        // Whether each side has heard the enter, so an exit goes only to a side that heard the enter.
        public bool AEntered;
        public bool BEntered;
    }

    private enum ContactKind : byte
    {
        Exit,
        Enter,
        Stay,
    }

    private readonly struct ContactEvent
    {
        public ContactEvent(ContactKind kind, long key, Collider a, Collider b, bool toA, bool toB)
        {
            Kind = kind;
            Key = key;
            A = a;
            B = b;
            ToA = toA;
            ToB = toB;
        }

        public ContactKind Kind { get; }

        public long Key { get; }

        public Collider A { get; }

        public Collider B { get; }

        public bool ToA { get; }

        public bool ToB { get; }
    }
}
