/*
 * Starts the app as a child process under xvfb-run, once to prepare its data folder and then
 * several times for each anti-aliasing choice, and prints the fastest run of each. Run passes the
 * options on, waits for the exit and picks the figures out of the log with the two regular
 * expressions. The runs share one data folder and one log path, so they must go one after another.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Overprint.Bench.Window;

/// <summary>
/// The real app's window with the sample video playing on a page, under Xvfb's software GL: frames
/// per second and the process's CPU time per frame, for each anti-aliasing choice, as the app logs
/// them when it stops.
/// </summary>
internal static partial class Program
{
    private static int Main(string[] args)
    {
        var arguments = BenchArguments.Parse(
            args,
            "Overprint.Bench.Window",
            "Runs the app (embedded services, sample video on a page) under xvfb-run for each anti-aliasing choice and prints its frames/s and CPU per frame.",
            [
                new BenchOption("--frames", "frames drawn per run", "600"),
                new BenchOption("--runs", "runs per anti-aliasing choice; the best is kept", "3"),
                new BenchOption("--width", "window width", "1280"),
                new BenchOption("--height", "window height", "720"),
            ],
            out var exitCode);
        if (arguments is null)
        {
            return exitCode;
        }

        var root = Directory.CreateTempSubdirectory("overprint-bench-window");
        try
        {
            var data = Path.Combine(root.FullName, "data");
            var size = new[] { "--width", arguments.Text("--width"), "--height", arguments.Text("--height") };
            Console.WriteLine("Preparing the sample content (a first start) ...");
            // One frame is enough here and the result is dropped: the first start's work on the
            // data folder stays out of the measured runs.
            Run(root.FullName, data, ["--frames", "1", .. size]);

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{arguments.Text("--width")}x{arguments.Text("--height")}, {arguments.Int("--frames")} frames per run, best of {arguments.Int("--runs")}:"));
            foreach (var mode in new[] { "msaa", "off", "auto" })
            {
                // The sequence is lazy, and First pulls each run through once, in turn. The CPU
                // figure printed is that of the run with the highest frame rate, not the lowest
                // CPU figure seen.
                var best = Enumerable.Range(0, arguments.Int("--runs"))
                    .Select(_ => Run(root.FullName, data, ["--frames", arguments.Text("--frames"), "--antialias", mode, .. size]))
                    .OrderByDescending(r => r.FramesPerSecond)
                    .First();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  --antialias {mode,-4}: {best.FramesPerSecond:0.0} frames/s, {best.CpuPerFrame:0.0} ms of CPU per frame ({best.Drawing})"));
            }

            return 0;
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    private static Result Run(string folder, string data, string[] options)
    {
        var log = Path.Combine(folder, "overprint.log");
        // Removes the previous run's log, whose figures could otherwise be taken for this run's; a
        // missing file is no error.
        File.Delete(log);
        var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The -a lets xvfb-run pick a free display number, and -s hands the screen size to Xvfb.
        // The app's overprint.dll is expected beside the benchmark's own binaries.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "overprint.dll"), "--data", data, "--log", log, "--port", FreePort().ToString(CultureInfo.InvariantCulture) }.Concat(options))
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run could not be started (Debian package xvfb).");
        // Both streams are drained while the app runs; a full pipe would block it and WaitForExit
        // would never return.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        // Without a log the console output is used, so the exception below can still show what the
        // app said.
        var text = File.Exists(log) ? File.ReadAllText(log) : output.Result + errors.Result;
        var meter = MeterLine().Match(text);
        // A zero exit code is not enough: without the meter line there are no figures to return.
        if (process.ExitCode != 0 || !meter.Success)
        {
            throw new InvalidOperationException($"The app failed (exit code {process.ExitCode}):\n{text}");
        }

        var drawing = DrawingLine().Match(text);
        return new Result(
            double.Parse(meter.Groups["fps"].Value, CultureInfo.InvariantCulture),
            double.Parse(meter.Groups["cpu"].Value, CultureInfo.InvariantCulture),
            drawing.Success ? drawing.Groups["what"].Value : "?");
    }

    /// <summary>
    /// Port 0 makes the system choose an unused port; the listener is stopped so that the app can
    /// bind it.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// From "Drew 600 frames in 10.0 s: 60.0 frames/s, 8.5 ms of CPU per frame" it takes fps 60.0
    /// and cpu 8.5. The app's log wording must match, with a point as decimal sign, as the
    /// invariant parse expects.
    /// </summary>
    [GeneratedRegex(@"Drew \d+ frames in [\d.]+ s: (?<fps>[\d.]+) frames/s, (?<cpu>[\d.]+) ms of CPU per frame")]
    private static partial Regex MeterLine();

    /// <summary>
    /// Takes the rest of the line; this one is optional, and Run puts "?" in its place.
    /// </summary>
    [GeneratedRegex(@"Drawing with (?<what>[^\r\n]+)")]
    private static partial Regex DrawingLine();

    private sealed record Result(double FramesPerSecond, double CpuPerFrame, string Drawing);
}
