using System.Net.Http.Json;
using System.Text.Json;
using Overprint.Engine.Contracts;

namespace Overprint.Desktop.Embedded;

/// <summary>Asks an address whether an Overprint recognition service answers there.</summary>
internal static class RunningService
{
    /// <summary>The service's status, or null when nothing, or something else, answers within a few seconds.</summary>
    public static StatusAnswer? Describe(Uri address)
    {
        using var client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(3) };
        try
        {
            var status = client.GetFromJsonAsync<StatusAnswer>(RecognitionApi.Prefix + RecognitionApi.Status, JsonSerializerOptions.Web).GetAwaiter().GetResult();
            return status is { Service: not null } ? status : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
        {
            return null;
        }
    }
}
