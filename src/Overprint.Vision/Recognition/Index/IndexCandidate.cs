namespace Overprint.Vision.Recognition.Index;

/// <summary>A target slot proposed by the index, with its vote score.</summary>
public readonly record struct IndexCandidate(int Slot, float Score);
