/*
 * Starts the built app as a separate process and judges it from outside, by its exit code, console
 * output, log file and screenshot. Most tests call RunApp, which goes through StartApp, waits for
 * the end and returns the exit code with the collected output. The stop-signal test calls StartApp
 * itself, because it has to talk to the app while it runs, and the unreachable-display test
 * launches dotnet without xvfb-run. Screenshots are decoded to three bytes a pixel and checked by
 * counting pixels or colours. Each test writes into its own temporary folder; the signal runs also
 * share one data folder.
 */
using System.Diagnostics;
using StbImageSharp;
using Xunit;

namespace Overprint.Desktop.Tests;

/// <summary>Runs the real desktop app under Xvfb and checks what it drew and logged.</summary>
public sealed class SmokeTests(SharedDataFolder shared) : IDisposable, IClassFixture<SharedDataFolder>
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case, each theory row
    /// included, begins with an empty folder.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("overprint-smoke");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void TheAppDrawsItsSceneAndExitsCleanlyAfterTheGivenFrames()
    {
        // Both paths lie in the test's own folder, so a file found after the run can only come
        // from that run.
        var shot = Path.Combine(_dir.FullName, "shot.png");
        var log = Path.Combine(_dir.FullName, "overprint.log");

        var (exitCode, output) = RunApp("--frames", "120", "--screenshot", shot, "--log", log, "--port", "0");

        // Assert.True with a message is used instead of Assert.Equal, so that a failure shows what
        // the app printed and not just two numbers.
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.Contains("Overprint stopped after 120 frames", File.ReadAllText(log), StringComparison.Ordinal);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The size matches the 1280x720 screen that StartApp asks of Xvfb; change the two
        // together.
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        // A window cleared to one colour would count as 1, so more than 64 different colours means
        // that a scene was drawn.
        Assert.True(DistinctColours(image) > 64, "the screenshot is nearly blank");
    }

    [Fact]
    public void TheCameraFindsTheCratePageThenTheVideoPageAndEachShowsItsContentFromTheEmbeddedServices()
    {
        var shot = Path.Combine(_dir.FullName, "video.png");
        var log = Path.Combine(_dir.FullName, "overprint.log");
        // A data folder of its own, not the shared one: the log must say that the sample video was
        // added, which happens only on the first start in a folder.
        var data = Path.Combine(_dir.FullName, "data");
        // The crate page (second on the desk) first, then the bare desk above the pages, then the video page, tilted; held there to the end.
        var script = Path.Combine(_dir.FullName, "path.json");
        // The camera rests on the crate page until second 4, has left it by second 5, moves
        // sideways over the bare desk until 7 and reaches the video page at 8.5. The stretch over
        // the bare desk is what brings the expected "Tracking lost" and the return to SCANNING
        // before the second page is found.
        File.WriteAllText(script, """
            {"keyframes": [
              {"time": 0, "x": 0.37, "y": 0.18, "distance": 0.4},
              {"time": 4, "x": 0.37, "y": 0.18, "distance": 0.4, "tilt": 15},
              {"time": 5, "x": 0.37, "y": -0.5, "distance": 0.42},
              {"time": 7, "x": 0.105, "y": -0.5, "distance": 0.42},
              {"time": 8.5, "x": 0.105, "y": 0.1485, "distance": 0.40, "tilt": 25, "yaw": 10}
            ]}
            """);

        // The camera captures once it is allowed.
        var permissions = Path.Combine(_dir.FullName, "permissions.json");
        File.WriteAllText(permissions, "{\"android.permission.CAMERA\": \"granted\"}");

        // Passing --camera here keeps StartApp from adding its plain virtual desk, and
        // --permissions names the file written above.
        var (exitCode, output) = RunApp("--frames", "800", "--screenshot", shot, "--log", log, "--data", data, "--camera", "virtual:" + script, "--permissions", permissions,
            "--port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        var text = File.ReadAllText(log);
        Assert.Contains("Sample video 1 added to the catalogue", text, StringComparison.Ordinal);
        Assert.Contains("Embedded services listen on http://127.0.0.1:", text, StringComparison.Ordinal);
        // The order is the point of this check: the crate must be recognised, tracked and lost
        // before the video page is found. Other log lines may stand between these.
        AssertInOrder(text,
            "[CloudRecognitionController] Cloud recognition initialized",
            "[CloudRecognitionHandler] Found new cloud result: overprint-sample-crate",
            "Tracking found: overprint-sample-crate",
            "Successfully loaded SampleCube from shapes",
            "Tracking lost: overprint-sample-crate",
            "[CloudRecognitionHandler] Cloud recognition state changed to SCANNING",
            "[CloudRecognitionHandler] Found new cloud result: overprint-sample-video",
            "Tracking found: overprint-sample-video");
        // One line marked as an error anywhere in the run fails the test, even if the picture is
        // right.
        Assert.DoesNotContain("[error]", text, StringComparison.Ordinal);

        // The sample's colour bars show on the page only when decoded frames reach the screen.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The limits accept shades near pure green, and 2000 pixels are about 0.2 % of the 921,600
        // in a 1280x720 picture.
        Assert.True(CountPixels(image, (r, g, b) => g > 200 && r < 60 && b < 60) > 2000, "no green bar of the video on screen");
        Assert.True(CountPixels(image, (r, g, b) => b > 200 && r < 60 && g < 60) > 2000, "no blue bar of the video on screen");
    }

    /// <summary>
    /// Searches for each line from the end of the previous match, so a line that occurs only
    /// earlier in the text does not count. In "a b a" the lines a, b, a are found at 0, 2 and 4; b,
    /// a, b fails, since the last search starts at 5, behind the only b.
    /// </summary>
    internal static void AssertInOrder(string text, params string[] lines)
    {
        var at = 0;
        foreach (var line in lines)
        {
            var found = text.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{line}\" is not in the log after position {at}:\n{text}");
            // Moving past the whole match, not just its first character, makes a repeated line
            // need a second occurrence.
            at = found + line.Length;
        }
    }

    [Fact]
    public void WithoutAnAnswerTheCameraPromptAsksOverTheWindowAndADenialIsRemembered()
    {
        var shot = Path.Combine(_dir.FullName, "prompt.png");
        // The file is only named here and not created, so the first run starts without a stored
        // answer.
        var permissions = Path.Combine(_dir.FullName, "permissions.json");

        var (exitCode, output) = RunApp("--frames", "30", "--screenshot", shot, "--port", "0", "--permissions", permissions, "--log", Path.Combine(_dir.FullName, "overprint.log"));

        Assert.True(exitCode == 0, output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);

        // The dialog's Allow button, in the accent blue, sits right of the window's centre under the question.
        Assert.True(CountPixels(image, (r, g, b) => b > 180 && r < 80 && g > 110 && g < 170) > 1500, "no Allow button on screen");
        // Closing the app with the question still open must not count as an answer; a stored one
        // would keep the prompt from coming back.
        Assert.False(File.Exists(permissions), "nothing was answered, so nothing is stored");

        // The test writes the denial itself, so the second run checks that a stored denial is read
        // and reported, not that a click stores it.
        File.WriteAllText(permissions, "{\"android.permission.CAMERA\": \"denied\"}");
        (exitCode, output) = RunApp("--frames", "30", "--screenshot", shot, "--port", "0", "--permissions", permissions, "--log", Path.Combine(_dir.FullName, "overprint.log"));
        Assert.True(exitCode == 0, output);
        Assert.Contains("The permission android.permission.CAMERA was denied before", output, StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnknownOptionPrintsTheUsageAndFails()
    {
        var (exitCode, output) = RunApp("--no-such-option");

        // Usage errors end with 2, which keeps them apart from the 1 of a run that failed, as with
        // an unreachable display.
        Assert.Equal(2, exitCode);
        Assert.Contains("Usage: overprint", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows cover text that is no number, values outside the range, a value too large for a
    /// 32-bit integer (99999999999), and options that need another one beside them.
    /// </summary>
    [Theory]
    [InlineData("--frames", "abc", "--frames must be a whole number, 0 or more.")]
    [InlineData("--frames", "-1", "--frames must be a whole number, 0 or more.")]
    [InlineData("--frames", "99999999999", "--frames must be a whole number, 0 or more.")]
    [InlineData("--width", "10", "--width must be a whole number from 160 to 16384.")]
    [InlineData("--port", "70000", "--port must be a whole number from 0 to 65535.")]
    [InlineData("--seconds", "-1", "--seconds must be a number of seconds from 0 to 86400.")]
    // Without --frames no frame is the last one.
    [InlineData("--screenshot", "shot.png", "--screenshot needs --frames N")]
    [InlineData("--screenshot-every", "2", "--screenshot-every needs --screenshot FILE")]
    [InlineData("--screenshot-every", "-2", "--screenshot-every must be a number of seconds")]
    public void ABadOptionValueIsNamedWithTheUsageAndFails(string option, string value, string message)
    {
        // StartApp still adds "--camera virtual" behind the pair, so the message must name the
        // tested option although a valid one follows.
        var (exitCode, output) = RunApp(option, value);

        Assert.Equal(2, exitCode);
        Assert.Contains(message, output, StringComparison.Ordinal);
        Assert.Contains("Usage: overprint", output, StringComparison.Ordinal);
        // A crash could also print text and fail, so this makes sure that the bad value was
        // handled and not thrown out of the program.
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    [Fact]
    public void UnwritableLogDataAndScreenshotPathsAreReportedAndTheAppStillRuns()
    {
        // A plain file cannot hold a folder, so nothing can be written below it.
        var blocker = Path.Combine(_dir.FullName, "blocker");
        File.WriteAllText(blocker, "");

        var (exitCode, output) = RunApp(
            "--frames", "3", "--log", Path.Combine(blocker, "overprint.log"), "--data", Path.Combine(blocker, "data"),
            "--screenshot", Path.Combine(blocker, "shot.png"), "--port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The run ends with 1 although all three frames were drawn, so a script that calls the app
        // can tell that something could not be written.
        Assert.Equal(1, exitCode);
        Assert.Contains("Cannot write the log file", output, StringComparison.Ordinal);
        Assert.Contains("the app runs without them", output, StringComparison.Ordinal);
        Assert.Contains("Could not save the screenshot", output, StringComparison.Ordinal);
        // This line is looked for in the console output because the log file could not be made.
        Assert.Contains("Overprint stopped after 3 frames", output, StringComparison.Ordinal);
        Assert.DoesNotContain("No frame was drawn", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    [Fact]
    public void ADataFolderWithAnUnreadableCatalogueLeavesTheAppRunningWithoutServices()
    {
        var data = Path.Combine(_dir.FullName, "data");
        // The folder and the file must exist before the start, so that the app meets a catalogue
        // it cannot open instead of making a new one.
        Directory.CreateDirectory(Path.Combine(data, "videos"));
        File.WriteAllText(Path.Combine(data, "videos", "catalogue.db"), "not a database");

        var (exitCode, output) = RunApp("--frames", "3", "--log", Path.Combine(_dir.FullName, "overprint.log"), "--data", data, "--port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Unlike an unwritable screenshot, missing services leave the exit code at 0.
        Assert.True(exitCode == 0, output);
        Assert.Contains("The embedded services cannot use the data folder " + data, output, StringComparison.Ordinal);
        Assert.Contains("Overprint stopped after 3 frames", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected codes follow the shell convention of 128 plus the signal's number: 128 + 15 =
    /// 143 for TERM and 128 + 2 = 130 for INT.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    public async Task AStopSignalEndsTheEmbeddedAppCleanly(string signal, int expectedExit)
    {
        var log = Path.Combine(_dir.FullName, "overprint.log");
        var port = FreePort();
        // StartApp instead of RunApp, which would block until the app ends, and no --frames, so
        // that only the signal stops it.
        using var process = StartApp("--log", log, "--data", shared.Path, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var drawing = new TaskCompletionSource();
        var output = new System.Text.StringBuilder();
        void Collect(object? sender, DataReceivedEventArgs e)
        {
            // Standard output and standard error raise their events on different threads, and
            // StringBuilder does not allow concurrent writes.
            lock (output)
            {
                output.AppendLine(e.Data);
            }

            // Data is null when a stream ends, hence the conditional access.
            if (e.Data?.Contains("Drawing with", StringComparison.Ordinal) == true)
            {
                // TrySetResult, because a second matching line would make SetResult throw on the
                // reader's thread.
                drawing.TrySetResult();
            }
        }

        // The handlers are attached before reading begins, so no early line is missed.
        process.OutputDataReceived += Collect;
        process.ErrorDataReceived += Collect;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // A first start in a data folder makes the sample content and the vocabulary, which takes a while.
            if (await Task.WhenAny(drawing.Task, Task.Delay(TimeSpan.FromMinutes(4))) != drawing.Task)
            {
                lock (output)
                {
                    Assert.Fail("The app did not start drawing within four minutes:\n" + output);
                }
            }
            // An answer from the status address proves that the services were up before the
            // signal, which gives the later checks for their stop a meaning.
            using (var client = new System.Net.Http.HttpClient())
            using (var answer = await client.GetAsync(new Uri($"http://127.0.0.1:{port}/recognition/v1/status")))
            {
                Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
            }

            // The started process is xvfb-run, so the signal goes to the dotnet process below it.
            // The exit code is still read from xvfb-run, which passes on that of its command.
            Signal(AppProcessUnder(process.Id), signal);

            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the app did not end after SIG" + signal);
        }
        finally
        {
            // Reached with the app still running when a check above failed; the whole tree is
            // ended, or the X server and the app would outlive the test.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        // The overload without a timeout also waits until the redirected output has been handed to
        // Collect, so the text can be read below without the lock.
        process.WaitForExit();
        var text = File.ReadAllText(log);
        Assert.True(expectedExit == process.ExitCode, $"exit code {process.ExitCode}:\n{output}");
        Assert.Contains("Overprint stopped by SIG" + signal, text, StringComparison.Ordinal);
        Assert.Contains("Embedded services stopped", text, StringComparison.Ordinal);
        using var probe = new System.Net.Sockets.TcpClient();
        // A refused connection shows that the port was really given up, beyond what the log
        // claims.
        await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => probe.ConnectAsync(System.Net.IPAddress.Loopback, port));
    }

    [Fact]
    public void ADisplayThatCannotBeReachedIsNamedAndTheAppFails()
    {
        // Started without xvfb-run, which would set DISPLAY to a working server of its own.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "overprint.dll"));
        foreach (var a in new[] { "--frames", "3", "--port", "0", "--log", Path.Combine(_dir.FullName, "overprint.log") })
        {
            start.ArgumentList.Add(a);
        }

        // No X server listens on display 55 of this machine (a unique number would be better, but none is reserved).
        start.Environment["DISPLAY"] = ":55";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)));

        Assert.Equal(1, process.ExitCode);
        Assert.Contains("Could not open a window on display :55", output, StringComparison.Ordinal);
    }

    /// <summary>The app's own process: the dotnet child of xvfb-run.</summary>
    private static int AppProcessUnder(int xvfbRun)
    {
        // Under /proc the folders with all-digit names are the processes; the others hold system
        // information.
        foreach (var stat in Directory.EnumerateDirectories("/proc").Where(d => Path.GetFileName(d).All(char.IsAsciiDigit)).Select(d => Path.Combine(d, "stat")))
        {
            string text;
            try
            {
                text = File.ReadAllText(stat);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue; // a process that ended meanwhile
            }

            // pid (comm) state ppid ...
            var close = text.LastIndexOf(')');
            // The name in parentheses may itself hold spaces or parentheses, so splitting starts
            // two characters behind the last one. "4321 (dotnet) S 4300 1" leaves "S 4300 1",
            // where field 0 is the state and field 1 the parent, 4300.
            var fields = text[(close + 2)..].Split(' ');
            var comm = text[(text.IndexOf('(') + 1)..close];
            // Only a direct child counts, which keeps out other dotnet processes on the machine,
            // such as the test runner.
            if (comm == "dotnet" && int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture) == xvfbRun)
            {
                return int.Parse(text[..text.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        throw new InvalidOperationException("The app's process was not found under xvfb-run.");
    }

    /// <summary>
    /// Exit code 0 of kill says that the signal was sent, not that the process has ended; the
    /// caller waits for that.
    /// </summary>
    private static void Signal(int pid, string signal)
    {
        using var kill = Process.Start("kill", ["-s", signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    [Fact]
    public void APortTakenByAnotherProgramIsSaidInTheWindowAndTheAppRunsOn()
    {
        var shot = Path.Combine(_dir.FullName, "clash.png");
        // Port 0 lets the system choose a free port. The listener stays open during the whole run,
        // so the app is certain to find the port taken.
        var other = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        other.Start();
        try
        {
            var port = ((System.Net.IPEndPoint)other.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

            var (exitCode, output) = RunApp("--frames", "10", "--screenshot", shot, "--log", Path.Combine(_dir.FullName, "overprint.log"), "--data", Path.Combine(_dir.FullName, "data"), "--port", port);

            Assert.True(exitCode == 0, output);
            Assert.Contains($"port {port} on 127.0.0.1 is taken by another program", output, StringComparison.Ordinal);
            // The band along the bottom of the window that says so.
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            // Keeps the last 40 rows: in a 1280x720 picture the slice starts at byte 1280 * 680 *
            // 3 = 2,611,200. Rows are stored from the top down, so the end of the data is the
            // bottom of the window.
            var bottom = new ImageResult { Width = image.Width, Height = 40, Data = image.Data[(image.Width * (image.Height - 40) * 3)..] };
            // The limit of 20 pixels per column is half of the 40 rows, so the dark red must fill
            // at least about half the strip and leaves room for the text.
            Assert.True(CountPixels(bottom, (r, g, b) => r > 110 && r < 170 && g < 50 && b < 50) > image.Width * 20, "no problem band at the bottom of the window");
        }
        finally
        {
            other.Stop();
        }
    }

    /// <summary>
    /// Expects three bytes per pixel, so images must be loaded with ColorComponents.RedGreenBlue;
    /// with an alpha channel the steps of three would mix up the channels.
    /// </summary>
    internal static int CountPixels(ImageResult image, Func<byte, byte, byte, bool> match)
    {
        var count = 0;
        for (var i = 0; i + 2 < image.Data.Length; i += 3)
        {
            if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Binds to port 0, notes the number the system chose and closes the listener again so that the
    /// app can bind it. The port is not held for the caller, so ask for it just before the start.
    /// </summary>
    internal static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static int DistinctColours(ImageResult image)
    {
        var colours = new HashSet<int>();
        for (var i = 0; i + 2 < image.Data.Length; i += 3)
        {
            // Packs the channels into one number so that equal colours collapse in the set: (255,
            // 128, 0) becomes 0xFF8000.
            colours.Add((image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2]);
        }

        return colours.Count;
    }

    // The user's configuration for the runs: the camera granted, so that no prompt covers what they check.
    private static readonly Lazy<string> GrantedConfig = new(() =>
    {
        // Runs once per test process, at the first StartApp, and every later start reuses the
        // folder.
        var folder = Directory.CreateTempSubdirectory("overprint-smoke-config").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "overprint"));
        File.WriteAllText(Path.Combine(folder, "overprint", "permissions.json"), "{\"android.permission.CAMERA\": \"granted\"}");
        return folder;
    });

    /// <summary>
    /// Both output streams are redirected, so the caller must read them, or the app blocks once a
    /// pipe is full. The caller also disposes the process.
    /// </summary>
    private static Process StartApp(params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "overprint.dll");
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["XDG_CONFIG_HOME"] = GrantedConfig.Value;
        // The virtual desk unless a test chooses: a webcam on the test machine must not change what the app shows.
        var camera = args.Contains("--camera") ? [] : new[] { "--camera", "virtual" };
        // The order matters: options of xvfb-run first, then the command with its program, then
        // the app's arguments. -a picks a free display number, and the -s value stays one argument
        // despite its spaces because ArgumentList quotes it.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", app }.Concat(args).Concat(camera))
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start)!;
    }

    /// <summary>
    /// Returns standard output followed by standard error, so the order between lines of the two
    /// streams is lost; checks may rely on content only.
    /// </summary>
    internal static (int ExitCode, string Output) RunApp(params string[] args)
    {
        using var process = StartApp(args);
        // Both reads start before the wait, since an app that fills a pipe nobody empties would
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // The tree, not just xvfb-run, must go, or the X server and the app would keep
            // running.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The app did not exit within three minutes.");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
