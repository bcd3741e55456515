namespace DravikCity.CoreSdk;

/// <summary>Where the facade's events go: the core's request queue, or a recorder in its place.</summary>
public interface IEventSink
{
    /// <summary>Takes one event for the endpoint path (for example "/v3/event").</summary>
    void Enqueue(string endpoint, QuorvaneEventData record);
}

/// <summary>An event waiting for its endpoint.</summary>
public readonly record struct QueuedEvent(string Endpoint, QuorvaneEventData Record);

/// <summary>Keeps recorded events in memory, in order, and sends nothing: tests put it in place of the request queue.</summary>
public sealed class EventQueue : IEventSink
{
    private readonly List<QueuedEvent> _items = new();

    public IReadOnlyList<QueuedEvent> Items => _items;

    public int Count => _items.Count;

    public void Enqueue(string endpoint, QuorvaneEventData record) => _items.Add(new QueuedEvent(endpoint, record));

    /// <summary>Hands every waiting event over (oldest first) and empties the queue.</summary>
    public List<QueuedEvent> DrainAll()
    {
        var all = new List<QueuedEvent>(_items);
        _items.Clear();
        return all;
    }

    public void Clear() => _items.Clear();
}
