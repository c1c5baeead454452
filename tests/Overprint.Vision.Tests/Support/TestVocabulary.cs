using Overprint.Vision.Recognition.Index;
using Overprint.Vision.Synthesis;


namespace Overprint.Vision.Tests.Support;

/// <summary>One small vocabulary shared by the tests (training it takes a moment).</summary>
public static class TestVocabulary
{
    private static readonly Lazy<BinaryVocabulary> Shared = new(() => VocabularyTrainer.FromGeneratedPages(80, 8, 4));

    public static BinaryVocabulary Instance => Shared.Value;
}
