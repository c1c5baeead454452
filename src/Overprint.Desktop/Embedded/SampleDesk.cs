using System.Globalization;
using System.Text;
using Overprint.Vision.Camera;

namespace Overprint.Desktop.Embedded;

/// <summary>A scripted walk of the virtual desk's camera over its pages, for unattended runs of the whole road.</summary>
internal static class SampleDesk
{
    // How far below a page's centre the camera leaves no page in view at the walk's distance (metres).
    private const double OffRow = 0.55;

    /// <summary>
    /// Rests straight above each page in turn for <paramref name="restSeconds"/>, then moves off the row
    /// to the bare desk below it and on to the next page, <paramref name="moveSeconds"/> for each leg, so
    /// every page is lost before the next comes into view. After the last one it leaves the pages for the
    /// bare desk beside the row. Written as a virtual-desk script (JSON).
    /// </summary>
    public static string RoadScript(IReadOnlyList<DeskPage> pages, double restSeconds = 8, double moveSeconds = 2, double distance = 0.5)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var keys = new StringBuilder();
        var time = 0.0;
        void Key(double x, double y, double yaw)
        {
            keys.Append(keys.Length == 0 ? "" : ",\n    ")
                .Append(CultureInfo.InvariantCulture, $"{{\"time\": {time:0.###}, \"x\": {x:0.####}, \"y\": {y:0.####}, \"distance\": {distance:0.###}, \"yaw\": {yaw:0.##}, \"tilt\": 0}}");
        }

        for (var i = 0; i < pages.Count; i++)
        {
            var (x, y) = pages[i].Centre;
            Key(x, y, pages[i].Angle);
            time += restSeconds;
            Key(x, y, pages[i].Angle);
            time += moveSeconds;
            if (i < pages.Count - 1)
            {
                Key(x, y - OffRow, 0);
                time += moveSeconds;
            }
        }

        // Beyond the last page, where only the desk is seen.
        var (lastX, lastY) = pages[^1].Centre;
        Key(lastX + 0.6, lastY, 0);
        time += restSeconds;
        Key(lastX + 0.6, lastY, 0);
        return $"{{\n  \"loop\": false,\n  \"keyframes\": [\n    {keys}\n  ]\n}}\n";
    }
}
