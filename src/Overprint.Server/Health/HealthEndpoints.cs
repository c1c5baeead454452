using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Overprint.Server.Health;

/// <summary>
/// <c>GET /health</c>: the process answers. <c>GET /ready</c>: every readiness check passes (the
/// server is not stopping among them); 503 with the reasons otherwise. Neither needs a signature.
/// </summary>
public static class HealthEndpoints
{
    public const string HealthPath = "/health";
    public const string ReadyPath = "/ready";

    public static void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapGet(HealthPath, () => Results.Json(new HealthAnswer("alive", [])));
        app.MapGet(ReadyPath, (IEnumerable<IReadinessCheck> checks) =>
        {
            var reasons = checks.Select(c => c.NotReadyBecause()).OfType<string>().ToList();
            return Results.Json(new HealthAnswer(reasons.Count == 0 ? "ready" : "not-ready", reasons), statusCode: reasons.Count == 0 ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
        });
    }

    /// <summary>The answer of both endpoints.</summary>
    public sealed record HealthAnswer(string State, IReadOnlyList<string> Reasons);
}
