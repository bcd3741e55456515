namespace DravikCity.Platform.Cameras;

/// <summary>The cameras and virtual cameras of one engine; picks the one that is drawn and the live virtual camera.</summary>
public sealed class CameraRegistry
{
    private readonly List<GameCamera> _cameras = new();
    private readonly List<VirtualCamera> _virtual = new();
    private int _order;
    private int _updatedFrame = -1;
    private readonly Engine _engine;

    internal CameraRegistry(Engine engine) => _engine = engine;

    public IReadOnlyList<GameCamera> Cameras => _cameras;

    public IReadOnlyList<VirtualCamera> VirtualCameras => _virtual;

    /// <summary>The camera that is drawn: the highest depth, the latest switched on among equals; null when none is on.</summary>
    public GameCamera? Current
    {
        get
        {
            GameCamera? best = null;
            foreach (var c in _cameras)
            {
                if (best is null || c.depth > best.depth || (c.depth == best.depth && c.ActivationOrder > best.ActivationOrder))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    /// <summary>The enabled main-role camera (the latest switched on), or null.</summary>
    public GameCamera? Main
    {
        get
        {
            GameCamera? best = null;
            foreach (var c in _cameras)
            {
                if (c.Role == CameraRole.Main && (best is null || c.ActivationOrder > best.ActivationOrder))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    /// <summary>The highest priority virtual camera that is on, the latest switched on among equals.</summary>
    public VirtualCamera? LiveVirtualCamera()
    {
        VirtualCamera? best = null;
        foreach (var v in _virtual)
        {
            if (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v.ActivationOrder > best.ActivationOrder))
            {
                best = v;
            }
        }

        return best;
    }

    internal GameCamera? HighestBelow(GameCamera camera)
    {
        GameCamera? best = null;
        foreach (var c in _cameras)
        {
            if (c == camera || c.depth > camera.depth || (c.depth == camera.depth && c.ActivationOrder > camera.ActivationOrder))
            {
                continue;
            }

            if (best is null || c.depth > best.depth || (c.depth == best.depth && c.ActivationOrder > best.ActivationOrder))
            {
                best = c;
            }
        }

        return best;
    }

    internal void Add(GameCamera c)
    {
        c.ActivationOrder = ++_order;
        if (!_cameras.Contains(c))
        {
            _cameras.Add(c);
        }
    }

    internal void Remove(GameCamera c) => _cameras.Remove(c);

    internal void Add(VirtualCamera v)
    {
        v.ActivationOrder = ++_order;
        if (!_virtual.Contains(v))
        {
            _virtual.Add(v);
        }
    }

    internal void Remove(VirtualCamera v) => _virtual.Remove(v);

    /// <summary>Computes every camera's pose once per frame, lowest depth first, so a blend can start from the view below.</summary>
    public void UpdateAll(float dt)
    {
        var frame = _engine.Clock.FrameCount;
        if (frame == _updatedFrame)
        {
            return;
        }

        _updatedFrame = frame;
        SortByDepth();
        for (var i = 0; i < _cameras.Count; i++)
        {
            _cameras[i].UpdatePose(dt, this);
        }
    }

    private void SortByDepth()
    {
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && (_cameras[j].depth > c.depth || (_cameras[j].depth == c.depth && _cameras[j].ActivationOrder > c.ActivationOrder)))
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }

            _cameras[j + 1] = c;
        }
    }
}
