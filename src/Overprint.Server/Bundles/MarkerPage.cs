/*
 * Renders the marker folder as one HTML page built from a fixed head and a card per file. List
 * decides which files count as markers, and Render turns those names into links. The marker route
 * and MarkerPdf.Build also go through List, so a change to its filter alters what can be
 * downloaded and what is printed, not just what is shown. The folder is read anew on each call, so
 * added or removed files show on the next request.
 */
using System.Net;
using System.Text;

namespace Overprint.Server.Bundles;

/// <summary>The marker download page: every printable marker image of the markers folder, by name.</summary>
public static class MarkerPage
{
    /// <summary>
    /// Entries must be lower case and start with the dot, because List lowers a file's extension
    /// before looking it up: "Map.PNG" matches ".png".
    /// </summary>
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".pdf", ".svg"];

    /// <summary>The marker files of <paramref name="folder"/> that the page lists, sorted by name.</summary>
    public static IReadOnlyList<string> List(string folder)
    {
        if (!Directory.Exists(folder))
        {
            // A missing folder counts as an empty one, so the page still renders with its notice.
            return [];
        }

        // Only the folder's own files are read, not those in subfolders, and links are left out.
        // Ordinal order puts upper case before lower: "B.png" comes before "a.png".
        return new DirectoryInfo(folder).EnumerateFiles()
            .Where(f => f.LinkTarget is null && Extensions.Contains(f.Extension.ToLowerInvariant()) && SafeFilePath.IsSafeSegment(f.Name))
            .Select(f => f.Name)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>
    /// The page: a card per marker with its picture as a thumbnail and a download link, and the
    /// printable PDF of all image markers for A4 and for US Letter.
    /// </summary>
    public static string Render(string folder)
    {
        var markers = List(folder);
        var page = new StringBuilder();
        // The literal is not interpolated, so the braces in the CSS stand as they are.
        page.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Overprint: printable pages</title>
            <style>
            :root{--ink:#1d1f24;--dim:#5d6470;--line:#dfe2e8;--accent:#1f6fd1;--paper:#f6f5f1}
            *{box-sizing:border-box}
            body{margin:0;font-family:"DejaVu Sans",system-ui,sans-serif;color:var(--ink);background:var(--paper)}
            header{background:#1b1e24;color:#fff;padding:28px 40px}
            header h1{margin:0 0 6px;font-size:28px;font-weight:600}
            header p{margin:0;color:#c8ccd4;max-width:60em;line-height:1.5}
            main{padding:28px 40px 48px}
            .print{display:flex;flex-wrap:wrap;gap:12px;align-items:center;margin:0 0 28px}
            .print span{color:var(--dim);margin-right:4px}
            a.button{display:inline-block;padding:10px 18px;border-radius:8px;background:var(--accent);color:#fff;text-decoration:none;font-weight:600}
            a.button.secondary{background:#fff;color:var(--accent);border:1px solid var(--accent)}
            .grid{display:grid;grid-template-columns:repeat(auto-fill,minmax(220px,1fr));gap:24px}
            figure{margin:0;background:#fff;border:1px solid var(--line);border-radius:10px;padding:14px;box-shadow:0 1px 3px rgba(0,0,0,.06)}
            figure a.thumb{display:flex;align-items:center;justify-content:center;height:300px;background:#eceae4;border-radius:6px;overflow:hidden}
            figure img{max-width:100%;max-height:300px;box-shadow:0 2px 6px rgba(0,0,0,.18)}
            figcaption{margin-top:12px;display:flex;flex-direction:column;gap:6px;font-size:14px}
            figcaption .name{overflow-wrap:anywhere}
            figcaption a{color:var(--accent);font-weight:600;text-decoration:none;white-space:nowrap}
            .empty{color:var(--dim)}
            @media print{header,.print,figcaption a{display:none}}
            </style>
            </head>
            <body>
            <header>
            <h1>Printable pages</h1>
            <p>Print a page at 100 % (no "fit to page"), lay it flat in good light and point the camera at it: its video or 3D object appears on it. Each page is also a PNG to download.</p>
            </header>
            <main>

            """);
        // Taking PDF and SVG away from List's extensions leaves PNG and JPEG, the kinds
        // MarkerPdf.Build draws. With none of them Build returns null and the link would answer
        // 404, so the buttons are left out. A new extension in the list would be counted here and
        // needs the same check in MarkerPdf.
        var images = markers.Count(n => !n.EndsWith(".pdf", StringComparison.OrdinalIgnoreCase) && !n.EndsWith(".svg", StringComparison.OrdinalIgnoreCase));
        if (images > 0)
        {
            page.Append("<div class=\"print\"><span>All pages in one PDF:</span>");
            var first = true;
            foreach (var (key, sheet) in MarkerPdf.Sizes)
            {
                // The route strips ".pdf" from the file name and looks up the rest in
                // MarkerPdf.Sizes, so the link must carry the dictionary key, as in
                // "print/a4.pdf", not the display name. The first size gets the filled button, the
                // others the outlined one.
                page.Append($"<a class=\"button{(first ? "" : " secondary")}\" href=\"{PdfFolder}/{key}.pdf\">{WebUtility.HtmlEncode(sheet.Name)} (PDF)</a>");
                first = false;
            }

            page.Append("</div>\n");
        }

        if (markers.Count == 0)
        {
            page.Append("<p class=\"empty\">No markers are published yet. They are the PNG, JPEG, PDF and SVG files in the <code>markers</code> folder of the server's data folder.</p>\n");
        }

        page.Append("<div class=\"grid\">\n");
        foreach (var name in markers)
        {
            // The name is encoded twice for two places: as a URL segment for links and as HTML for
            // visible text and the alt attribute. "a b.png" gives the link "a%20b.png" but the
            // text "a b.png". The link is relative and resolves only when the page's address ends
            // in a slash.
            var href = Uri.EscapeDataString(name);
            var text = WebUtility.HtmlEncode(name);
            // Goes into the markup unencoded, which holds because List lets through only the fixed
            // extensions: "map.jpeg" gives "JPEG".
            var kind = Path.GetExtension(name).TrimStart('.').ToUpperInvariant();
            // A PDF gets a text tile in place of an image element; the other kinds, SVG included,
            // use the full file as their own thumbnail, loaded lazily.
            var picture = name.EndsWith(".pdf", StringComparison.OrdinalIgnoreCase)
                ? $"<a class=\"thumb\" href=\"{href}\">PDF</a>"
                : $"<a class=\"thumb\" href=\"{href}\"><img src=\"{href}\" alt=\"{text}\" loading=\"lazy\"></a>";
            page.Append("<figure>").Append(picture)
                .Append($"<figcaption><span class=\"name\">{text}</span><a href=\"{href}\" download>Download {kind}</a></figcaption></figure>\n");
        }

        return page.Append("</div>\n</main>\n</body>\n</html>\n").ToString();
    }

    /// <summary>The folder under <c>/markers/</c> that serves the PDF of all pages, one file per sheet size.</summary>
    public const string PdfFolder = "print";
}
