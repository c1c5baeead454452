using Overprint.Server.Security;

namespace Overprint.Server.Recognition;

/// <summary>A result of the recognition service, or the refusal that stands in its place.</summary>
public sealed record Outcome<T>(T? Value, ApiError? Error, int Status)
{
    public static Outcome<T> Ok(T value, int status = 200) => new(value, null, status);

    public static Outcome<T> Refuse(int status, string code, string message) => new(default, new ApiError(code, message), status);

    public static Outcome<T> Refuse(int status, ApiError error) => new(default, error, status);
}
