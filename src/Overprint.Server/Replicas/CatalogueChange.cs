namespace Overprint.Server.Replicas;

/// <summary>One numbered change of the shared catalogue: a target (by id) or the settings changed.</summary>
public sealed record CatalogueChange(long Number, string Kind, string Subject)
{
    public const string TargetKind = "target";
    public const string SettingsKind = "settings";
}
