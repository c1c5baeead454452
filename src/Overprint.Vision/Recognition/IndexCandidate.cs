namespace Overprint.Vision.Recognition;

/// <summary>A target slot proposed by the index, with its vote score.</summary>
public readonly record struct IndexCandidate(int Slot, float Score);
