using Overprint.App.Bundles;
using Overprint.Engine.Platform;
using Overprint.Engine.Testing;

namespace Overprint.App.Tests.Support;

/// <summary>A headless engine, a routine holder, an event recorder and a scratch folder, with the bundle events cleared around each test.</summary>
public sealed class BundleTestContext : IDisposable
{
    public BundleTestContext(bool recordProgress = true)
    {
        PrivateAccess.ClearStaticEvents(typeof(VXAssetBundle));
        ApplicationInfo.IsEditor = false;
        Host = new TestHost();
        Holder = Host.Add<RoutineHolder>("Holder");
        Events = new BundleEvents(recordProgress);
        Folder = Directory.CreateTempSubdirectory("overprint-bundle-").FullName;
    }

    public TestHost Host { get; }

    public RoutineHolder Holder { get; }

    public BundleEvents Events { get; }

    public string Folder { get; }

    /// <summary>Steps frames while archive work runs on worker threads, until the condition holds (bounded in real time).</summary>
    public void Pump(Func<bool> condition, string? what = null) => Host.PumpUntil(condition, TimeSpan.FromSeconds(20), what);

    public void PumpUntilCompleted(VXAssetBundle bundle, int completions = 1) =>
        Pump(() => Events.Completions(bundle) >= completions, $"Load completion of {bundle.BundleName}");

    /// <summary>A bundle loaded within the call from <paramref name="bytes"/>.</summary>
    public VXAssetBundle LoadedFromMemory(byte[] bytes, string name = "props")
    {
        var bundle = new VXAssetBundle(name, bytes, Holder);
        bundle.LoadBundle();
        if (!bundle.IsLoaded)
        {
            throw new InvalidOperationException("The sample bundle did not load.");
        }

        Events.Clear();
        Host.ClearLog();
        return bundle;
    }

    public string WriteFile(string fileName, byte[] bytes)
    {
        var path = Path.Combine(Folder, fileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        // Stops routine loads still running, so that their log handlers stand down.
        Overprint.Engine.Core.EngineObject.Destroy(Holder.SceneObject);
        Events.Dispose();
        PrivateAccess.ClearStaticEvents(typeof(VXAssetBundle));
        ApplicationInfo.IsEditor = false;
        Host.Dispose();
        Directory.Delete(Folder, true);
    }
}
