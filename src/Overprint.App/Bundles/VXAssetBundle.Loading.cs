
using System.Collections;
using System.Globalization;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.App.Bundles;

public sealed partial class VXAssetBundle
{
    private const string AlreadyLoadedWarning = "It looks like this bundle is already loaded. Please unload it first if you want to re-load it";
    private const string ManifestStepLabel = "Manifest asset loading";
    private const string NoHolderForFileMessage = "Cannot load an AssetBundle asynchronously from a file without a coroutine holder MonoBehaviour";
    private const string NoHolderForMemoryMessage = "Cannot load an AssetBundle asynchronously from memory without a coroutine holder MonoBehaviour";

    private static readonly string[] MemoryUnits = ["B", "KB", "MB", "GB"];

    /// <summary>The running routine load, if any: its log handler stands down once it has stopped.</summary>
    private Coroutine? _loadRoutine;

    /// <summary>
    /// Starts loading from the bundle's source and returns at once: bytes first, then a readable stream,
    /// then a file address; any other address is downloaded. Does nothing while loading or loaded.
    /// </summary>
    public void LoadBundle(bool async = false)
    {
        if (isLoading || isLoaded)
        {
            return;
        }

        isLoading = true;
        if (bundleBytes is { Length: > 0 })
        {
            if (async)
            {
                LoadFromMemoryAsync();
            }
            else
            {
                LoadFromMemory();
            }
        }
        else if (bundleStream is { CanRead: true })
        {
            if (async)
            {
                LoadFromStreamAsync();
            }
            else
            {
                LoadFromStream();
            }
        }
        else if (bundleUri is null)
        {
            // No usable source: nothing to start, the bundle stays marked as loading.
        }
        else if (!bundleUri.IsFile)
        {
            LoadFromURL();
        }
        else if (async)
        {
            LoadFromFileAsync();
        }
        else
        {
            LoadFromFile();
        }
    }

    /// <summary>"MEMORY_BUNDLE_" with the size in the largest unit that keeps it at 1 or more, at most two decimals.</summary>
    internal static string MemoryLabel(int byteCount)
    {
        var n = (float)byteCount;
        var i = 0;
        while (n * 0.0009765625f >= 1f && i < MemoryUnits.Length - 1)
        {
            n *= 0.0009765625f;
            i++;
        }

        return string.Format(CultureInfo.CurrentCulture, "MEMORY_BUNDLE_{0:0.##}{1}", n, MemoryUnits[i]);
    }

    internal static string StreamLabel(Stream stream) =>
        string.Format(CultureInfo.InvariantCulture, "STREAM_BUNDLE_{0}", stream.GetHashCode());

    /// <summary>The local path of a file address: "file://" dropped, backslashes made forward, doubled slashes halved once.</summary>
    internal static string FilePathOf(Uri uri) =>
        uri.ToString().Replace("file://", "", StringComparison.Ordinal).Replace('\\', '/').Replace("//", "/", StringComparison.Ordinal);

    internal static bool CheckFileExistence(string? absolutePath, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(absolutePath))
        {
            error = "The given path is null or empty";
            return false;
        }

        if (File.Exists(absolutePath))
        {
            return true;
        }

