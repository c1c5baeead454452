/*
 * Compares the names of the targets a recognition service already has with the sample pages and
 * adds the registered pages that are missing. The two public overloads differ in how they reach
 * the service, in process or over signed HTTP; each supplies the existing names and an add
 * function to the private Ensure, which holds the shared loop. The page images must already be in
 * the folder, so SamplePages.Ensure has to run on it first. Calls block until the service has
 * answered.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Overprint.Engine.Contracts;
using Overprint.Engine.Core;
using Overprint.Server.Recognition;
using Overprint.Server.Security;

namespace Overprint.Desktop.Embedded;

/// <summary>Registers the sample pages as targets of the recognition service, each with its metadata.</summary>
internal static class SampleTargets
{
    /// <summary>
    /// Adds every registered sample page whose target is missing (by name) to the in-process
    /// <paramref name="service"/>, from its image in <paramref name="pagesFolder"/>; targets an
    /// operator changed are not touched. True when every sample target is there.
    /// </summary>
    public static bool Ensure(RecognitionService service, string pagesFolder, IProgress<string>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        return Ensure(
            service.List().Select(t => t.Name),
            request =>
            {
                var added = service.AddAsync(request).GetAwaiter().GetResult();
                // The loop takes a null error for success, so a refusal without a message still
                // needs some text here.
                return added.Value is { } t ? (t.Id, t.Rating, null) : (null, 0, added.Error?.Message ?? "refused");
            },
            pagesFolder,
            progress);
    }

    /// <summary>The same through the management API of a running service, signed by <paramref name="client"/>.</summary>
    public static bool Ensure(SignedHttpClient client, string pagesFolder, IProgress<string>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(client);
        const string Targets = RecognitionApi.Prefix + "/targets";
        List<TargetInfo>? listed;
        using (var list = client.SendAsync(HttpMethod.Get, Targets).GetAwaiter().GetResult())
        {
            if (!list.IsSuccessStatusCode)
            {
                Log.Error("The targets of the running recognition service cannot be listed: {0}", OperatorClient.Describe((int)list.StatusCode, list.StatusCode.ToString(), list.Content.ReadAsStringAsync().GetAwaiter().GetResult()));
                // Without the list there is no telling which pages are missing, so nothing is
                // sent.
                return false;
            }

            listed = list.Content.ReadFromJsonAsync<List<TargetInfo>>(JsonSerializerOptions.Web).GetAwaiter().GetResult();
        }

        return Ensure(
            (listed ?? []).Select(t => t.Name),
            request =>
            {
                using var sent = client.SendAsync(HttpMethod.Post, Targets, JsonSerializer.SerializeToUtf8Bytes(request, JsonSerializerOptions.Web), "application/json").GetAwaiter().GetResult();
                // Read before the status is judged, because the body is either the new target or
                // the explanation of a failure. A success status with a JSON null as body counts
                // as a failure too.
                var text = sent.Content.ReadAsStringAsync().GetAwaiter().GetResult();
                return sent.IsSuccessStatusCode && JsonSerializer.Deserialize<TargetInfo>(text, JsonSerializerOptions.Web) is { } t
                    ? (t.Id, t.Rating, null)
                    : (null, 0, OperatorClient.Describe((int)sent.StatusCode, sent.StatusCode.ToString(), text));
            },
            pagesFolder,
            progress);
    }

    private static bool Ensure(IEnumerable<string> existing, Func<AddTargetRequest, (string? Id, int Rating, string? Error)> add, string pagesFolder, IProgress<string>? progress)
    {
        // The names are compared by exact case and gathered once before anything is added; a
        // target that differs in letter case counts as missing.
        var names = existing.ToHashSet(StringComparer.Ordinal);
        var ok = true;
        foreach (var page in SamplePages.All.Where(p => p.IsRegistered && !names.Contains(p.TargetName)))
        {
            progress?.Report($"Registering sample page {page.Number} as target {page.TargetName}");
            // A missing image file throws out of the method instead of being counted as a failed
            // page.
            var image = Convert.ToBase64String(File.ReadAllBytes(Path.Combine(pagesFolder, page.FileName)));
            var (id, rating, error) = add(new AddTargetRequest(page.TargetName, SamplePages.PrintedWidth, page.Metadata, image));
            if (error is null)
            {
                Log.Info("Sample page {0} is target {1} ({2}), rating {3}", page.Number, page.TargetName, id, rating);
            }
            else
            {
                Log.Error("Sample page {0} could not be registered as a target: {1}", page.Number, error);
                // The loop carries on after a refusal, so one bad page does not hold back the
                // others. With nothing missing the result stays true.
                ok = false;
            }
        }

        return ok;
    }
}
