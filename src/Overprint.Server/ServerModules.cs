using Overprint.Server.Bundles;

namespace Overprint.Server;

/// <summary>Every service module the server knows, in the order they are mapped.</summary>
public static class ServerModules
{
    /// <param name="vocabularyProgress">Told how far the recognition service's first-start vocabulary training is.</param>
    public static IReadOnlyList<IServerModule> All(IProgress<double>? vocabularyProgress = null) =>
    [
        new BundlesModule(),
        new Recognition.RecognitionModule(vocabularyProgress: vocabularyProgress),
        new Videos.VideoHostingModule(),
    ];
}
