using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Overprint.Server.Videos;

/// <summary>
/// The one check in front of every management call of the video service: the request must carry
/// the management key configured for the data folder, in the <c>X-Overprint-Management-Key</c>
/// header. Compared in constant time; with no key configured, management is refused.
/// </summary>
/// <remarks>
/// The key comes from the environment (<c>OVERPRINT_VIDEOS_MANAGEMENT_KEY</c>) or from
/// <c>settings/videos.json</c> (<c>{"managementKey": "..."}</c>) in the data folder; there is no
/// built-in key. This filter is the single place where the server's shared request signing takes
/// over.
/// </remarks>
public sealed class ManagementAuth : IEndpointFilter
{
    public const string HeaderName = "X-Overprint-Management-Key";
    public const string EnvironmentVariable = "OVERPRINT_VIDEOS_MANAGEMENT_KEY";
    public const int MinimumKeyLength = 16;

    private readonly byte[]? _keyHash;

    public ManagementAuth(string? key)
    {
        _keyHash = string.IsNullOrEmpty(key) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(key));
    }

    public bool IsConfigured => _keyHash is not null;

    public static string SettingsPath(string dataFolder) => Path.Combine(dataFolder, "settings", "videos.json");

    /// <summary>The configured key, or null (with the reason) when there is none or it is too short.</summary>
    public static string? ReadKey(string dataFolder, Func<string, string?> environment, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(environment);
        problem = null;
        var key = environment(EnvironmentVariable);
        var path = SettingsPath(dataFolder);
        if (string.IsNullOrEmpty(key) && File.Exists(path))
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllText(path));
                if (document.RootElement.ValueKind == JsonValueKind.Object
                    && document.RootElement.TryGetProperty("managementKey", out var value) && value.ValueKind == JsonValueKind.String)
                {
                    key = value.GetString();
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                problem = $"{path} cannot be read: {e.Message}";
                return null;
            }
        }

        if (string.IsNullOrEmpty(key))
        {
            problem = $"no management key: set {EnvironmentVariable} or managementKey in {path}";
            return null;
        }

        if (key.Length < MinimumKeyLength)
        {
            problem = $"the management key is shorter than {MinimumKeyLength} characters";
            return null;
        }

        return key;
    }

    public bool Accepts(string? presented)
    {
        if (_keyHash is null || string.IsNullOrEmpty(presented))
        {
            return false;
        }

        // Hashing first makes the comparison independent of the presented key's length.
        return CryptographicOperations.FixedTimeEquals(_keyHash, SHA256.HashData(Encoding.UTF8.GetBytes(presented)));
    }

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        if (!IsConfigured)
        {
            return Results.Json(new { code = "management-disabled", message = "Video management is off: no management key is configured." }, statusCode: StatusCodes.Status503ServiceUnavailable);
        }

        if (!Accepts(context.HttpContext.Request.Headers[HeaderName].ToString()))
        {
            return Results.Json(new { code = "unauthorized", message = $"This call needs the management key in the {HeaderName} header." }, statusCode: StatusCodes.Status401Unauthorized);
        }

        return await next(context).ConfigureAwait(false);
    }
}
