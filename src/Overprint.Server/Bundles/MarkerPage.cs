using System.Net;
using System.Text;

namespace Overprint.Server.Bundles;

/// <summary>The marker download page: every printable marker image of the markers folder, by name.</summary>
public static class MarkerPage
{
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".pdf", ".svg"];

    /// <summary>The marker files of <paramref name="folder"/> that the page lists, sorted by name.</summary>
    public static IReadOnlyList<string> List(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return new DirectoryInfo(folder).EnumerateFiles()
            .Where(f => f.LinkTarget is null && Extensions.Contains(f.Extension.ToLowerInvariant()) && SafeFilePath.IsSafeSegment(f.Name))
            .Select(f => f.Name)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    public static string Render(string folder)
    {
        var page = new StringBuilder();
        page.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n<title>Overprint markers</title>\n")
            .Append("<style>body{font-family:sans-serif;margin:2em}figure{display:inline-block;margin:1em;text-align:center}")
            .Append("img{max-width:240px;max-height:240px;border:1px solid #ccc}@media print{a.download{display:none}}</style>\n")
            .Append("</head>\n<body>\n<h1>Printable markers</h1>\n<p>Print a page and point the camera at it.</p>\n");
        var markers = List(folder);
        if (markers.Count == 0)
        {
            page.Append("<p>No markers are published yet. They are the PNG, JPEG, PDF and SVG files in the <code>markers</code> folder of the server's data folder.</p>\n");
        }

        foreach (var name in markers)
        {
            var href = Uri.EscapeDataString(name);
            var text = WebUtility.HtmlEncode(name);
            var image = name.EndsWith(".pdf", StringComparison.OrdinalIgnoreCase)
                ? $"<a href=\"{href}\">{text}</a>"
                : $"<a href=\"{href}\"><img src=\"{href}\" alt=\"{text}\"></a>";
            page.Append("<figure>").Append(image)
                .Append($"<figcaption>{text} <a class=\"download\" href=\"{href}\" download>download</a></figcaption></figure>\n");
        }

        return page.Append("</body>\n</html>\n").ToString();
    }
}
