using System.Numerics;

namespace DravikCity.Platform.Movement;

/// <summary>
/// Moves its object over flat ground from the input component's stick, relative to the camera's heading, turning it
/// smoothly to face the way it walks. A vertical capsule (<see cref="Radius"/>, <see cref="Height"/>,
/// <see cref="Center"/>, in world units) slides along solid colliders and stays inside the walkable area when one is
/// set. The height of the object is never changed by walking.
/// </summary>
public class ThirdPersonController : Component
{
    public const float DefaultWalkSpeed = 2f;
    public const float DefaultRunSpeed = 5.335f;
    public const float DefaultSprintSpeed = 7f;

    private const float Skin = 0.001f;
    private const int ResolveIterations = 4;
    private const int MaxSubSteps = 32;

    private WorldShape[] _solids = new WorldShape[16];
    private float _yawVelocity;

    /// <summary>Speed while <see cref="Walk"/> is set, in units per second at full stick.</summary>
    public float WalkSpeed { get; set; } = DefaultWalkSpeed;

    /// <summary>Normal speed at full stick.</summary>
    public float RunSpeed { get; set; } = DefaultRunSpeed;

    /// <summary>Speed while the input asks for sprinting.</summary>
    public float SprintSpeed { get; set; } = DefaultSprintSpeed;

    /// <summary>Makes full stick walk instead of run.</summary>
    public bool Walk { get; set; }

    /// <summary>Added to the chosen speed before <see cref="SpeedMultiplier"/> applies.</summary>
    public float ExtraSpeed { get; set; }

    /// <summary>Scales the speed (boosters, rides).</summary>
    public float SpeedMultiplier { get; set; } = 1f;

    /// <summary>When set, a half-pushed stick moves at half speed; otherwise any push moves at full speed.</summary>
    public bool AnalogMovement { get; set; } = true;

    /// <summary>About how long turning to a new direction takes, in seconds; 0 turns at once.</summary>
    public float RotationSmoothTime { get; set; } = 0.12f;

    public float Radius { get; set; } = 0.35f;

    /// <summary>Full height of the blocking capsule, caps included.</summary>
    public float Height { get; set; } = 1.8f;

    /// <summary>Centre of the blocking capsule relative to the object's position.</summary>
    public Vector3 Center { get; set; } = new(0f, 0.9f, 0f);

    /// <summary>The camera whose forward, flattened onto the ground, is "stick up"; world +Z when none.</summary>
    public Transform? CameraTransform { get; set; }

    /// <summary>Where the stick comes from; found on the same object when not set.</summary>
    public ThirdPersonInput? Input { get; set; }

    /// <summary>Ground rectangles the object may stand in (their union); null or empty means anywhere.</summary>
    public IReadOnlyList<GroundRect>? WalkableArea { get; set; }

    /// <summary>Velocity of the last frame's movement after blocking, in units per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Ground speed of the last frame.</summary>
    public float Speed => new Vector2(Velocity.X, Velocity.Z).Length();

    /// <summary>Length of the stick in the last frame, 0 to 1.</summary>
    public float InputMagnitude { get; private set; }

    public bool IsMoving => Velocity.LengthSquared() > 1e-8f;

    /// <summary>Raised after a frame in which the object moved, with its velocity.</summary>
    public event Action<Vector3>? CharacterMoved;

    /// <summary>The speed at full stick under the current settings and input.</summary>
    public float TargetSpeed
    {
        get
        {
            var sprint = Input is { } input && input.IsAlive && input.Sprint;
            var baseSpeed = sprint ? SprintSpeed : Walk ? WalkSpeed : RunSpeed;
            return MathF.Max(0f, (baseSpeed + ExtraSpeed) * SpeedMultiplier);
        }
    }

    /// <summary>The camera's heading on the ground, unit length.</summary>
    public Vector3 Heading
    {
        get
        {
            var cam = CameraTransform;
            if (cam is null || !cam.gameObject.IsAlive)
            {
                return Vector3.UnitZ;
            }

            var f = cam.forward;
            f.Y = 0f;
            if (f.LengthSquared() < 1e-6f)
            {
                // Looking straight down: the top of the picture is ahead.
                f = cam.up;
                f.Y = 0f;
            }

            return f.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(f);
        }
    }

