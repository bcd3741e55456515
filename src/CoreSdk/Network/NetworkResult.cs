namespace DravikCity.CoreSdk.Network;

/// <summary>How an HTTP exchange ended, told apart the way the callers of the transport need it.</summary>
public enum NetworkResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>No answer came: the host was unreachable, the connection dropped or the time-out passed.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError = 3,

    /// <summary>An answer came but could not be decoded.</summary>
    DataProcessingError = 4,
}
