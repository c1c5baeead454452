using System.Globalization;
using System.Text;
using Overprint.Vision.Camera;

namespace Overprint.Desktop.Embedded;

/// <summary>A scripted walk of the virtual desk's camera over its pages, for unattended runs of the whole road.</summary>
internal static class SampleDesk
{
    /// <summary>
    /// Rests straight above each page in turn for <paramref name="restSeconds"/>, glides to the next in
    /// <paramref name="moveSeconds"/>, and after the last one leaves the pages for the bare desk, so the
    /// last page is lost as well. Written as a virtual-desk script (JSON).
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

        foreach (var page in pages)
        {
            var (x, y) = page.Centre;
            Key(x, y, page.Angle);
            time += restSeconds;
            Key(x, y, page.Angle);
            time += moveSeconds;
        }

        // Beyond the last page, where only the desk is seen.
        var (lastX, lastY) = pages[^1].Centre;
        Key(lastX + 0.6, lastY, 0);
        time += restSeconds;
        Key(lastX + 0.6, lastY, 0);
        return $"{{\n  \"loop\": false,\n  \"keyframes\": [\n    {keys}\n  ]\n}}\n";
    }
}
