using Overprint.Vision.Synthesis;
using Xunit;

namespace Overprint.Vision.Tests.Synthesis;

public sealed class VocabularyTrainerTests
{
    [Fact]
    public void TrainingTellsHowFarItIsFromTheFirstPageToTheEnd()
    {
        var reports = new List<double>();

        var vocabulary = VocabularyTrainer.FromGeneratedPages(12, 4, 2, progress: new Recorder(reports));

        Assert.True(vocabulary.WordCount > 0);
        // One report per drawn page and one at the end, each within 0 to 1, the last at 1.
        Assert.Equal(13, reports.Count);
        Assert.All(reports, r => Assert.InRange(r, 0.0, 1.0));
        Assert.Equal(1.0, reports[^1]);
        Assert.True(reports.Take(12).All(r => r < 1), "a page's report claims the training is done");
    }

    // Progress<T> posts to the thread pool; this one records at once, from whichever thread reports.
    private sealed class Recorder(List<double> reports) : IProgress<double>
    {
        public void Report(double value)
        {
            lock (reports)
            {
                reports.Add(value);
            }
        }
    }
}
