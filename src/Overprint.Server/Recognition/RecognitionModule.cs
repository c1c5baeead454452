using System.CommandLine;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Overprint.Server.Health;
using Overprint.Server.Replicas;
using Overprint.Server.Security;

namespace Overprint.Server.Recognition;

/// <summary>The recognition service: target management, queries and the operator's <c>targets</c> commands.</summary>
/// <param name="vocabularyProgress">Told how far the training of a first start's vocabulary is, from 0 to 1.</param>
public sealed class RecognitionModule(RecognitionLimits? limits = null, IProgress<double>? vocabularyProgress = null) : IServerModule
{
    private readonly RecognitionLimits _limits = limits ?? new RecognitionLimits();

    public string Name => "recognition";

    public void ConfigureServices(WebApplicationBuilder builder, ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.Services.AddRequestSigning(options);
        builder.Services.AddSingleton(_limits);
        if (vocabularyProgress is not null)
        {
            builder.Services.AddSingleton(new VocabularyProgress(vocabularyProgress));
        }

        if (options.SharedCatalogue)
        {
            builder.Services.AddSingleton<ITargetStore>(provider => provider.GetRequiredService<PostgresTargetStore>());
            builder.Services.AddSingleton<CatalogueFollower>();
            builder.Services.AddHostedService(provider => provider.GetRequiredService<CatalogueFollower>());
            builder.Services.AddSingleton<IReadinessCheck>(provider => provider.GetRequiredService<CatalogueFollower>());
        }
        else
        {
            builder.Services.AddSingleton<ITargetStore>(_ =>
            {
                Directory.CreateDirectory(RecognitionService.LocalFolder(options));
                return new TargetStore(Path.Combine(RecognitionService.LocalFolder(options), "targets.db"));
            });
        }

        builder.Services.AddSingleton<RecognitionService>();
    }

    public void Map(WebApplication app, ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(app);

        // Keys and the target database load before the first request, not during it.
        app.Services.GetRequiredService<AccessKeys>();

        var service = app.Services.GetRequiredService<RecognitionService>();

        // A shared folder may hold files another replica is adding right now; it is never swept.
        if (!options.SharedCatalogue && options.SharedFolder is null && service.RemoveLeftovers() is var removed and > 0)
        {
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Overprint.Recognition")
                .LogInformation("Removed {Count} image and feature files of targets that an interrupted change left behind.", removed);
        }

        RecognitionEndpoints.Map(app, _limits);
    }

    public IEnumerable<Command> OperatorCommands() => [TargetsCommand.Build()];
}
