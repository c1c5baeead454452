using System.CommandLine;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Overprint.Server.Videos;

/// <summary>The video hosting service: a catalogue of videos by numeric id, their files served with range requests, and its management.</summary>
public sealed class VideoHostingModule : IServerModule
{
    public string Name => "videos";

    public void ConfigureServices(WebApplicationBuilder builder, ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(options);
        builder.Services.AddSingleton(_ => new VideoCatalog(options.DataFolder));
        builder.Services.AddSingleton(_ => new ManagementAuth(ManagementAuth.ReadKey(options.DataFolder, Environment.GetEnvironmentVariable, out var _)));
    }

    public void Map(WebApplication app, ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(options);
        var auth = app.Services.GetRequiredService<ManagementAuth>();
        if (!auth.IsConfigured)
        {
            ManagementAuth.ReadKey(options.DataFolder, Environment.GetEnvironmentVariable, out var problem);
            app.Logger.LogWarning("Video management is off: {Problem}", problem);
        }

        VideoEndpoints.Map(app, app.Services.GetRequiredService<VideoCatalog>(), auth);
    }

    public IEnumerable<Command> OperatorCommands() => [VideoCommands.Build()];
}
