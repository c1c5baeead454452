/*
 * Renders generated pages into simulated camera pictures and extracts their features, so that
 * tests can match a query against its target and know where the page really lies. Passing one seed
 * to the target and the query method draws the same page for both. Only the query goes on through
 * rendering, JPEG encoding and decoding, so it carries compression loss that the target lacks.
 */
using OpenCvSharp;
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Synthesis;

namespace Overprint.Vision.Tests.Support;

/// <summary>Synthesised camera frames of generated pages, decoded as the service would decode them.</summary>
public static class Views
{
    public static ImageFeatures TargetFeatures(int seed)
    {
        using var page = PageGenerator.Generate(seed);
        return FeatureExtractor.ForTargets().Extract(page);
    }

    public static ImageFeatures QueryFeatures(int seed, ViewParameters view, out PointF2[] corners) => QueryFeatures(seed, view, FeatureExtractor.ForQueries(), out corners);

    public static ImageFeatures QueryFeatures(int seed, ViewParameters view, FeatureExtractor extractor, out PointF2[] corners)
    {
        using var page = PageGenerator.Generate(seed);
        using var background = new Mat(480, 640, MatType.CV_8UC1, new Scalar(90));
        using var rendered = ViewSynthesizer.Render(page, view, background, seed: seed);
        corners = rendered.Corners;
        using var decoded = ImageDecoder.DecodeGrayMat(ViewSynthesizer.EncodeJpeg(rendered.Frame))!;
        return extractor.Extract(decoded);
    }

    /// <summary>
    /// Corners are paired by index, so a correct outline that starts from another corner still
    /// scores a large error. Two empty arrays make Max throw.
    /// </summary>
    public static double MaxCornerError(PointF2[] found, PointF2[] truth) =>
        found.Zip(truth).Max(p => Math.Sqrt(Math.Pow(p.First.X - p.Second.X, 2) + Math.Pow(p.First.Y - p.Second.Y, 2)));
}
