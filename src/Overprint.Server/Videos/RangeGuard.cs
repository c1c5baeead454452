using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Overprint.Server.Videos;

/// <summary>Refuses range requests built to make the server send the same bytes many times over.</summary>
public static class RangeGuard
{
    /// <summary>More ranges than this in one request are refused.</summary>
    public const int MaxRanges = 8;

    /// <summary>
    /// Drops a Range header whose unit is not bytes, so the request is answered whole (200), as a
    /// server does with range units it does not know; the file result would otherwise treat it as bytes.
    /// </summary>
    public static void IgnoreOtherUnits(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var range = request.Headers.Range.ToString();
        if (range.Length > 0 && !range.TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            request.Headers.Remove("Range");
        }
    }

    /// <summary>True when the Range header asks for more than <see cref="MaxRanges"/> ranges or for ranges that overlap.</summary>
    public static bool IsAbusive(string? rangeHeader, long length)
    {
        if (string.IsNullOrEmpty(rangeHeader) || !rangeHeader.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var parts = rangeHeader["bytes=".Length..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length <= 1)
        {
            return false;
        }

        if (parts.Length > MaxRanges)
        {
            return true;
        }

        var spans = new List<(long Start, long End)>();
        foreach (var part in parts)
        {
            var dash = part.IndexOf('-', StringComparison.Ordinal);
            if (dash < 0)
            {
                return false; // malformed: left to the ordinary range handling, which ignores it
            }

            var first = part[..dash];
            var last = part[(dash + 1)..];
            long start, end;
            if (first.Length == 0)
            {
                if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var suffix))
                {
                    return false;
                }

                (start, end) = (Math.Max(0, length - suffix), length - 1);
            }
            else
            {
                if (!long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out start))
                {
                    return false;
                }

                end = last.Length == 0 ? length - 1
                    : long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var e) ? Math.Min(e, length - 1) : -1;
                if (end < 0)
                {
                    return false;
                }
            }

            spans.Add((start, end));
        }

        spans.Sort();
        for (var i = 1; i < spans.Count; i++)
        {
            if (spans[i].Start <= spans[i - 1].End)
            {
                return true;
            }
        }

        return false;
    }
}
