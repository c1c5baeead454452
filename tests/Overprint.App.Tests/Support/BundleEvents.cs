/*
 * Attaches to the static events of VXAssetBundle and turns each raise into text, with typed
 * entries beside it for some events. Two text forms are kept: Sequence has colon-separated entries
 * for all recorded events, while Lines has plainer ones for load errors, load progress and load
 * completion only. Because the events are static, raises from any bundle arrive here until Dispose
 * detaches the handlers. Clear empties the records but keeps recording, so tests can drop what
 * their set-up raised.
 */
using System.Globalization;
using Overprint.App.Bundles;
using Overprint.Engine.Core;

namespace Overprint.App.Tests.Support;

/// <summary>Records every raise of the nine bundle events, in order, as short texts.</summary>
public sealed class BundleEvents : IDisposable
{
    /// <summary>
    /// Keeps the constructor's choice, so that Dispose detaches the same handlers that were
    /// attached.
    /// </summary>
    private readonly bool _progress;
    private readonly List<string> _lines = [];

    /// <summary>
    /// With progress false the two progress events are not attached, so Progress and AssetProgress
    /// stay empty and neither text form has progress entries.
    /// </summary>
    public BundleEvents(bool progress = true)
    {
        _progress = progress;
        VXAssetBundle.OnLoadError += OnLoadError;
        if (progress)
        {
            VXAssetBundle.OnLoadProgress += OnLoadProgress;
            VXAssetBundle.OnAssetLoadProgress += OnAssetLoadProgress;
        }

        VXAssetBundle.OnLoadComplete += OnLoadComplete;
        VXAssetBundle.OnUnloadStart += OnUnloadStart;
        VXAssetBundle.OnAssetLoadError += OnAssetLoadError;
        VXAssetBundle.OnAssetLoadComplete += OnAssetLoadComplete;
        VXAssetBundle.OnAssetInstantiated += OnAssetInstantiated;
        VXAssetBundle.OnAssetObtained += OnAssetObtained;
    }

    /// <summary>
    /// Entries start with the event's name, for example "LoadComplete:props:True".
    /// </summary>
    public List<string> Sequence { get; } = [];

    public List<(string Label, float Value)> Progress { get; } = [];

    public List<(string Asset, float Value)> AssetProgress { get; } = [];

    public List<EngineObject> Instances { get; } = [];

    /// <summary>
    /// The object is null when the event carried none; Sequence then shows "&lt;absent&gt;" for it.
    /// </summary>
    public List<(string Asset, EngineObject? Object)> Obtained { get; } = [];

    /// <summary>The bundles whose load completed, loaded or not, in order.</summary>
    public List<VXAssetBundle> Completed { get; } = [];

    /// <summary>The load events alone: "error {name}: {message}", "progress {text} {value}", "complete {name} loaded|not loaded".</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>
    /// Filters Lines, not Sequence, so prefixes take that form: "progress" leaves the error and
    /// complete lines.
    /// </summary>
    public IEnumerable<string> Without(string prefix) => _lines.Where(l => !l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Also true for a load that ended without success; check IsLoaded on the bundle to tell the
    /// two apart.
    /// </summary>
    public bool HasCompleted(string name) => Completed.Any(b => b.BundleName == name);

    /// <summary>
    /// Counts by name since the last Clear, so bundles that share a name are counted together. The
    /// closing colon keeps "props" from matching "props2".
    /// </summary>
    public int Completions(VXAssetBundle bundle) => Sequence.Count(e => e.StartsWith("LoadComplete:" + bundle.BundleName + ":", StringComparison.Ordinal));

    /// <summary>The recorded texts other than progress.</summary>
    public IEnumerable<string> WithoutProgress => Sequence.Where(e => !e.StartsWith("LoadProgress:", StringComparison.Ordinal) && !e.StartsWith("AssetLoadProgress:", StringComparison.Ordinal));

    public void Clear()
    {
        Sequence.Clear();
        Progress.Clear();
        AssetProgress.Clear();
        Instances.Clear();
        Obtained.Clear();
        Completed.Clear();
        _lines.Clear();
    }

    public void Dispose()
    {
        VXAssetBundle.OnLoadError -= OnLoadError;
        if (_progress)
        {
            VXAssetBundle.OnLoadProgress -= OnLoadProgress;
            VXAssetBundle.OnAssetLoadProgress -= OnAssetLoadProgress;
        }

        VXAssetBundle.OnLoadComplete -= OnLoadComplete;
        VXAssetBundle.OnUnloadStart -= OnUnloadStart;
        VXAssetBundle.OnAssetLoadError -= OnAssetLoadError;
        VXAssetBundle.OnAssetLoadComplete -= OnAssetLoadComplete;
        VXAssetBundle.OnAssetInstantiated -= OnAssetInstantiated;
        VXAssetBundle.OnAssetObtained -= OnAssetObtained;
    }

    /// <summary>
    /// Gives at most four decimals without trailing zeros, and a point in any culture: 0.5 becomes
    /// "0.5" and 1 becomes "1".
    /// </summary>
    public static string Number(float value) => value.ToString("0.####", CultureInfo.InvariantCulture);

    private void OnLoadError(VXAssetBundle bundle, string? message)
    {
        // A null message reads "<absent>" here but leaves nothing after the colon in Lines, so
        // only Sequence tells null from empty.
        Sequence.Add($"LoadError:{bundle.BundleName}:{message ?? "<absent>"}");
        _lines.Add($"error {bundle.BundleName}: {message}");
    }

    private void OnLoadProgress(string label, float value)
    {
        Progress.Add((label, value));
        Sequence.Add($"LoadProgress:{label}:{Number(value)}");
        // Rounds to three decimals where Sequence has four: 0.12346 gives "0.123" here and
        // "0.1235" there.
        _lines.Add(string.Create(CultureInfo.InvariantCulture, $"progress {label} {value:0.###}"));
    }

    private void OnLoadComplete(VXAssetBundle bundle)
    {
        Completed.Add(bundle);
        // The text fixes IsLoaded as it was at the raise, while the bundle kept in Completed shows
        // its current state.
        Sequence.Add($"LoadComplete:{bundle.BundleName}:{bundle.IsLoaded}");
        _lines.Add($"complete {bundle.BundleName} {(bundle.IsLoaded ? "loaded" : "not loaded")}");
    }

    private void OnUnloadStart(VXAssetBundle bundle) => Sequence.Add($"UnloadStart:{bundle.BundleName}");

    private void OnAssetLoadError(VXAssetBundle bundle, string asset, string message) => Sequence.Add($"AssetLoadError:{asset}:{message}");

    private void OnAssetLoadProgress(VXAssetBundle bundle, string asset, float value)
    {
        AssetProgress.Add((asset, value));
        Sequence.Add($"AssetLoadProgress:{asset}:{Number(value)}");
    }

    private void OnAssetLoadComplete(VXAssetBundle bundle, string asset) => Sequence.Add($"AssetLoadComplete:{asset}");

    private void OnAssetInstantiated(VXAssetBundle bundle, string asset, EngineObject instance)
    {
        Instances.Add(instance);
        Sequence.Add($"AssetInstantiated:{asset}");
    }

    private void OnAssetObtained(VXAssetBundle bundle, string asset, EngineObject? obj)
    {
        Obtained.Add((asset, obj));
        // Only the type's name goes into the text; the object itself is kept in Obtained.
        Sequence.Add($"AssetObtained:{asset}:{(obj is null ? "<absent>" : obj.GetType().Name)}");
    }
}
