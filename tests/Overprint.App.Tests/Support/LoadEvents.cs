/*
 * Listens to the static load error, progress and completion events of VXAssetBundle and writes
 * each raise as a line of text, keeping completed bundles as objects too. Raises from any bundle
 * are recorded until Dispose detaches the handlers.
 */
using System.Globalization;
using Overprint.App.Bundles;
using Overprint.Engine.Core;

namespace Overprint.App.Tests.Support;

/// <summary>Records the load events of every bundle as short lines, in the order they are raised.</summary>
internal sealed class LoadEvents : IDisposable
{
    private readonly List<string> _lines = [];

    public LoadEvents()
    {
        VXAssetBundle.OnLoadError += OnLoadError;
        VXAssetBundle.OnLoadProgress += OnLoadProgress;
        VXAssetBundle.OnLoadComplete += OnLoadComplete;
    }

    /// <summary>"error {name}: {message}", "progress {text} {value}", "complete {name} loaded|not loaded".</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>
    /// Leaves out lines by their first word, such as "progress", when the number of progress steps
    /// does not matter.
    /// </summary>
    public IEnumerable<string> Without(string prefix) => _lines.Where(l => !l.StartsWith(prefix, StringComparison.Ordinal));

    public List<VXAssetBundle> Completed { get; } = [];

    /// <summary>
    /// Completion includes failed loads, whose line ends in "not loaded".
    /// </summary>
    public bool HasCompleted(string name) => Completed.Any(b => b.BundleName == name);

    public void Clear()
    {
        _lines.Clear();
        Completed.Clear();
    }

    public void Dispose()
    {
        VXAssetBundle.OnLoadError -= OnLoadError;
        VXAssetBundle.OnLoadProgress -= OnLoadProgress;
        VXAssetBundle.OnLoadComplete -= OnLoadComplete;
    }

    private void OnLoadError(VXAssetBundle bundle, string? message) => _lines.Add($"error {bundle.BundleName}: {message}");

    /// <summary>
    /// The invariant culture keeps the decimal point, so 0.5 reads "0.5" on any machine.
    /// </summary>
    private void OnLoadProgress(string text, float value) =>
        _lines.Add(string.Create(CultureInfo.InvariantCulture, $"progress {text} {value:0.###}"));

    private void OnLoadComplete(VXAssetBundle bundle)
    {
        Completed.Add(bundle);
        // The state is read at the raise, so a later unload does not alter the line.
        _lines.Add($"complete {bundle.BundleName} {(bundle.IsLoaded ? "loaded" : "not loaded")}");
    }
}
