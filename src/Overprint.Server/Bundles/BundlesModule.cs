using System.CommandLine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Overprint.Server.Bundles;

/// <summary>
/// The bundle and marker server: the data folder's <c>bundles/</c> tree
/// (<c>&lt;app version&gt;_&lt;engine version&gt;/&lt;platform&gt;/&lt;files&gt;</c>) under <c>/bundles/</c>, and the
/// marker download page with its images under <c>/markers/</c> and the printable PDF of them
/// under <c>/markers/print/</c>. Read-only: it writes nothing.
/// </summary>
public sealed class BundlesModule : IServerModule
{
    public const string BundlesFolderName = "bundles";
    public const string MarkersFolderName = "markers";

    public string Name => "bundles";

    public void ConfigureServices(WebApplicationBuilder builder, ServerOptions options)
    {
        builder.Services.AddSingleton<ServedBytes>();
    }

    public void Map(WebApplication app, ServerOptions options)
    {
        var bundles = Path.Combine(options.DataFolder, BundlesFolderName);
        var markers = Path.Combine(options.DataFolder, MarkersFolderName);
        string[] methods = [HttpMethods.Get, HttpMethods.Head];

        app.MapMethods("/bundles/{**path}", methods, (HttpContext context, ServedBytes counter) =>
            StaticFileEndpoint.Serve(context, bundles, RequestPath(context, "/bundles/"), counter));

        // The page's links are relative, so it is served only at the address with the closing slash.
        app.MapMethods("/markers/", methods, (HttpContext context) => context.Request.Path.Value == "/markers"
            ? Results.Redirect("/markers/")
            : Results.Content(MarkerPage.Render(markers), "text/html; charset=utf-8"));
        app.MapMethods($"/markers/{MarkerPage.PdfFolder}/{{file}}", methods, (string file) =>
            file.EndsWith(".pdf", StringComparison.Ordinal) && MarkerPdf.Sizes.TryGetValue(file[..^4], out var sheet) && MarkerPdf.Build(markers, sheet) is { } pdf
                ? Results.File(pdf, "application/pdf", $"overprint-pages-{file}")
                : Results.NotFound());
        app.MapMethods("/markers/{name}", methods, (HttpContext context, string name, ServedBytes counter) =>
            MarkerPage.List(markers).Contains(name, StringComparer.Ordinal)
                ? StaticFileEndpoint.Serve(context, markers, name, counter)
                : Results.NotFound());
    }

    public IEnumerable<Command> OperatorCommands() => [BundlesCommand.Create()];

    // The path as the server decoded it, not the route value, so that every segment is checked as sent.
    private static string RequestPath(HttpContext context, string prefix)
    {
        var path = context.Request.Path.Value ?? "";
        return path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : "";
    }
}
