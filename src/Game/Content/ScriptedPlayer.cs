using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;
using DravikCity.Platform.Navigation;
using DravikCity.Platform.Physics;

namespace DravikCity.Game.Content;

/// <summary>
/// A small scripted player for play tests and the desktop's autoplay: it goes to the richest pile (a generator pad,
/// or the loose notes), fills the money stack, pays into the cheapest unbought pay area, and repeats. It steers only
/// through the joystick of the engine's input, as a person would. Call <see cref="Drive"/> before every frame.
/// </summary>
public sealed class ScriptedPlayer
{
    private const float ArriveDistance = 0.35f;
    private const float RescanSeconds = 0.25f;
    private const float StuckSeconds = 1.2f;
    private const float SidestepSeconds = 0.6f;

    // A press of a crime's stop button that brought no ad is tried again after this, a few times.
    private const double StopRetrySeconds = 2.0;
    private const int StopPresses = 3;

    private readonly List<Generator> _generators = new();
    private readonly List<CollectableMoney> _loose = new();
    private readonly List<IPurchaseable> _areas = new();
    private readonly List<Collider> _solids = new();
    private readonly List<HireableBot> _hireables = new();
    private readonly GridRoute _router = new();
    private double _stopPressedAt = double.NegativeInfinity;
    private Crime? _pressedFor;
    private int _presses;
    private readonly List<CollectableMoney> _scratchNotes = new();
    private readonly List<Purchaseable> _scratchAreas = new();
    private readonly List<ExpandZoneLimit> _scratchLimits = new();
    private readonly List<BoxCollider> _scratchBoxes = new();
    private Mode _mode = Mode.Collect;
    private object? _target;
    private double _nextScan;
    private CityController? _reservedFor;
    private double _stuckSince;
    private Vector3 _stuckFrom;
    private double _sidestepUntil;
    private float _sidestepSign = 1f;

    private enum Mode
    {
        Collect,
        Pay,
        Crime,
    }

    /// <summary>The thing it is heading for, for logs and tests.</summary>
    public string Describe => _mode + " " + (_target switch
    {
        Generator g => g.gameObject.name,
        CollectableMoney => "loose note",
        FirePayArea f => "fire of " + (f.crime?.affected_building?.gameObject.name ?? "?"),
        FireRewardedArea r => (r.crime?.type == CrimeType.robbery ? "robbery of " : "fire ad of ") + (r.crime?.affected_building?.gameObject.name ?? "?"),
        Component c => c.gameObject.name,
        _ => "nothing",
    });

    /// <summary>Chooses where to go and pushes the stick that way for the next frame.</summary>
    public void Drive(Engine engine)
    {
        // Like a player, it closes a full-screen ad as soon as the ad lets it.
        if (DravikCity.Ads.DKAdvertisementManager.SimulatedNetwork is { Showing.CanClose: true } network)
        {
            network.CloseFullScreen();
        }

        var player = PlayerController.instance;
        if (player is null || player.moneyBag is not { } bag || !player.IsAlive)
        {
            engine.Input.Joystick = Vector2.Zero;
            return;
        }

        var now = engine.Clock.GameTime;
        if (now >= _nextScan)
        {
            Scan(engine);
            _nextScan = now + RescanSeconds;
        }

        // A worker waiting to be hired is taken at once when the panel offers it, without the rewarded ad a person
        // would watch for it (the play tests and the autoplay have no one to watch it).
        if (CollectablePanel.instance is { Offered: HireableBot } panel)
        {
            panel.Use();
        }

        // Standing in a crime's rewarded zone the panel offers to stop it: the player presses its button and watches the ad.
        if (UIController.instance?.crimeStopPanel is { IsShown: true, crime.state: Crime.CrimeState.active } stop
            && now - _stopPressedAt > StopRetrySeconds)
        {
            _stopPressedAt = now;
            _presses = stop.crime == _pressedFor ? _presses + 1 : 1;
            _pressedFor = stop.crime;
            stop.Stop();
        }

        var position = player.transform.position;
        if (!AnswerCrime(now))
        {
            Decide(bag, position);
        }

        var goal = GoalOf(_target);
        if (goal is not { } point)
        {
            engine.Input.Joystick = Vector2.Zero;
            return;
        }

        point = Route(engine, position, point);
        var to = point - position;
        to.Y = 0f;
        var distance = to.Length();
        if (distance < ArriveDistance)
        {
            engine.Input.Joystick = Vector2.Zero;
            _stuckSince = now;
            _stuckFrom = position;
            return;
        }

        var direction = to / distance;
        if (Vector3.DistanceSquared(position, _stuckFrom) > 0.25f)
        {
            _stuckFrom = position;
            _stuckSince = now;
        }
        else if (now - _stuckSince > StuckSeconds)
        {
            // Pressed against something: slide sideways for a moment, alternating sides.
            _sidestepUntil = now + SidestepSeconds;
            _sidestepSign = -_sidestepSign;
            _stuckSince = now;
        }

        if (now < _sidestepUntil)
        {
            direction = Vector3.Normalize(direction + new Vector3(direction.Z, 0f, -direction.X) * 1.5f * _sidestepSign);
        }

        var heading = player.controller?.Heading ?? Vector3.UnitZ;
        var right = new Vector3(heading.Z, 0f, -heading.X);
        engine.Input.Joystick = new Vector2(Vector3.Dot(direction, right), Vector3.Dot(direction, heading));
    }

