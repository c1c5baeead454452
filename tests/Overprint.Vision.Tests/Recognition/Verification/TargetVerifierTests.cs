/*
 * Checks the step that decides whether a query view shows one given target, and where that
 * target's corners lie. Tests either let Verify do the matching itself, or call Match first and
 * pass the matches on, which lets them change the matches or read the evidence of the search.
 * Views of the target's own seed must verify and views of another seed must not. The shared
 * verifier keeps its default settings, and tests that need others create their own. The remaining
 * tests check outline plausibility and matching within vocabulary cells without verifying.
 */
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Recognition.Verification;
using Overprint.Vision.Synthesis;
using Overprint.Vision.Tests.Support;

namespace Overprint.Vision.Tests.Recognition.Verification;

public class TargetVerifierTests
{
    private readonly TargetVerifier _verifier = new();

    [Theory]
    [InlineData(1.0, 0, 0, 0)]
    [InlineData(0.5, 30, 45, 0.5)]
    [InlineData(0.8, 50, 90, 1.0)]
    [InlineData(1.4, 20, 200, 0.3)]
    public void A_view_of_the_target_verifies_with_its_true_corners(double scale, double tilt, double direction, double blur)
    {
        var target = Views.TargetFeatures(21);
        var query = Views.QueryFeatures(21, new ViewParameters(scale, tilt, direction, Roll: 10, BlurSigma: blur, NoiseSigma: 3), out var truth);

        var result = _verifier.Verify(query, target);

        Assert.NotNull(result);
        Assert.True(result.Inliers >= _verifier.MinInliers);
        Assert.True(Views.MaxCornerError(result.Corners, truth) < 12, $"corner error {Views.MaxCornerError(result.Corners, truth):F1}");
    }

    [Theory]
    [InlineData(31, 40, 1.0, 10)]
    [InlineData(32, 41, 0.5, 40)]
    [InlineData(33, 42, 0.35, 55)]
    [InlineData(34, 43, 1.2, 25)]
    public void A_view_of_another_page_stops_after_the_short_search(int shown, int target, double scale, double tilt)
    {
        var query = Views.QueryFeatures(shown, new ViewParameters(scale, tilt, 30, BlurSigma: 0.8, NoiseSigma: 3), out _);
        var features = Views.TargetFeatures(target);

        var verifier = new TargetVerifier { ProbeIterations = 150 };

        // The evidence is filled in even when the result is null, which tells a search that
        // stopped early from a full one that failed.
        var result = verifier.Verify(query, features, verifier.Match(query, features), out VerificationEvidence evidence);

        Assert.Null(result);
        Assert.False(evidence.FullSearch);
        Assert.True(evidence.Inliers < verifier.ProbeInliers, $"{evidence.Inliers} inliers");
    }

    [Theory]
    [InlineData(111, 0.35, 55)]
    [InlineData(122, 0.4, 60)]
    [InlineData(21, 0.3, 45)]
    public void A_hard_view_of_the_target_goes_on_to_the_full_search_and_verifies(int seed, double scale, double tilt)
    {
        // A small steep page, seen with the extra features of a second look.
        var view = new ViewParameters(scale, tilt, 25, BlurSigma: 0.8, NoiseSigma: 3);
        var first = Views.QueryFeatures(seed, view, out var truth);
        var query = ImageFeatures.Concat(first, Views.QueryFeatures(seed, view, FeatureExtractor.ForSecondLook(), out _));
        var target = Views.TargetFeatures(seed);
        // Uses the same short search as the test for other pages, which must not cut off a true
        // but difficult view. Repeats count once because both looks can contribute the same point.
        var verifier = new TargetVerifier { CountRepeatsOnce = true, ProbeIterations = 150 };

        var result = verifier.Verify(query, target, verifier.Match(query, target), out VerificationEvidence evidence);

        Assert.NotNull(result);
        Assert.True(evidence.FullSearch);
        Assert.True(evidence.Inliers >= verifier.MinInliers);
        Assert.True(Views.MaxCornerError(result.Corners, truth) < 12);
    }

