using Overprint.Server.Bundles;

namespace Overprint.Server;

/// <summary>Every service module the server knows, in the order they are mapped.</summary>
public static class ServerModules
{
    public static IReadOnlyList<IServerModule> All() =>
    [
        new BundlesModule(),
        new Recognition.RecognitionModule(),
        new Videos.VideoHostingModule(),
    ];
}