    // The worlds are street plans of their own (loops, bends, squares): when the straight way is blocked it follows a
    // breadth-first path over the navigation grid and heads for the furthest point of it it can walk to straight.
    private Vector3 Route(Engine engine, Vector3 from, Vector3 goal)
    {
        var grid = NavSurface.For(engine)?.Grid;
        if (!Blocked(from, goal) && (grid is null || grid.LineWalkable(from, goal)))
        {
            return goal;
        }

        if (grid is null || !_router.Plan(grid, from, goal, engine.Clock.GameTime))
        {
            return goal;
        }

        for (var i = _router.Count - 1; i > 0; i--)
        {
            var corner = _router.Point(i, from.Y);
            if (grid.LineWalkable(from, corner) && !Blocked(from, corner))
            {
                return corner;
            }
        }

        return _router.Point(Math.Min(1, _router.Count - 1), from.Y);
    }

    private bool Blocked(Vector3 a, Vector3 b)
    {
        const float clearance = 0.5f;
        foreach (var solid in _solids)
        {
            if (!solid.IsAlive || !solid.isActiveAndEnabled)
            {
                continue;
            }

            var box = solid.bounds;
            if (SegmentHitsRect(a, b, box.min.X - clearance, box.min.Z - clearance, box.max.X + clearance, box.max.Z + clearance))
            {
                return true;
            }
        }

        return false;
    }

    private static bool SegmentHitsRect(Vector3 a, Vector3 b, float minX, float minZ, float maxX, float maxZ)
    {
        var t0 = 0f;
        var t1 = 1f;
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        return Clip(-dx, a.X - minX, ref t0, ref t1) && Clip(dx, maxX - a.X, ref t0, ref t1)
            && Clip(-dz, a.Z - minZ, ref t0, ref t1) && Clip(dz, maxZ - a.Z, ref t0, ref t1);
    }

    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (MathF.Abs(p) < 1e-7f)
        {
            return q >= 0f;
        }

        var r = q / p;
        if (p < 0f)
        {
            if (r > t1)
            {
                return false;
            }

            t0 = MathF.Max(t0, r);
        }
        else
        {
            if (r < t0)
            {
                return false;
            }

            t1 = MathF.Min(t1, r);
        }

