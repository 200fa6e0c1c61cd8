namespace ObrixSocial.Core;

/// <summary>The base of the social client's team, chat and connection failures.</summary>
public class ObrixSocialException : Exception
{
    public ObrixSocialException(string message) : base(message) { }
    public ObrixSocialException(string message, Exception innerException) : base(message, innerException) { }
}

/// <summary>A failed team operation, with the backend's error code, the HTTP status and the body.</summary>
public class TeamOperationException : ObrixSocialException
{
    public long ErrorCode { get; }
    public long HttpStatus { get; }
    public string? Body { get; }

    public TeamOperationException(string message) : base(message) { }

    public TeamOperationException(string message, long errorCode, long httpStatus, string? body) : base(message)
    {
        ErrorCode = errorCode;
        HttpStatus = httpStatus;
        Body = body;
    }

    public TeamOperationException(string message, Exception innerException) : base(message, innerException) { }
}

/// <summary>The chat connection could not be made.</summary>
public class ConnectionException : ObrixSocialException
{
    public ConnectionException(string message) : base(message) { }
    public ConnectionException(string message, Exception innerException) : base(message, innerException) { }
}

/// <summary>A failed chat operation.</summary>
public class ChatOperationException : ObrixSocialException
{
    public ChatOperationException(string message) : base(message) { }
    public ChatOperationException(string message, Exception innerException) : base(message, innerException) { }
}
