using Overprint.Engine.Core;
using Overprint.Server;
using Overprint.Server.Security;
using Overprint.Server.Bundles;
using Overprint.Server.Recognition;

namespace Overprint.Desktop.Embedded;

/// <summary>
/// Brings up embedded mode: the sample content in the data folder (pages, video, bundles), the
/// services with their recognition vocabulary, and the sample pages as targets. Every step is
/// skipped when its result is already there, so only a first start takes long. Runs off the main
/// thread and tells <see cref="Progress"/> what it does.
/// </summary>
internal sealed class EmbeddedStart
{
    private readonly string _dataFolder;
    private readonly int _port;

    public EmbeddedStart(string dataFolder, int port) => (_dataFolder, _port) = (Path.GetFullPath(dataFolder), port);

    public StartupProgress Progress { get; } = new();

    /// <summary>What stops content from showing, as the window says it; null when all went well.</summary>
    public string? Problem { get; private set; }

    public string MarkersFolder => Path.Combine(_dataFolder, BundlesModule.MarkersFolderName);

    /// <summary>Where the app finds its services: its own, or an <c>overprint-server</c> that already serves this data folder; null when there are none.</summary>
    public Uri? Address { get; private set; }

    /// <summary>The client keys of the services at <see cref="Address"/>, which the app's recognition client signs its queries with.</summary>
    public AccessKeyPair? ClientKeys { get; private set; }

    /// <summary>
    /// Brings the services up; the ones it started itself are answered (the caller stops them),
    /// null when it uses another server's or has none (<see cref="Problem"/> then says why).
    /// </summary>
    public EmbeddedServices? Run()
    {
        if (HeldByAnotherServer())
        {
            UseRunningServer();
            return null;
        }

        // Said before the long first-start work, which would be for nothing.
        if (EmbeddedServices.CheckPort(_port) is { } taken)
        {
            Problem = taken;
            return null;
        }

        Log.Info("Starting the embedded services on 127.0.0.1:{0} with data in {1} (a first start makes the sample content and the recognition vocabulary, which takes a while)", _port, _dataFolder);
        try
        {
            Directory.CreateDirectory(_dataFolder);

            var pages = Progress.Begin("Drawing the sample pages", 0.08);
            SamplePages.Ensure(MarkersFolder, pages);
            pages.Done();

            var video = Progress.Begin("Making the sample video (ffmpeg)", 0.25);
            if (!SampleContent.EnsureSampleVideo(_dataFolder))
            {
                Problem = "The sample video could not be made (see the log): its page shows no video.";
            }

            video.Done();

            var bundles = Progress.Begin("Building the sample bundles", 0.35);
            if (!SampleBundles.Ensure(_dataFolder, bundles))
            {
                Problem ??= "The sample bundles could not be built (see the log): their pages show no objects.";
            }

            bundles.Done();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            Problem = $"The data folder {_dataFolder} cannot be used ({e.Message}): the app runs without its services. Choose another with --data DIR.";
            Log.Error("The embedded services cannot use the data folder {0} ({1}); the app runs without them (choose another folder with --data)", _dataFolder, e.Message);
            return null;
        }

        var vocabulary = Progress.Begin("Starting the services (a first start trains the recognition vocabulary)", 0.92);
        var services = EmbeddedServices.Start(_dataFolder, _port, vocabulary, out var problem);
        vocabulary.Done();
        if (services is null)
        {
            Problem = problem;
            return null;
        }

        var targets = Progress.Begin("Registering the sample pages as targets", 1.0);
        try
        {
            if (!SampleTargets.Ensure(services.Service<RecognitionService>(), MarkersFolder, targets))
            {
                Problem ??= "Some sample pages could not be registered as targets (see the log).";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem ??= $"The sample pages could not be registered as targets ({e.Message}).";
            Log.Error("The sample pages could not be registered as targets: {0}", e.Message);
        }

        targets.Done();
        Address = services.BaseAddress;
        ClientKeys = services.Service<AccessKeys>().Client;
        EmbeddedServices.PointConfigurationAt(Address, _dataFolder);
        return services;
    }

    private bool HeldByAnotherServer()
    {
        if (!Directory.Exists(_dataFolder))
        {
            return false;
        }

        try
        {
            using var held = DataFolderLock.Take(_dataFolder);
            return false;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours to judge here: starting the services reports what is wrong with the folder.
            return false;
        }
    }

    // The operator's server runs on this data folder: its targets, videos and bundles are the app's too.
    private void UseRunningServer()
    {
        var step = Progress.Begin("Connecting to the overprint-server that holds the data folder", 0.2);
        var address = new Uri($"http://127.0.0.1:{_port}/");
        if (RunningService.Describe(address) is not { } status)
        {
            Problem = $"Another overprint-server holds the data folder {_dataFolder} but does not answer on port {_port}: start the app with its --port, or with another --data folder.";
            Log.Error("The data folder {0} is held by another overprint-server that does not answer on {1}; the app runs without services", _dataFolder, address);
            return;
        }

        Address = address;
        Log.Info("The data folder {0} is held by the overprint-server on {1} ({2} targets); the app uses its services", _dataFolder, address, status.Targets);
        EmbeddedServices.PointConfigurationAt(address, _dataFolder);
        step.Done();

        // Pages and bundles are static files, as a publish writes them; the video and the targets go through the services' APIs.
        var content = Progress.Begin("Adding the sample content to the running server", 1.0);
        try
        {
            SamplePages.Ensure(MarkersFolder, content);
            var ok = SampleBundles.Ensure(_dataFolder, content);
            if (AccessKeys.TryRead(_dataFolder, Environment.GetEnvironmentVariable, out var keyProblem) is not { } keys)
            {
                Problem = $"The sample content cannot be added to the running overprint-server: {keyProblem}";
                Log.Error("The sample content cannot be added to the running overprint-server: {0}", keyProblem ?? "no keys");
                return;
            }

            ClientKeys = keys.Client;
            using var client = new SignedHttpClient(address, keys.Server, timeout: TimeSpan.FromMinutes(2));
            ok &= SampleContent.EnsureSampleVideo(client);
            ok &= SampleTargets.Ensure(client, MarkersFolder, content);
            if (!ok)
            {
                Problem = "Some sample content could not be added to the running overprint-server (see the log).";
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException)
        {
            Problem = $"The sample content could not be added to the running overprint-server ({e.Message}).";
            Log.Error("The sample content could not be added to the running overprint-server: {0}", e.Message);
        }

        content.Done();
    }
}
