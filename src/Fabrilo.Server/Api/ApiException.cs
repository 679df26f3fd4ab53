namespace Fabrilo.Server.Api;

/// <summary>A refused request: the HTTP status, the text the user is shown, and a short stable
/// code for programs (the reply's "error").</summary>
internal sealed class ApiException(int status, string message, string code) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;

    public static ApiException BadRequest(string message, string code = "bad_request") => new(400, message, code);
    public static ApiException Unauthorized(string message, string code) => new(401, message, code);
    public static ApiException Forbidden(string message) => new(403, message, "forbidden");
    public static ApiException NotFound(string message) => new(404, message, "not_found");
    public static ApiException Conflict(string message, string code) => new(409, message, code);
    public static ApiException TooMany(string message, string code) => new(429, message, code);

    /// <summary>Answered at once instead of queueing a request behind more work than the server can do soon.</summary>
    public static ApiException Busy() => new(503, "The server is busy; please try again in a moment", "busy");
}
