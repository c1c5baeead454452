/*
 * Runs recognition end to end: features of generated pages go into an index, and synthetic camera
 * views are then queried against it. xUnit creates a new instance of the class for each test case,
 * so the shared index starts with the same pages each time and a test may add or remove targets
 * freely. Tests that need other settings build an index of their own. Seeds outside the indexed
 * range serve as pages the index does not know. The second look is passed as a callback, which
 * lets a test count whether it was taken.
 */
using Overprint.Vision.Recognition;
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Recognition.Storage;
using Overprint.Vision.Synthesis;
using Overprint.Vision.Tests.Support;

namespace Overprint.Vision.Tests.Recognition;

public sealed class RecognitionIndexTests : IDisposable
{
    private readonly RecognitionIndex _index = new(TestVocabulary.Instance);

    public RecognitionIndexTests()
    {
        // Seeds 100 to 129 make 30 targets; the expected counts of 29 after a removal and 30 after
        // a replacement depend on this.
        for (var seed = 100; seed < 130; seed++)
        {
            _index.Add($"page-{seed}", Views.TargetFeatures(seed));
        }
    }

    public void Dispose() => _index.Dispose();

    [Theory]
    [InlineData(100, 1.0, 0)]
    [InlineData(107, 0.5, 35)]
    [InlineData(115, 1.3, 20)]
    [InlineData(129, 0.7, 45)]
    public void AViewOfATargetIsRecognisedAsThatTarget(int seed, double scale, double tilt)
    {
        var query = Views.QueryFeatures(seed, new ViewParameters(scale, tilt, 30, BlurSigma: 0.7, NoiseSigma: 3), out var truth);

        var match = _index.Recognize(query);

        Assert.NotNull(match);
        Assert.Equal($"page-{seed}", match.Id);
        // The right id is not enough: the outline found must also lie close to the true corners.
        Assert.True(Views.MaxCornerError(match.Corners, truth) < 12);
    }

    /// <summary>
    /// Each pair runs both ways round, so a page that is simply easier to recognise cannot win both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(101, 102)]
    [InlineData(102, 101)]
    [InlineData(117, 124)]
    [InlineData(124, 117)]
    public void OfTwoPagesInViewThePageAtTheCentreIsTheAnswer(int centre, int edge)
    {
        // The centre page whole, the other nearer and larger, cut by the frame's left edge with most of it in view.
        using var frame = new OpenCvSharp.Mat(480, 640, OpenCvSharp.MatType.CV_8UC1, new OpenCvSharp.Scalar(90));
        // Centred in the 640 by 480 frame: 240 + 160 / 2 = 320 across, and 133 + 213 / 2 = 239.5
        // down.
        Paste(frame, centre, new OpenCvSharp.Rect(240, 133, 160, 213));
        // Spans x from -90 to 210, so 210 of its 300 columns are visible and it ends before the
        // centre page starts at 240. Its visible area, 210 by 400, is still more than twice that
        // of the centre page.
        Paste(frame, edge, new OpenCvSharp.Rect(-90, 40, 300, 400));
        using var decoded = ImageDecoder.DecodeGrayMat(ViewSynthesizer.EncodeJpeg(frame))!;
        var query = FeatureExtractor.ForQueries().Extract(decoded);

        Assert.Equal($"page-{centre}", _index.Recognize(query)?.Id);
    }

    /// <summary>
    /// Scales the page to the size of the place and copies what lies right of the frame's left
    /// edge. Only an overhang on the left is cut; a place that passes another edge makes taking the
    /// frame region throw.
    /// </summary>
    private static void Paste(OpenCvSharp.Mat frame, int seed, OpenCvSharp.Rect place)
    {
        using var page = PageGenerator.Generate(seed);
        using var sized = page.Resize(place.Size, interpolation: OpenCvSharp.InterpolationFlags.Area);
        // For X = -90 and a width of 300 this is 90: columns 90 to 299 are kept, 210 in all, and
        // land at x = 0.
        var from = Math.Max(0, -place.X);
        using var part = sized.ColRange(from, sized.Cols);
        // A view into the caller's frame, not a copy, so copying into it changes the frame. It
        // must have the size of the part, or the copy would go to newly allocated memory instead.
        using var into = frame[new OpenCvSharp.Rect(place.X + from, place.Y, part.Cols, part.Rows)];
        part.CopyTo(into);
    }

