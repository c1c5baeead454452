namespace Overprint.Engine.Rendering;

/// <summary>One part of a split mesh: the mesh's vertex numbers it uses, and its triangles as indices into them.</summary>
public sealed record IndexedPart(int[] Vertices, int[] Indices);
