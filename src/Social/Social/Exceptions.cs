namespace DravikCity.Social;

/// <summary>The common base of the social services' failures.</summary>
public class QuorvaneSocialException : Exception
{
    public QuorvaneSocialException(string? message) : base(message)
    {
    }

    public QuorvaneSocialException(string? message, Exception? inner) : base(message, inner)
    {
    }
}

/// <summary>The chat could not connect.</summary>
public class ConnectionException : QuorvaneSocialException
{
    public ConnectionException(string? message) : base(message)
    {
    }

    public ConnectionException(string? message, Exception? inner) : base(message, inner)
    {
    }
}

/// <summary>A team request failed; for an error answer it carries the server's code, the HTTP status and the raw body.</summary>
public class TeamOperationException : QuorvaneSocialException
{
    public TeamOperationException(string? message) : base(message)
    {
    }

    public TeamOperationException(string? message, long errorCode, long httpStatus, string? body) : base(message)
    {
        ErrorCode = errorCode;
        HttpStatus = httpStatus;
        Body = body;
    }

    public TeamOperationException(string? message, Exception? inner) : base(message, inner)
    {
    }

    public long ErrorCode { get; }

    public long HttpStatus { get; }

    public string? Body { get; }
}

/// <summary>A chat operation failed.</summary>
public class ChatOperationException : QuorvaneSocialException
{
    public ChatOperationException(string? message) : base(message)
    {
    }

    public ChatOperationException(string? message, Exception? inner) : base(message, inner)
    {
    }
}