    [Fact]
    public void Repeated_points_count_once_as_inliers_when_asked()
    {
        var target = Views.TargetFeatures(26);
        var query = Views.QueryFeatures(26, new ViewParameters(1.0, 10), out _);
        var matches = _verifier.Match(query, target);
        var twice = ImageFeatures.Concat(query, query);
        // Concat puts the second copy behind the first, so the copy of feature i has index i +
        // query.Count. With 500 features, a match of query feature 7 is repeated for feature 507
        // with the same target feature.
        var doubled = matches.Concat(matches.Select(m => (m.Query + query.Count, m.Target))).ToList();

        var counted = _verifier.Verify(twice, target, doubled);
        var once = new TargetVerifier { CountRepeatsOnce = true }.Verify(twice, target, doubled);

        Assert.NotNull(counted);
        Assert.NotNull(once);
        // More inliers than original matches is possible only if both copies of some points were
        // counted. Counting repeats once must bring the number back to at most the original
        // matches.
        Assert.True(counted.Inliers > matches.Count, $"{counted.Inliers} inliers of {matches.Count} matches");
        Assert.True(once.Inliers <= matches.Count, $"{once.Inliers} inliers of {matches.Count} matches");
    }

    [Theory]
    [InlineData(22, 23)]
    [InlineData(24, 25)]
    public void A_view_of_another_page_does_not_verify(int shown, int target)
    {
        var query = Views.QueryFeatures(shown, new ViewParameters(0.9, 20), out _);
        Assert.Null(_verifier.Verify(query, Views.TargetFeatures(target)));
    }

    /// <summary>
    /// Each row holds four corners as x, y pairs in outline order, and whether the outline should
    /// pass. The mirrored row is the same square as the first, walked the other way round, so
    /// corner order alone decides between them.
    /// </summary>
    public static TheoryData<float[], bool> Quads => new()
    {
        { [100, 100, 300, 100, 300, 300, 100, 300], true },   // square, clockwise on screen
        { [100, 100, 300, 120, 280, 260, 120, 280], true },   // a page seen at an angle
        { [100, 100, 100, 300, 300, 300, 300, 100], false },  // mirrored: the page seen from behind
        { [100, 100, 300, 300, 300, 100, 100, 300], false },  // self-intersecting
        { [100, 100, 102, 100, 102, 102, 100, 102], false },  // a dot
        { [100, 100, 300, 100, 300, 110, 100, 300], false },  // concave
        { [0, 0, 600, 0, 550, 10, 50, 10], false },           // a sliver, far from a square page's proportions
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void Only_plausible_page_outlines_pass(float[] xy, bool plausible)
    {
        // Corner i takes its x from xy[2i] and its y from xy[2i + 1], so corner 3 reads elements 6
        // and 7.
        var quad = Enumerable.Range(0, 4).Select(i => new PointF2(xy[i * 2], xy[(i * 2) + 1])).ToArray();
        Assert.Equal(plausible, TargetVerifier.IsPlausible(quad, 640, 480, targetAspect: 1));
    }

    [Fact]
    public void Matching_within_vocabulary_cells_keeps_most_true_matches()
    {
        var target = Views.TargetFeatures(26);
        var query = Views.QueryFeatures(26, new ViewParameters(0.8, 25), out _);
        var vocabulary = TestVocabulary.Instance;

        var all = _verifier.Match(query, target).Count;
        // Features are paired only within equal cell numbers, so both sides must get their cells
        // from the same vocabulary with the same second argument.
        var cells = _verifier.Match(query, vocabulary.CoarseNodes(query, 2), target, vocabulary.CoarseNodes(target, 2)).Count;

        // The division rounds down: with 101 matches in all, at least 51 must remain. If nothing
        // matched at all, the test fails, since 0 is not greater than 0.
        Assert.True(cells > all / 2, $"cells {cells}, all {all}");
    }

    [Fact]
    public void Matching_within_one_cell_equals_matching_all_and_cells_the_target_lacks_match_nothing()
    {
        var target = Views.TargetFeatures(26);
        var query = Views.QueryFeatures(26, new ViewParameters(0.8, 25), out _);
        var all = _verifier.Match(query, target);

        // New arrays are all zeros, which puts every feature of both sides in cell 0 and leaves
        // the cells nothing to exclude.
        var oneCell = _verifier.Match(query, new int[query.Count], target, new int[target.Count]);
        var queryElsewhere = Enumerable.Repeat(3, query.Count).ToArray();
        var none = _verifier.Match(query, queryElsewhere, target, new int[target.Count]);

        // Without this check, two empty match lists would pass as equal.
        Assert.NotEmpty(all);
        Assert.Equal(all, oneCell);
        Assert.Empty(none);
    }
}
