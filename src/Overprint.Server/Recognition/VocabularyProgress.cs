namespace Overprint.Server.Recognition;

/// <summary>Where the recognition service tells how far the training of its vocabulary is, from 0 to 1.</summary>
public sealed record VocabularyProgress(IProgress<double> Progress);
