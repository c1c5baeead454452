using System.CommandLine;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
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
        builder.Services.AddSingleton(_ => new VideoCatalog(options.DataFolder));
    }

    public void Map(WebApplication app, ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(app);

        // Keys load (or are created) before the first request, not during it.
        app.Services.GetRequiredService<AccessKeys>();
        VideoEndpoints.Map(app, app.Services.GetRequiredService<VideoCatalog>(), maxUploadBytes);
    }

    public IEnumerable<Command> OperatorCommands() => [VideoCommands.Build()];
}
