using System.Text;

namespace Overprint.Server;

/// <summary>Names and titles that people read: one form for each text, and nothing that reorders what is shown.</summary>
public static class DisplayText
{
    /// <summary>
    /// The text trimmed and in Unicode normalisation form C, so that texts that look the same are the
    /// same; null when the text is not valid Unicode (a lone surrogate).
    /// </summary>
    public static string? Normalize(string? text)
    {
        if (text is null)
        {
            return null;
        }

        try
        {
            return text.Trim().Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>True when the text has a control character or a bidirectional control (marks, embeddings, overrides, isolates).</summary>
    public static bool HasControls(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Any(c => char.IsControl(c) || IsBidiControl(c));
    }

    private static bool IsBidiControl(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