        return true;
    }

    // A fire or a robbery comes first, as it would for a player: a fire is paid out when the carried money covers it,
    // anything else is stopped in the rewarded zone. A crime whose ad could not be had is left to run its course.
    private bool AnswerCrime(double now)
    {
        if (CrimeManager.instance is not { } manager)
        {
            return false;
        }

        Crime? next = null;
        foreach (var crime in manager.crimes)
        {
            var givenUp = crime == _pressedFor && _presses >= StopPresses && now - _stopPressedAt > StopRetrySeconds;
            if (crime.state == Crime.CrimeState.active && !givenUp && crime.affected_building is { IsAlive: true, crimeArea: not null }
                && (next is null || crime.time_left < next.time_left))
            {
                next = crime;
            }
        }

        if (next is null)
        {
            if (_mode == Mode.Crime)
            {
                _mode = Mode.Collect;
                _target = null;
            }

            return false;
        }

        var zone = next.affected_building!.crimeArea!;
        object? goal = null;
        if (next.type == CrimeType.fire && PlayerBag.Total >= next.price - next.paid
            && zone.GetComponentInChildren<FirePayArea>() is { } pay && pay.gameObject.activeInHierarchy)
        {
            goal = pay;
        }
        else if (zone.GetComponentInChildren<FireRewardedArea>() is { } rewarded && rewarded.gameObject.activeInHierarchy)
        {
            goal = rewarded;
        }

        if (goal is null)
        {
            return false;
        }

        _mode = Mode.Crime;
        _target = goal;
        return true;
    }

    private void Decide(PlayerBag bag, Vector3 position)
    {
        var cheapest = Cheapest();
        var carried = PlayerBag.Total;
        if (_mode == Mode.Crime)
        {
            _mode = Mode.Collect;
            _target = null;
        }

        if (_mode == Mode.Pay)
        {
            if (_target is IPurchaseable paying && IsOpen(paying) && carried > 0)
            {
                return;
            }

            _mode = Mode.Collect;
            _target = null;
        }

        var enough = cheapest is not null && carried >= Remaining(cheapest);
        if (bag.IsFull || (enough && carried > 0))
        {
            _mode = Mode.Pay;
            _target = cheapest;
            return;
        }

        if (_target is HireableBot { hired: false } waiting && waiting.gameObject.activeInHierarchy)
        {
            return;
        }

        foreach (var hireable in _hireables)
        {
            if (!hireable.hired && hireable.IsAlive && hireable.gameObject.activeInHierarchy)
            {
                _target = hireable;
                return;
            }
        }

        // Keep emptying the pad it stands on until the stack is full or the pad is bare.
        if (_target is Generator current && current.IsAlive && current.gameObject.activeInHierarchy && current.HasMoney)
        {
            return;
        }

        if (_target is CollectableMoney note && IsTouchable(note))
        {
            return;
        }

        _target = Richest(position);
        if (_target is null && carried > 0)
        {
            _mode = Mode.Pay;
            _target = cheapest;
        }
    }

    private object? Richest(Vector3 position)
    {
        Generator? best = null;
        var bestValue = 0;
        var bestDistance = float.MaxValue;
        foreach (var g in _generators)
        {
            if (!g.IsAlive || !g.gameObject.activeInHierarchy || g.currencyType != CollectableCurrencyType.money)
            {
                continue;
            }

            var value = g.moneyList.Count * g.currencyAmount;
            var distance = Vector3.Distance(g.transform.position, position);
            if (value > bestValue || (value == bestValue && value > 0 && distance < bestDistance))
            {
                best = g;
                bestValue = value;
                bestDistance = distance;
            }
        }

        CollectableMoney? nearest = null;
        var looseValue = 0;
        var nearestDistance = float.MaxValue;
        foreach (var note in _loose)
        {
            if (!IsTouchable(note))
            {
                continue;
            }

            looseValue += note.amount;
            var distance = Vector3.Distance(note.transform.position, position);
            if (distance < nearestDistance)
            {
                nearest = note;
                nearestDistance = distance;
            }
        }

        if (nearest is not null && looseValue >= bestValue)
        {
            return nearest;
        }

        return best;
    }

    private IPurchaseable? Cheapest()
    {
        IPurchaseable? best = null;
        var bestLeft = int.MaxValue;
        foreach (var area in _areas)
        {
            if (!IsOpen(area))
            {
                continue;
            }

            var left = Remaining(area);
            if (left < bestLeft)
            {
                best = area;
                bestLeft = left;
            }
        }

        return best;
    }

    // Fills the lists in place (through reused scratch lists), so fast play makes no garbage four times a second.
    private void Scan(Engine engine)
    {
        // Once per world: the next world brings objects of its own.
        if (!ReferenceEquals(_reservedFor, CityController.instance))
        {
            _reservedFor = CityController.instance;
            Reserve(engine);
        }

        // The way-finding takes its room with the grid (made on the surface's first frame, rebuilt as districts open),
        // not on the first blocked way.
        if (NavSurface.For(engine)?.Grid is { } grid)
        {
            _router.Reserve(grid);
        }

        _generators.Clear();
        engine.FindObjectsOfType(_generators);
        _loose.Clear();
        _scratchNotes.Clear();
        engine.FindObjectsOfType(_scratchNotes);
        foreach (var item in _scratchNotes)
        {
            if (item.currencyType == CollectableCurrencyType.money && !item.isCollected)
            {
                _loose.Add(item);
            }
        }

        _areas.Clear();
        _scratchAreas.Clear();
        engine.FindObjectsOfType(_scratchAreas);
        foreach (var area in _scratchAreas)
        {
            if (!area.IsPayWithRewarded)
            {
                _areas.Add(area);
            }
        }

        _scratchLimits.Clear();
        engine.FindObjectsOfType(_scratchLimits);
        foreach (var limit in _scratchLimits)
        {
            if (limit.canPurchase)
            {
                _areas.Add(limit);
            }
        }

        _hireables.Clear();
        engine.FindObjectsOfType(_hireables);

        _solids.Clear();
        _scratchBoxes.Clear();
        engine.FindObjectsOfType(_scratchBoxes);
        foreach (var box in _scratchBoxes)
        {
            if (!box.isTrigger)
            {
                _solids.Add(box);
            }
        }

        // Nothing kept alive past the scan through the scratch lists.
        _scratchNotes.Clear();
        _scratchAreas.Clear();
        _scratchLimits.Clear();
        _scratchBoxes.Clear();
    }

    // The lists take room at the first scan for every object of their kind the world holds, switched off or not
    // (notes and their boxes wait in pools), so they do not grow as the piles fill up.
    private void Reserve(Engine engine)
    {
        var notes = ReserveFor(engine, _scratchNotes);
        _loose.EnsureCapacity(notes);
        var boxes = ReserveFor(engine, _scratchBoxes);
        _solids.EnsureCapacity(boxes);
        var areas = ReserveFor(engine, _scratchAreas) + ReserveFor(engine, _scratchLimits);
        _areas.EnsureCapacity(areas);
        ReserveFor(engine, _generators);
        ReserveFor(engine, _hireables);
    }

    private static int ReserveFor<T>(Engine engine, List<T> list) where T : class
    {
        engine.FindObjectsOfType(list, includeInactive: true);
        var room = list.Count + list.Count / 4 + 16;
        list.Clear();
        list.EnsureCapacity(room);
        return room;
    }

    private static bool IsOpen(IPurchaseable area) =>
        area is Component c && c.IsAlive && c.gameObject.activeInHierarchy && !area.Purchased;

    private static int Remaining(IPurchaseable area) => area switch
    {
        Purchaseable p => p.price - p.paid,
        ExpandZoneLimit { purchaseableObject.district: { } d } => d.purchaseableData.price - d.purchaseableData.paid,
        _ => int.MaxValue,
    };

    private static bool IsTouchable(CollectableMoney note) =>
        note.IsAlive && note.gameObject.activeInHierarchy && !note.isCollected && note.contactVolume is { enabled: true };

    private static Vector3? GoalOf(object? target) => target switch
    {
        FireRewardedArea r => r.transform.position,
        Generator g => g.transform.position,
        HireableBot h => h.transform.position,
        CollectableMoney m => m.transform.position,
        IPurchaseable p => p.CenterPosition,
        _ => null,
    };
}
