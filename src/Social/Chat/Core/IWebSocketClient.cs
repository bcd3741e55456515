namespace DravikCity.Social.Chat;

/// <summary>The chat transport's own view of its connection.</summary>
public enum WebSocketState
{
    Connecting = 0,
    Open = 1,
    Closing = 2,
    Closed = 3,
}

/// <summary>A web socket that carries whole text messages and reports its life through four events.</summary>
public interface IWebSocketClient
{
    event Action? OnOpen;

    /// <summary>With the reason, once per connection that ends other than by <see cref="CloseAsync"/>.</summary>
    event Action<string>? OnClose;

    event Action<string>? OnError;

    /// <summary>The bytes of one whole received message.</summary>
    event Action<byte[]>? OnMessage;

    WebSocketState State { get; }

    /// <summary>Never fails: a failed attempt leaves <see cref="WebSocketState.Closed"/> and raises <see cref="OnError"/>.</summary>
    Task ConnectAsync(string url, IReadOnlyDictionary<string, string>? headers);

    /// <summary>Closes from this side; never fails and raises no <see cref="OnClose"/>.</summary>
    Task CloseAsync();

    /// <summary>Sends one whole text message; fails when the socket is not open or the send fails.</summary>
    Task SendTextAsync(string data);
}
