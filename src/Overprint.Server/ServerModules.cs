namespace Overprint.Server;

/// <summary>Every service module the server knows, in the order they are mapped.</summary>
public static class ServerModules
{
    public static IReadOnlyList<IServerModule> All() =>
    [
        new Videos.VideoHostingModule(),
    ];
}