    protected internal override void Awake() => Input ??= GetComponent<ThirdPersonInput>();

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units), sliding along solid colliders and kept inside the walkable
    /// area; returns the displacement actually made.
    /// </summary>
    public Vector3 Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            return Vector3.Zero;
        }

        var t = transform;
        var start = t.position;
        var r = MathF.Max(Radius, 0.01f);
        var half = MathF.Max(Height * 0.5f - r, 0f);
        var steps = Math.Clamp((int)MathF.Ceiling(motion.Length() / (r * 0.5f)), 1, MaxSubSteps);

        var end = start + motion;
        var reach = new Vector3(r + Skin, half + r + Skin, r + Skin);
        var solidCount = gameObject.Engine.Physics.CollectSolids(
            Vector3.Min(start, end) + Center - reach, Vector3.Max(start, end) + Center + reach, t, ref _solids);

        var pos = start;
        var step = motion / steps;
        for (var s = 0; s < steps; s++)
        {
            var prev = pos;
            pos += step;
            pos = ResolveSolids(pos, r, half, solidCount);
            pos = KeepInArea(pos, prev);
        }

        if (pos != start)
        {
            t.position = pos;
        }

        return pos - start;
    }

    protected internal override void Update()
    {
        Input ??= GetComponent<ThirdPersonInput>();
        var stick = Input is { } input && input.IsAlive ? input.MoveInput : Vector2.Zero;
        var magnitude = MathF.Min(stick.Length(), 1f);
        InputMagnitude = magnitude;
        var dt = gameObject.Engine.Clock.DeltaTime;
        if (dt <= 0f || magnitude <= ThirdPersonInput.DeadLength)
        {
            Velocity = Vector3.Zero;
            return;
        }

        var heading = Heading;
        var right = new Vector3(heading.Z, 0f, -heading.X);
        var direction = Vector3.Normalize(right * stick.X + heading * stick.Y);
        var speed = TargetSpeed * (AnalogMovement ? magnitude : 1f);
        FaceTowards(direction, dt);
        var moved = Move(direction * speed * dt);
        Velocity = moved / dt;
        if (moved != Vector3.Zero)
        {
            CharacterMoved?.Invoke(Velocity);
        }
    }

    private void FaceTowards(Vector3 direction, float dt)
    {
        var target = MathF.Atan2(direction.X, direction.Z) * MathX.Rad2Deg;
        var current = transform.eulerAngles.Y;
        float yaw;
        if (RotationSmoothTime <= 0f)
        {
            yaw = target;
            _yawVelocity = 0f;
        }
        else
        {
            yaw = SmoothDampAngle(current, target, ref _yawVelocity, RotationSmoothTime, dt);
        }

        transform.rotation = MathX.FromEuler(0f, yaw, 0f);
    }

    private Vector3 ResolveSolids(Vector3 pos, float r, float half, int count)
    {
        for (var iteration = 0; iteration < ResolveIterations; iteration++)
        {
            var pushed = false;
            for (var k = 0; k < count; k++)
            {
                var c = pos + Center;
                var offset = new Vector3(0f, half, 0f);
                if (Penetration(c - offset, c + offset, r, _solids[k], out var push))
                {
                    pos += push;
                    pushed = true;
                }
            }

            if (!pushed)
            {
                break;
            }
        }

        return pos;
    }

    /// <summary>The ground-plane push that takes the capsule out of a solid, if they overlap.</summary>
    private static bool Penetration(Vector3 p0, Vector3 p1, float r, in WorldShape solid, out Vector3 push)
    {
        push = Vector3.Zero;
        Vector3 normal;
        float depth;
        if (solid.Kind == ShapeKind.Box)
        {
            var d2 = ShapeMath.SegmentBoxDistanceSquared(p0, p1, solid, out _, out var local);
            if (d2 >= r * r)
            {
                return false;
            }

            var h = solid.HalfExtents;
            if (d2 > 1e-12f)
            {
                var onBox = Vector3.Clamp(local, -h, h);
                var d = MathF.Sqrt(d2);
                normal = Vector3.Transform(local - onBox, solid.Rotation) / d;
                depth = r - d;
            }
            else if (!NearestSideFace(local, solid, out normal, out depth))
            {
                return false;
            }
            else
            {
                depth += r;
            }
        }
        else
        {
            var d2 = ShapeMath.SegmentSegmentDistanceSquared(p0, p1, solid.P0, solid.P1, out var c1, out var c2);
            var reach = r + solid.Radius;
            if (d2 >= reach * reach)
            {
                return false;
            }

            var d = MathF.Sqrt(d2);
            normal = d > 1e-6f ? (c1 - c2) / d : Vector3.UnitX;
            depth = reach - d;
        }

        // Walking never lifts or sinks the character: push along the ground only.
        normal.Y = 0f;
        var length = normal.Length();
        if (length < 0.3f)
        {
            return false;
        }

        normal /= length;
        push = normal * (depth / length + Skin);
        return true;
    }

    /// <summary>For a centre inside a box: the way out through the nearest face that is not a top or bottom.</summary>
    private static bool NearestSideFace(Vector3 local, in WorldShape box, out Vector3 normal, out float depth)
    {
        normal = Vector3.Zero;
        depth = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var unit = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            var world = Vector3.Transform(unit, box.Rotation);
            if (MathF.Abs(world.Y) > 0.7f)
            {
                continue;
            }

            var coordinate = axis == 0 ? local.X : axis == 1 ? local.Y : local.Z;
            var halfSize = axis == 0 ? box.HalfExtents.X : axis == 1 ? box.HalfExtents.Y : box.HalfExtents.Z;
            var pen = halfSize - MathF.Abs(coordinate);
            if (pen < depth)
            {
                depth = pen;
                normal = coordinate < 0f ? -world : world;
            }
        }

        return depth < float.MaxValue;
    }

    private Vector3 KeepInArea(Vector3 pos, Vector3 prev)
    {
        var area = WalkableArea;
        if (area is null || area.Count == 0)
        {
            return pos;
        }

        var prevInside = false;
        for (var i = 0; i < area.Count; i++)
        {
            if (area[i].Contains(pos))
            {
                return pos;
            }

            prevInside |= area[i].Contains(prev);
        }

        // Slide along the edge of the rectangle we came from (or, starting outside, step into the nearest one).
        var best = pos;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < area.Count; i++)
        {
            var rect = area[i];
            if (prevInside && !rect.Contains(prev))
            {
                continue;
            }

            var candidate = rect.Clamp(pos);
            var distance = Vector3.DistanceSquared(candidate, pos);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = candidate;
            }
        }

        return best;
    }

    private static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        target = current + DeltaAngle(current, target);
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }

        return output;
    }

    private static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return d;
    }
}
