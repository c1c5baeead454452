namespace Overprint.Server.Replicas;

/// <summary>The shared catalogue was made by a newer server, whose schema this one does not know.</summary>
public sealed class CatalogueSchemaException(string message) : InvalidOperationException(message);