    [Fact]
    public void TheSecondLookIsTakenOnlyWhenTheFirstFindsNothing()
    {
        var looks = 0;
        var seen = Views.QueryFeatures(104, new ViewParameters(0.9, 10), out _);
        var other = Views.QueryFeatures(998, new ViewParameters(0.9, 10), out _);

        Assert.Equal("page-104", _index.Recognize(seen, () => { looks++; return other; })?.Id);
        Assert.Equal(0, looks);

        // The roles are swapped: page 998 is not a target, so the first look fails and the
        // callback supplies the view of page 104.
        Assert.Equal("page-104", _index.Recognize(other, () => { looks++; return seen; })?.Id);
        Assert.Equal(1, looks);
    }

    [Theory]
    [InlineData(990, 0.9, 10)]
    [InlineData(991, 0.5, 40)]
    [InlineData(992, 0.35, 55)]
    [InlineData(993, 1.2, 25)]
    public void WithABarOfEvidenceAFrameWithoutATargetStopsBeforeTheSecondLook(int seed, double scale, double tilt)
    {
        // With default settings a view of an unknown page does lead to a second look, as the test
        // above shows. Here the first look must also gather enough evidence before the callback is
        // run.
        using var index = new RecognitionIndex(TestVocabulary.Instance) { SecondLookEvidence = 8, Verifier = new() { ProbeIterations = 150 } };
        for (var s = 100; s < 130; s++)
        {
            index.Add($"page-{s}", Views.TargetFeatures(s));
        }

        var view = new ViewParameters(scale, tilt, 25, BlurSigma: 0.8, NoiseSigma: 3);
        var first = Views.QueryFeatures(seed, view, out _);
        var looks = 0;

        Assert.Null(index.Recognize(first, () => { looks++; return ImageFeatures.Concat(first, Views.QueryFeatures(seed, view, FeatureExtractor.ForSecondLook(), out _)); }));
        Assert.Equal(0, looks);

        // A frame of a target still finds it.
        Assert.Equal("page-104", index.Recognize(Views.QueryFeatures(104, view with { Scale = 0.9, Tilt = 20 }, out _), () => first)?.Id);
    }

    [Theory]
    [InlineData(111, 0.35, 55)]
    [InlineData(122, 0.4, 60)]
    public void ASecondLookFindsASmallSteepPageAsItsFirstCandidate(int seed, double scale, double tilt)
    {
        // With a single candidate allowed, the right page must rank first among the 30 targets to
        // be verified at all.
        using var index = new RecognitionIndex(TestVocabulary.Instance) { CandidateCount = 1, SecondLookCandidates = 1 };
        for (var s = 100; s < 130; s++)
        {
            index.Add($"page-{s}", Views.TargetFeatures(s));
        }

        var view = new ViewParameters(scale, tilt, 25, BlurSigma: 0.8, NoiseSigma: 3);
        var first = Views.QueryFeatures(seed, view, out var truth);

        // The second look hands back the first features along with the extra ones, so it loses
        // nothing the first look had.
        var match = index.Recognize(first, () => ImageFeatures.Concat(first, Views.QueryFeatures(seed, view, FeatureExtractor.ForSecondLook(), out _)));

        Assert.NotNull(match);
        Assert.Equal($"page-{seed}", match.Id);
        Assert.True(Views.MaxCornerError(match.Corners, truth) < 12);
    }

    [Fact]
    public void PastTheLimitOfItsHashTablesTheSecondLookSearchesByWords()
    {
        // Ten targets exceed the limit of 3, which sends the second look down its other search
        // path. The first query below shows an unknown page, so that the second look is needed.
        using var index = new RecognitionIndex(TestVocabulary.Instance) { HashedSearchLimit = 3 };
        for (var seed = 100; seed < 110; seed++)
        {
            index.Add($"page-{seed}", Views.TargetFeatures(seed));
        }

        var seen = Views.QueryFeatures(104, new ViewParameters(0.9, 10), out _);
        var other = Views.QueryFeatures(998, new ViewParameters(0.9, 10), out _);

        Assert.Equal("page-104", index.Recognize(other, () => seen)?.Id);
    }

