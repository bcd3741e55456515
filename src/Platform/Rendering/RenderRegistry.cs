namespace DravikCity.Platform.Rendering;

/// <summary>Everything of one engine that the renderer draws, kept as lists so a frame never searches the scene.</summary>
public sealed class RenderRegistry
{
    private readonly List<Renderable> _renderables = new();
    private readonly List<WorldText> _texts = new();
    private readonly List<ParticleEmitter> _emitters = new();

    internal RenderRegistry()
    {
    }

    /// <summary>Renderables on active objects (check <see cref="Renderable.Visible"/> before drawing).</summary>
    public IReadOnlyList<Renderable> Renderables => _renderables;

    public IReadOnlyList<WorldText> Texts => _texts;

    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>What the view keeps in sight (the avatar): the renderer fades what stands between it and the camera.</summary>
    public Transform? Focus { get; set; }

    /// <summary>The scene's look, or null for the defaults.</summary>
    public RenderSettings? Settings { get; internal set; }

    /// <summary>Makes room for this many of each, so switching them on later does not grow the lists.</summary>
    public void Reserve(int renderables, int texts, int emitters)
    {
        Reserve(_renderables, renderables);
        Reserve(_texts, texts);
        Reserve(_emitters, emitters);
    }

    internal void Add(Renderable r) => AddOnce(_renderables, r);

    internal void Remove(Renderable r) => RemoveFast(_renderables, r);

    internal void Add(WorldText t) => AddOnce(_texts, t);

    internal void Remove(WorldText t) => RemoveFast(_texts, t);

    internal void Add(ParticleEmitter e) => AddOnce(_emitters, e);

    internal void Remove(ParticleEmitter e) => RemoveFast(_emitters, e);

    private static void Reserve<T>(List<T> list, int count)
    {
        if (list.Capacity < count)
        {
            list.Capacity = count;
        }
    }

    // Each item remembers its place, so adding and removing cost the same with ten objects or ten thousand.
    private static void AddOnce<T>(List<T> list, T item) where T : class, IRegistered
    {
        if (item.RegistryIndex >= 0)
        {
            return;
        }

        item.RegistryIndex = list.Count;
        list.Add(item);
    }

    // Order does not matter to the renderer (it sorts what needs sorting), so removal swaps with the last.
    private static void RemoveFast<T>(List<T> list, T item) where T : class, IRegistered
    {
        var i = item.RegistryIndex;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item))
        {
            return;
        }

        var last = list[^1];
        list[i] = last;
        last.RegistryIndex = i;
        list.RemoveAt(list.Count - 1);
        item.RegistryIndex = -1;
    }
}

/// <summary>Something kept in one of the registry's lists, with its place in it.</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}
