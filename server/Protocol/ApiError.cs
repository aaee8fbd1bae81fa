namespace XolServer.Protocol;

/// <summary>A refusal of a protocol call, sent as JSON {"code","message"} with the status the client library tells apart.</summary>
internal sealed class ApiError : Exception
{
    public int Status { get; }

    /// <summary>gRPC-style code the client exposes as GrpcStatusCode.</summary>
    public int Code { get; }

    public ApiError(int status, int code, string message) : base(message)
    {
        Status = status;
        Code = code;
    }

    public static ApiError BadInput(string message) => new(400, 3, message);
    public static ApiError Unauthenticated(string message) => new(401, 16, message);
    public static ApiError NotFound(string message) => new(404, 5, message);
    public static ApiError AlreadyExists(string message) => new(409, 6, message);
    public static ApiError TooManyAttempts() => new(429, 8, "Too many attempts, try again later.");
    public static ApiError Forbidden(string message) => new(403, 7, message);

    /// <summary>The disk under the store is full: nothing was written, and a later try may succeed.</summary>
    /// <summary>No free place for a new player's city is left anywhere on the map.</summary>
    public static ApiError WorldFull() => new(503, 8, "The world is full: there is no free place for a new city.");

    public static ApiError StorageFull() => new(507, 8, "The server's storage is full; nothing was changed.");
}
