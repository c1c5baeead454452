namespace Overprint.Engine.Assets;

/// <summary>What an archive entry holds; stored as one byte in the table of contents.</summary>
public enum AssetKind : byte
{
    Texture = 1,
    Mesh = 2,
    Material = 3,
    ObjectTemplate = 4,
    Text = 5,
    Manifest = 6,
}
