using System.Numerics;

namespace DravikCity.Platform.Cameras;

/// <summary>What a real camera is for.</summary>
public enum CameraRole
{
    Main,
    CutScene,
    Map,
    Shop,
}

/// <summary>
/// A real camera. Of the enabled cameras on active objects only the one with the highest <see cref="depth"/> is drawn
/// (the latest switched on among equals). A camera that <see cref="UsesVirtualCameras"/> is driven by the live virtual
/// camera and blends between them; otherwise its pose is its own transform (which a <see cref="FollowCamera"/> on the
/// same object moves). The pose is computed every late frame; the renderer reads <see cref="Pose"/>.
/// </summary>
public sealed class GameCamera : Component
{
    private CameraPose _blendFrom;
    private VirtualCamera? _live;
    private float _blendElapsed;
    private float _blendDuration;
    private bool _hasPose;

    public CameraRole Role { get; set; } = CameraRole.Main;

    /// <summary>Higher depths are drawn in place of lower ones.</summary>
    public float depth { get; set; }

    /// <summary>Vertical field of view in degrees when no virtual camera says otherwise.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 600f;

    /// <summary>Sky colour behind the scene.</summary>
    public Color backgroundColor { get; set; } = new(0.62f, 0.83f, 0.96f);

    /// <summary>Follow the live virtual camera and blend on every change (the cut-scene camera).</summary>
    public bool UsesVirtualCameras { get; set; }

    /// <summary>The pose of the last late frame.</summary>
    public CameraPose Pose { get; private set; }

    /// <summary>The virtual camera this camera shows now, or null.</summary>
    public VirtualCamera? LiveVirtualCamera => _live;

    /// <summary>True while a blend between two views runs.</summary>
    public bool IsBlending => _blendElapsed < _blendDuration;

    internal int ActivationOrder;

    /// <summary>The enabled camera with the main role in the current engine, or null (the avatar steers by its heading).</summary>
    public static GameCamera? main => Engine.Current.Cameras.Main;

    protected internal override void OnEnable()
    {
        var reg = gameObject.Engine.Cameras;
        var previous = reg.Current;
        reg.Add(this);
        _hasPose = false;
        _live = null;
        _blendDuration = 0;
        _blendElapsed = 0;

        // A camera switched on takes over from the one drawn so far without a jump: it starts where that one was.
        if (UsesVirtualCameras && previous is not null)
        {
            Pose = previous.Pose;
            _hasPose = true;
        }
    }

    protected internal override void OnDisable() => gameObject.Engine.Cameras.Remove(this);

    // Blends run on game time, like the waits of the cut-scenes that switch the views.
    protected internal override void LateUpdate() => gameObject.Engine.Cameras.UpdateAll(Time.deltaTime);

    /// <summary>Computes this frame's pose; the registry calls it once per frame for every camera, by depth.</summary>
    internal void UpdatePose(float dt, CameraRegistry reg)
    {
        GetComponent<FollowCamera>()?.Apply(dt);
        if (!UsesVirtualCameras)
        {
            Pose = CameraPose.Of(transform, fieldOfView);
            _hasPose = true;
            return;
        }

        var live = reg.LiveVirtualCamera();
        var targetPose = live?.ComputePose(fieldOfView) ?? Fallback(reg);
        if (!_hasPose)
        {
            Pose = targetPose;
            _hasPose = true;
            _live = live;
            return;
        }

        if (live != _live)
        {
            // Blend from wherever the view is now (even mid-blend) so a quick back-and-forth never jumps.
            var outgoing = _live;
            _blendFrom = Pose;
            _blendElapsed = 0;
            // Switching a view on blends with its own time; switching it off blends back with the time of the one leaving.
            _blendDuration = outgoing is not null && !outgoing.isActiveAndEnabled ? outgoing.BlendTime : live?.BlendTime ?? 0;
            _live = live;
        }

        if (_blendElapsed < _blendDuration)
        {
            _blendElapsed += dt;
            var t = _blendDuration <= 0 ? 1f : MathX.Clamp01(_blendElapsed / _blendDuration);
            Pose = CameraPose.Lerp(_blendFrom, targetPose, EaseInOut(t));
        }
        else
        {
            Pose = targetPose;
        }

        transform.SetPositionAndRotation(Pose.Position, Pose.Rotation);
    }

    // With no live virtual camera the view rests where the next camera down the stack looks, so leaving a cut-scene
    // ends on the player's view.
    private CameraPose Fallback(CameraRegistry reg)
    {
        var below = reg.HighestBelow(this);
        return below?.Pose ?? CameraPose.Of(transform, fieldOfView);
    }

    private static float EaseInOut(float t) => t * t * (3f - 2f * t);
}