    [Fact]
    public void ASecondLookThatRepeatsTheFeaturesOfAPageThatIsNotATargetFindsNothing()
    {
        var first = Views.QueryFeatures(997, new ViewParameters(0.4, 50, 30), out _);
        var second = Views.QueryFeatures(997, new ViewParameters(0.4, 50, 30), FeatureExtractor.ForSecondLook(), out _);

        // The first features go in twice, followed by the second look's own. Repeated points must
        // not add up to enough support for a wrong target.
        Assert.Null(_index.Recognize(first, () => ImageFeatures.Concat(first, ImageFeatures.Concat(first, second))));
    }

    [Fact]
    public void APageThatIsNotATargetIsNotRecognised()
    {
        var query = Views.QueryFeatures(999, new ViewParameters(0.9, 10), out _);
        Assert.Null(_index.Recognize(query));
    }

    [Fact]
    public void ARemovedTargetIsNoLongerRecognisedWhileTheOthersAre()
    {
        Assert.True(_index.Remove("page-110"));

        Assert.Equal(29, _index.Count);
        Assert.Null(_index.Recognize(Views.QueryFeatures(110, new ViewParameters(1.0), out _)));
        Assert.Equal("page-111", _index.Recognize(Views.QueryFeatures(111, new ViewParameters(1.0), out _))?.Id);
    }

    [Fact]
    public void AddingUnderAnExistingIdReplacesThatTargetSFeatures()
    {
        // Page 500 takes over the id of page 120: the count stays the same, the old page is no
        // longer found, and the new one answers to the old id.
        _index.Add("page-120", Views.TargetFeatures(500));

        Assert.Equal(30, _index.Count);
        Assert.Null(_index.Recognize(Views.QueryFeatures(120, new ViewParameters(1.0), out _)));
        Assert.Equal("page-120", _index.Recognize(Views.QueryFeatures(500, new ViewParameters(1.0), out _))?.Id);
    }

    [Fact]
    public void ATargetAddedAfterQueriesIsFoundWithoutARebuild()
    {
        // Shows that page 600 is unknown at first, and makes sure the index has already served a
        // query when the target is added.
        Assert.Null(_index.Recognize(Views.QueryFeatures(600, new ViewParameters(0.9), out _)));

        _index.Add("late", Views.TargetFeatures(600));

        Assert.Equal("late", _index.Recognize(Views.QueryFeatures(600, new ViewParameters(0.9), out _))?.Id);
    }

    [Fact]
    public void FeaturesKeptOnDiskRecogniseLikeFeaturesInMemory()
    {
        var path = Path.Combine(Path.GetTempPath(), $"overprint-test-{Guid.NewGuid():N}.features");
        try
        {
            // The index is disposed at the end of this block, before the outer finally deletes the
            // file.
            using (var index = new RecognitionIndex(TestVocabulary.Instance, new FileFeatureStore(path)))
            {
                index.Add("a", Views.TargetFeatures(100));
                index.Add("b", Views.TargetFeatures(101));
                // Reusing the id "a" for another page checks that the store returns the features
                // of page 102 and not those written first for page 100.
                index.Remove("a");
                index.Add("a", Views.TargetFeatures(102));

                Assert.Equal("a", index.Recognize(Views.QueryFeatures(102, new ViewParameters(0.8, 20), out _))?.Id);
                Assert.Equal("b", index.Recognize(Views.QueryFeatures(101, new ViewParameters(0.8, 20), out _))?.Id);
                Assert.Null(index.Recognize(Views.QueryFeatures(100, new ViewParameters(0.8, 20), out _)));
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void QueriesInParallelWithUpdatesStayCorrect()
    {
        var query = Views.QueryFeatures(105, new ViewParameters(1.0), out _);
        var extra = Views.TargetFeatures(700);
        var results = new string?[40];
        // Ten of the 40 iterations add a target before they query, so updates and searches
        // overlap. Each iteration writes only its own array element, which needs no lock. The
        // extra targets all show page 700 and must not change the answer.
        Parallel.For(0, results.Length, i =>
        {
            if (i % 4 == 0)
            {
                _index.Add($"extra-{i}", extra);
            }

            results[i] = _index.Recognize(query)?.Id;
        });

        Assert.All(results, id => Assert.Equal("page-105", id));
    }
}
