using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace Overprint.Server.Security;

/// <summary>Registration of request signing for the server's modules.</summary>
public static class SignedEndpoints
{
    /// <summary>The replay guard's journal in a data folder.</summary>
    public static string ReplayJournalIn(string dataFolder) => Path.Combine(dataFolder, "security", "replays.journal");

    /// <summary>
    /// Registers the keys (created on first start), the replay guard and the verifier once, whichever
    /// module asks first. A replay guard registered before (one shared between replicas) is kept;
    /// the default one journals to the data folder.
    /// </summary>
    public static IServiceCollection AddRequestSigning(this IServiceCollection services, ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<IReplayGuard>(provider =>
        {
            var log = provider.GetRequiredService<ILoggerFactory>().CreateLogger("Overprint.Security");
            return ReplayCache.Open(ReplayJournalIn(options.DataFolder), provider.GetRequiredService<TimeProvider>().GetUtcNow(), options.ReplayNoncesPerKey, message => log.LogWarning("{Message}", message));
        });
        services.TryAddSingleton(provider =>
        {
            var log = provider.GetRequiredService<ILoggerFactory>().CreateLogger("Overprint.Security");
            return AccessKeys.LoadOrCreate(options.DataFolder, options.Environment, message => log.LogInformation("{Message}", message));
        });
        services.TryAddSingleton(provider => new SignatureVerifier(
            provider.GetRequiredService<AccessKeys>(),
            provider.GetRequiredService<TimeProvider>(),
            provider.GetRequiredService<IReplayGuard>(),
            options.FutureSkew));
        return services;
    }

    /// <summary>Requires a request signed with a key of <paramref name="role"/> within <paramref name="window"/> of the server's clock.</summary>
    public static TBuilder RequireSignature<TBuilder>(this TBuilder builder, KeyRole role, TimeSpan window, long maxBodyBytes)
        where TBuilder : IEndpointConventionBuilder
        => builder.AddEndpointFilter(new SignedEndpointFilter(role, window, maxBodyBytes));

    /// <summary>
    /// Like <see cref="RequireSignature"/> for large bodies: the request must carry the content hash
    /// header, its signature is verified before the body is read, and the body is streamed to a
    /// temporary file in the upload's spool folder (see <see cref="SignedRequest.BodyFile"/>).
    /// </summary>
    public static TBuilder RequireSignedUpload<TBuilder>(this TBuilder builder, KeyRole role, TimeSpan window, long maxBodyBytes, SignedUpload upload)
        where TBuilder : IEndpointConventionBuilder
    {
        ArgumentNullException.ThrowIfNull(upload);
        return builder.AddEndpointFilter(new SignedEndpointFilter(role, window, maxBodyBytes, upload));
    }

    /// <summary>The verified request of a handler behind <see cref="RequireSignature"/> or <see cref="RequireSignedUpload"/>.</summary>
    public static SignedRequest Signed(this HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.Items[SignedRequest.ItemKey] as SignedRequest ?? throw new InvalidOperationException("The endpoint does not require a signature.");
    }
}
