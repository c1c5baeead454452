namespace Overprint.Desktop.Embedded;

/// <summary>
/// One printable sample page: what it is called, what it says, and the metadata its target carries;
/// a page without metadata is deliberately not registered, to show what an unknown page looks like.
/// </summary>
internal sealed record SamplePage(int Number, string TargetName, string Title, string Standfirst, string Caption, string? Metadata, int Seed)
{
    /// <summary>The page's file in the markers folder.</summary>
    public string FileName => $"overprint-sample-{Number}.png";

    public bool IsRegistered => Metadata is not null;
}
