using System.CommandLine;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Overprint.Server.Replicas;
using Overprint.Server.Security;

namespace Overprint.Server.Videos;

/// <summary>The video hosting service: a catalogue of videos by numeric id, their files served with range requests, and its signed management.</summary>
/// <param name="maxUploadBytes">The largest video file an upload may carry.</param>
public sealed class VideoHostingModule(long maxUploadBytes = VideoEndpoints.MaxUploadBytes) : IServerModule
{
    public string Name => "videos";

    public void ConfigureServices(WebApplicationBuilder builder, ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(options);
        builder.Services.AddRequestSigning(options);
        builder.Services.AddSingleton(provider => options.SharedCatalogue
            ? VideoCatalog.Shared(options.SharedFolder ?? throw new InvalidOperationException("A shared video catalogue needs the shared folder."), provider.GetRequiredService<PostgresCatalogue>())
            : new VideoCatalog(options.DataFolder));
    }

    public void Map(WebApplication app, ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(app);

        // Keys load (or are created) before the first request, not during it.
        app.Services.GetRequiredService<AccessKeys>();
        var catalog = app.Services.GetRequiredService<VideoCatalog>();
        // A shared folder may hold an upload another replica is adding right now; it is never swept.
        var (files, bytes) = catalog.IsShared ? (0, 0L) : catalog.RemoveLeftovers();
        if (files > 0)
        {
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Overprint.Videos")
                .LogInformation("Removed {Files} files ({Bytes} bytes) that an interrupted upload left behind.", files, bytes);
        }

        VideoEndpoints.Map(app, catalog, maxUploadBytes);
    }

    public IEnumerable<Command> OperatorCommands() => [VideoCommands.Build()];
}