        error = "File at the given path does not exist or is not accessible";
        return false;
    }

    private static float StepProgress(Ref<int> currentStep, Ref<int> stepCount, float stepAmount)
    {
        currentStep.Value++;
        return currentStep.Value < stepCount.Value ? stepAmount * currentStep.Value : 1f;
    }

    /// <summary>
    /// A log handler that turns the first error or exception logged while it is subscribed into the failure
    /// of this load, reported inside the logging call; it removes itself then.
    /// </summary>
    /// <remarks>
    /// A routine that is stopped midway (its holder destroyed) never reaches its own removal of the handler;
    /// the handler then removes itself at the next message without reporting anything. A raise that was
    /// under way when the handler fired (an error logged by a listener of the report) still calls it; it
    /// then does nothing, so a load reports its failure once.
    /// </remarks>
    private LogMessageHandler SubscribeLoadErrorWatch(Action onError, Func<bool>? abandoned = null)
    {
        LogMessageHandler? onExceptionCallback = null;
        var fired = false;
        onExceptionCallback = (_, _, type) =>
        {
            if (fired)
            {
                return;
            }

            if (abandoned is not null && abandoned())
            {
                Log.MessageLogged -= onExceptionCallback;
                return;
            }

            if (type is not (LogType.Error or LogType.Exception))
            {
                return;
            }

            fired = true;
            Log.MessageLogged -= onExceptionCallback;
            onError();
            SendLoadErrorEvents(null, []);
        };
        Log.MessageLogged += onExceptionCallback;
        return onExceptionCallback;
    }

    private void LoadFromFile()
    {
        if (loadedBundle is not null)
        {
            Log.Warning(AlreadyLoadedWarning);
            return;
        }

        var absolutePath = FilePathOf(bundleUri!);
        if (!CheckFileExistence(absolutePath, out var error))
        {
            SendLoadErrorEvents(error, []);
            return;
        }

        loadedBundle = AssetArchive.OpenFile(absolutePath);
        ReadManifestNow();
        RunInitStepIfNeeded();
        OnLoadComplete?.Invoke(this);
    }

    private void LoadFromMemory()
    {
        if (loadedBundle is not null)
        {
            Log.Warning(AlreadyLoadedWarning);
            return;
        }

        OpenWatched(() => AssetArchive.OpenMemory(bundleBytes!), _ =>
        {
            ReadManifestNow();
            RunInitStepIfNeeded();
            OnLoadComplete?.Invoke(this);
        });
    }

    private void LoadFromStream()
    {
        if (loadedBundle is not null)
        {
            Log.Warning(AlreadyLoadedWarning);
            return;
        }

        var kept = OpenWatched(() => AssetArchive.OpenStream(bundleStream!), archive =>
        {
            isLoaded = archive is not null;
            ReadManifestNow();
        });
        if (kept)
        {
            RunInitStepIfNeeded();
            OnLoadComplete?.Invoke(this);
        }
    }

    /// <summary>
    /// Opens the archive with the load-error watch on and keeps it, then runs <paramref name="whileWatched"/>
    /// still under the watch. Answers false, keeping nothing, when opening reported a failure.
    /// </summary>
    private bool OpenWatched(Func<AssetArchive?> open, Action<AssetArchive?> whileWatched)
    {
        var receivedErrorMessage = false;
        var onExceptionCallback = SubscribeLoadErrorWatch(() => receivedErrorMessage = true);
        try
        {
            var archive = open();
            if (receivedErrorMessage)
            {
                // The failure has been reported; an archive opened anyway is not kept.
                archive?.Unload(true);
                return false;
            }

            loadedBundle = archive;
            whileWatched(archive);
            return true;
        }
        finally
        {
            Log.MessageLogged -= onExceptionCallback;
        }
    }

    private void ReadManifestNow()
    {
        if (loadedBundle is not null)
        {
            loadedManifest = loadedBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        }
    }

    private void LoadFromFileAsync() => StartLoadRoutine(NoHolderForFileMessage, LoadFromFileCoroutine);

    private void LoadFromMemoryAsync() => StartLoadRoutine(NoHolderForMemoryMessage, LoadFromMemoryCoroutine);

    // The stream form reports the same message as the memory form.
    private void LoadFromStreamAsync() => StartLoadRoutine(NoHolderForMemoryMessage, LoadFromStreamCoroutine);

    private void StartLoadRoutine(string noHolderMessage, Func<IEnumerator> routine)
    {
        if (loadedBundle is not null)
        {
            Log.Warning(AlreadyLoadedWarning);
            return;
        }

        if (!EngineObject.IsAlive(CoroutineHolder))
        {
            SendLoadErrorEvents(noHolderMessage, []);
            return;
        }

        _loadRoutine = null;
        _loadRoutine = CoroutineHolder.StartCoroutine(routine());
    }

    private IEnumerator LoadFromFileCoroutine()
    {
        var absolutePath = FilePathOf(bundleUri!);
        if (!CheckFileExistence(absolutePath, out var error))
        {
            SendLoadErrorEvents(error, []);
            yield break;
        }

        yield return LoadLocalCoroutine(absolutePath, () => AssetArchive.OpenFileAsync(absolutePath));
    }

    private IEnumerator LoadFromMemoryCoroutine()
    {
        var bytes = bundleBytes!;
        return LoadLocalCoroutine(MemoryLabel(bytes.Length), () => AssetArchive.OpenMemoryAsync(bytes));
    }

    private IEnumerator LoadFromStreamCoroutine()
    {
        var stream = bundleStream!;
        return LoadLocalCoroutine(StreamLabel(stream), () => AssetArchive.OpenStreamAsync(stream));
    }

    /// <summary>The shape every routine load shares: archive step, then manifest step, under one log handler.</summary>
    private IEnumerator LoadLocalCoroutine(string progressString, Func<ArchiveOpenOperation> open)
    {
        var stepCount = new Ref<int>(2);
        var currentStep = new Ref<int>(0);
        var receivedErrorMessage = false;
        // The handle is known once the first step has returned; until then the routine is running.
        var onExceptionCallback = SubscribeLoadErrorWatch(() => receivedErrorMessage = true, () => _loadRoutine is { IsRunning: false });
        try
        {
            var bundleState = open();
            yield return LoadLocalBundleCoroutine(bundleState, progressString, currentStep, stepCount);
            if (receivedErrorMessage)
            {
                // Reported by the handler, which has removed itself; an archive opened anyway is released.
                if (!isLoaded && loadedBundle is not null)
                {
                    loadedBundle.Unload(true);
                    loadedBundle = null;
                }

                yield break;
            }

            yield return LoadLocalManifestCoroutine(currentStep, stepCount);
        }
        finally
        {
            Log.MessageLogged -= onExceptionCallback;
        }
    }

    /// <summary>The archive step: progress under the source label while the open is pending, then the open archive.</summary>
    private IEnumerator LoadLocalBundleCoroutine(ArchiveOpenOperation? bundleState, string progressString, Ref<int> currentStep, Ref<int> stepCount)
    {
        if (bundleState is null)
        {
            yield break;
        }

        var stepAmount = 1f / stepCount.Value;

        // Progress is read once per poll: the work may finish between two reads.
        float progress;
        while (!bundleState.IsDone && (progress = bundleState.Progress) <= 0.9f)
        {
            OnLoadProgress?.Invoke(progressString, (stepAmount * currentStep.Value) + (progress * stepAmount));
            yield return waitOneFrame;
        }

        var archive = bundleState.Archive;
        if (archive is null)
        {
            yield break;
        }

        // The step counter advances only when someone listens: the argument is evaluated only for a raise.
        OnLoadProgress?.Invoke(progressString, StepProgress(currentStep, stepCount, stepAmount));
        loadedBundle = archive;
    }

    /// <summary>The manifest step: reads the manifest asset, decides the root bundle, runs the init step and completes the load.</summary>
    private IEnumerator LoadLocalManifestCoroutine(Ref<int> currentStep, Ref<int> stepCount)
    {
        if (loadedBundle is null)
        {
            yield break;
        }

        var stepAmount = 1f / stepCount.Value;
        var manifestLoadState = loadedBundle.LoadAssetAsync<AssetBundleManifest>(AssetBundleManifest.AssetName);
        float progress;
        while (!manifestLoadState.IsDone && (progress = manifestLoadState.Progress) <= 0.9f)
        {
            OnLoadProgress?.Invoke(ManifestStepLabel, (stepAmount * currentStep.Value) + (progress * stepAmount));
            yield return waitOneFrame;
        }

        OnLoadProgress?.Invoke(ManifestStepLabel, StepProgress(currentStep, stepCount, stepAmount));
        var asset = manifestLoadState.Asset;

        // A listener of a failure reported during this step may have unloaded the bundle: it stays unloaded.
        if (loadedBundle is not null)
        {
            if (asset is not null)
            {
                loadedManifest = asset as AssetBundleManifest;
            }

            isRootBundle = PlatformName.IsPlatform(bundleName);
        }

        RunInitStepIfNeeded();
        OnLoadComplete?.Invoke(this);
    }
}
