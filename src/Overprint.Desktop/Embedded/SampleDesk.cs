using System.Globalization;
using System.Text;

namespace Overprint.Desktop.Embedded;

/// <summary>
/// Where the sample pages lie on the virtual desk, as a person would spread them out: two rows of
/// two, each a little askew, the video page first (the desk's camera starts above it).
/// </summary>
internal static class SampleDesk
{
    /// <summary>One page on the desk: its top left corner in metres (x right, y down the desk) and its turn in degrees.</summary>
    public sealed record Placement(SamplePage Page, string ImagePath, double X, double Y, double Width, double Angle)
    {
        public double Height => Width * SamplePages.Height / SamplePages.Width;

        /// <summary>The page's centre on the desk.</summary>
        public (double X, double Y) Centre
        {
            get
            {
                var (s, c) = Math.SinCos(Angle * Math.PI / 180);
                return (X + (c * Width / 2) - (s * Height / 2), Y + (s * Width / 2) + (c * Height / 2));
            }
        }
    }

    // Corners and turns of pages 1 to 4; the gaps keep every page wholly apart from the others.
    private static readonly (double X, double Y, double Angle)[] Spread = [(0, 0, 0), (0.27, 0.02, -4), (0.01, 0.36, 3), (0.28, 0.39, -2)];

    /// <summary>The sample pages of <paramref name="markersFolder"/> in their places.</summary>
    public static IReadOnlyList<Placement> Layout(string markersFolder) =>
        SamplePages.All.Select((page, i) => new Placement(page, Path.Combine(markersFolder, page.FileName), Spread[i].X, Spread[i].Y, SamplePages.PrintedWidth, Spread[i].Angle)).ToList();

    /// <summary>
    /// A scripted camera path over every page: it rests above each page for <paramref name="restSeconds"/>,
    /// glides to the next in <paramref name="moveSeconds"/>, and after the last one leaves the pages for
    /// the bare desk, so the last page is lost as well. Written as a virtual-desk script (JSON).
    /// </summary>
    public static string RoadScript(string markersFolder, double restSeconds = 8, double moveSeconds = 2, double distance = 0.45)
    {
        var keys = new StringBuilder();
        var time = 0.0;
        void Key(double x, double y, double yaw)
        {
            keys.Append(keys.Length == 0 ? "" : ",\n    ")
                .Append(CultureInfo.InvariantCulture, $"{{\"time\": {time:0.###}, \"x\": {x:0.####}, \"y\": {y:0.####}, \"distance\": {distance:0.###}, \"yaw\": {yaw:0.##}, \"tilt\": 0}}");
        }

        foreach (var place in Layout(markersFolder))
        {
            var (x, y) = place.Centre;
            Key(x, y, place.Angle);
            time += restSeconds;
            Key(x, y, place.Angle);
            time += moveSeconds;
        }

        // Off the pages, beyond the last one's right edge, where only the desk is seen.
        var last = Layout(markersFolder)[^1].Centre;
        Key(last.X + 0.6, last.Y, 0);
        time += restSeconds;
        Key(last.X + 0.6, last.Y, 0);
        return $"{{\n  \"loop\": false,\n  \"keyframes\": [\n    {keys}\n  ]\n}}\n";
    }
}
