using Overprint.Engine.Contracts;
using Overprint.Engine.Core;
using Overprint.Server.Recognition;

namespace Overprint.Desktop.Embedded;

/// <summary>Registers the sample pages as targets of the embedded recognition service, each with its metadata.</summary>
internal static class SampleTargets
{
    /// <summary>
    /// Adds every registered sample page whose target is missing (by name), from its image in
    /// <paramref name="pagesFolder"/>; targets an operator changed or removed are not touched otherwise.
    /// True when every sample target is there.
    /// </summary>
    public static bool Ensure(RecognitionService service, string pagesFolder, IProgress<string>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        var names = service.List().Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        var ok = true;
        foreach (var page in SamplePages.All.Where(p => p.IsRegistered && !names.Contains(p.TargetName)))
        {
            progress?.Report($"Registering sample page {page.Number} as target {page.TargetName}");
            var image = Convert.ToBase64String(File.ReadAllBytes(Path.Combine(pagesFolder, page.FileName)));
            var added = service.AddAsync(new AddTargetRequest(page.TargetName, SamplePages.PrintedWidth, page.Metadata, image)).GetAwaiter().GetResult();
            if (added.Value is { } target)
            {
                Log.Info("Sample page {0} is target {1} ({2}), rating {3}", page.Number, target.Name, target.Id, target.Rating);
            }
            else
            {
                Log.Error("Sample page {0} could not be registered as a target: {1}", page.Number, added.Error?.Message ?? "refused");
                ok = false;
            }
        }

        return ok;
    }
}
