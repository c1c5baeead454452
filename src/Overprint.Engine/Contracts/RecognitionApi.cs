namespace Overprint.Engine.Contracts;

/// <summary>The recognition service's routes: every one sits under <see cref="Prefix"/>.</summary>
public static class RecognitionApi
{
    public const string Prefix = "/recognition/v1";

    /// <summary>Answered with a <see cref="StatusAnswer"/>.</summary>
    public const string Status = "/status";

    /// <summary>Takes one signed JPEG frame; answered with a <see cref="QueryAnswer"/>.</summary>
    public const string Query = "/query";

    /// <summary>
    /// The header of every query answer that gives the service's own time for the query, in
    /// milliseconds (decoding, features, search and verification), so that a client can tell it
    /// from the time the network took.
    /// </summary>
    public const string QueryTimeHeader = "X-Query-Time-Ms";
}
