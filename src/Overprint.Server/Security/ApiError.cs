using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;

namespace Overprint.Server.Security;

/// <summary>The body of every refusal: a stable code that clients map, and a readable message.</summary>
public sealed record ApiError(string Code, string Message)
{
    /// <summary>The server's clock, sent with clock refusals so a client can see how far off it is.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? ServerTime { get; init; }

    /// <summary>The tracking rating of an image refused for having too few features.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Rating { get; init; }

    public IResult ToResult(int statusCode) => Results.Json(this, statusCode: statusCode);
}
