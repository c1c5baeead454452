/*
 * Turns the command line into a DesktopOptions value and hands it to DesktopHost.Run. Main
 * declares the options, attaches validators to them and to the root command, and sets an action
 * that maps the parsed values; only then does it parse. Validators run during parsing, so a bad
 * value ends the run with messages, a usage text and exit code 2 before the action is reached.
 * InRange serves the whole-number validators, and CommandLineSettings gathers the recognition
 * options into a dictionary.
 */
using System.CommandLine;
using Overprint.Vision.Camera;

namespace Overprint.Desktop;

internal static class Program
{
    /// <summary>
    /// Returns 2 when parsing reports an error; otherwise the exit code comes from Invoke.
    /// </summary>
    private static int Main(string[] args)
    {
        // Each Option object is both the declaration and the key by which the validators and the
        // action look up its parsed value. One without a DefaultValueFactory yields its type's
        // default when absent: 0, false or null.
        var frames = new Option<int>("--frames") { Description = "Run this many frames, then exit (0 runs until the window is closed)." };
        var seconds = new Option<double>("--seconds") { Description = "Run this many seconds (from the first frame after the start), then exit (0 runs until the window is closed)." };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Save the last frame of --frames or --seconds to this PNG file." };
        var screenshotEvery = new Option<double>("--screenshot-every") { Description = "With --screenshot FILE, also save a frame every this many seconds, as FILE-001.png, FILE-002.png and so on (0: only the last)." };
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        var editor = new Option<bool>("--editor") { Description = "Run in editor mode: the platform name is \"Android\" and F1 shows the inspector." };
        var log = new Option<FileInfo?>("--log") { Description = "Write the log to this file (default ~/.local/state/overprint/overprint.log, rolled over at 4 MB)." };
        var data = new Option<DirectoryInfo?>("--data") { Description = "The embedded services' data folder, shared with overprint-server (default ~/.local/share/overprint)." };
        var port = new Option<int>("--port") { Description = "The loopback port of the embedded services; 0 runs without them.", DefaultValueFactory = _ => 5080 };
        var permissions = new Option<FileInfo?>("--permissions") { Description = "Keep the answers to permission prompts (the camera) in this file (default ~/.config/overprint/permissions.json)." };
        var recognitionServer = new Option<string?>("--recognition-server") { Description = "The recognition service's address (default: the embedded services; also OVERPRINT_RECOGNITION_SERVER or recognition-client.json)." };
        var accessKey = new Option<string?>("--recognition-access-key") { Description = "The client access key for the recognition service; its secret comes from OVERPRINT_RECOGNITION_SECRET_KEY or recognition-client.json, never from the command line." };
        var antialias = new Option<Rendering.AntiAliasing>("--antialias") { Description = "Edge smoothing: auto (4x multisampling on a GPU, none on a software renderer), msaa or off.", DefaultValueFactory = _ => Rendering.AntiAliasing.Auto };
        var camera = new Option<string>("--camera") { Description = "The camera: webcam[:N] (V4L2 device N, default 0), file:PATH (a video, looping) or virtual[:SCRIPT] (the virtual desk with the sample pages, on a scripted path when given). Without it: the first webcam found, else the virtual desk." };
        var cameraSize = new Option<string>("--camera-size") { Description = "The frame size asked of a webcam, and the virtual desk's, as WIDTHxHEIGHT.", DefaultValueFactory = _ => "1280x720" };
        var calibration = new Option<FileInfo?>("--calibration") { Description = "The camera's calibration: OpenCV's camera_matrix and distortion_coefficients in its YAML or JSON storage format (default: a 60 degree lens)." };
        var trackingOverlay = new Option<bool>("--tracking-overlay") { Description = "Start with the tracking overlay shown: each tracked page's outline and axes, and the tracker's time (F4 toggles it)." };
        // Only options listed in this initializer are recognised, so a new one must be added here
        // as well as declared above and read in the action.
        var root = new RootCommand("Overprint: point a camera at a printed page and see its video or 3D object on it.")
        {
            frames, seconds, screenshot, screenshotEvery, width, height, editor, log, data, port, permissions, camera, cameraSize, calibration, trackingOverlay, antialias, recognitionServer, accessKey,
        };
        // Checks the text by parsing it and dropping the choice; the action parses it again.
        // Without --camera there is nothing to check, and the choice stays null.
        camera.Validators.Add(r =>
        {
            if (!r.Implicit && r.Tokens.Count == 1 && CameraChoice.Parse(r.Tokens[0].Value, out var problem) is null)
            {
                r.AddError($"--camera: {problem}.");
            }
        });
        // ParseSize gives null for text it can't accept, and that null is what turns into the
        // error.
        cameraSize.Validators.Add(r =>
        {
            if (!r.Implicit && r.Tokens.Count == 1 && CameraChoice.ParseSize(r.Tokens[0].Value) is null)
            {
                r.AddError("--camera-size must be WIDTHxHEIGHT, from 16x16 to 7680x4320 (for example 1280x720).");
            }
        });
        // 0 must pass, since it is the value that means no frame limit.
        frames.Validators.Add(r => InRange(r, 0, int.MaxValue, "--frames must be a whole number, 0 or more."));
        seconds.Validators.Add(r =>
        {
            // The invariant culture makes 1.5 read the same in every locale, and the Float style
            // also takes 1e3 as 1000. The range test turns NaN away too, because every comparison
            // with NaN is false. The upper bound of 86400 is one day in seconds.
            if (!r.Implicit && r.Tokens.Count == 1 && !(double.TryParse(r.Tokens[0].Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value) && value is >= 0 and <= 86400))
            {
                r.AddError("--seconds must be a number of seconds from 0 to 86400.");
            }
        });
        screenshotEvery.Validators.Add(r =>
        {
            // Same number format and bounds as --seconds; 0 passes because it means that only the
            // last frame is saved.
            if (!r.Implicit && r.Tokens.Count == 1 && !(double.TryParse(r.Tokens[0].Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value) && value is >= 0 and <= 86400))
            {
                r.AddError("--screenshot-every must be a number of seconds from 0 to 86400.");
            }
        });
        width.Validators.Add(r => InRange(r, 160, 16384, "--width must be a whole number from 160 to 16384."));
        height.Validators.Add(r => InRange(r, 120, 16384, "--height must be a whole number from 120 to 16384."));
        // Port 0 is inside the range because it turns the embedded services off.
        port.Validators.Add(r => InRange(r, 0, 65535, "--port must be a whole number from 0 to 65535."));
        // Rules that span several options sit on the root command, where the results of the others
        // can be looked up. The list pattern on Tokens matches exactly one token, so an absent
        // option fails it, and so does a lone "0".
        root.Validators.Add(r =>
        {
            // Without a frame count the app runs until its window is closed, and no frame is known to be the last.
            if (r.GetResult(screenshot) is { Implicit: false } && r.GetResult(frames) is not { Implicit: false, Tokens: [{ Value: not "0" }] }
                && r.GetResult(seconds) is not { Implicit: false, Tokens: [{ Value: not "0" }] })
            {
                r.AddError("--screenshot needs --frames N or --seconds S: the screenshot is of the last frame.");
            }

            // Only an interval above 0 calls for --screenshot, so --screenshot-every 0 by itself
            // is accepted. Text that is no number fails TryParse here and is left to the option's
            // own validator, which avoids a second message.
            if (r.GetResult(screenshotEvery) is { Implicit: false, Tokens: [{ Value: var every }] } && double.TryParse(every, System.Globalization.CultureInfo.InvariantCulture, out var interval) && interval > 0
                && r.GetResult(screenshot) is not { Implicit: false })
            {
                r.AddError("--screenshot-every needs --screenshot FILE: the frames are saved beside it.");
            }
        });
        // Runs from Invoke, after every validator has passed, which is why the camera's problem
        // text can be discarded here. File and folder options become absolute paths through
        // FullName, or null when not given. The 1280x720 after ParseSize only covers its null
        // result, as a bad size given by the user was rejected earlier.
        root.SetAction(result => DesktopHost.Run(new DesktopOptions
        {
            Frames = result.GetValue(frames),
            Seconds = result.GetValue(seconds),
            ScreenshotPath = result.GetValue(screenshot)?.FullName,
            ScreenshotEvery = result.GetValue(screenshotEvery),
            Width = result.GetValue(width),
            Height = result.GetValue(height),
            Editor = result.GetValue(editor),
            LogPath = result.GetValue(log)?.FullName,
            DataFolder = result.GetValue(data)?.FullName,
            Port = result.GetValue(port),
            Camera = result.GetValue(camera) is { } chosen ? CameraChoice.Parse(chosen, out _) : null,
            CameraSize = CameraChoice.ParseSize(result.GetValue(cameraSize) ?? "") ?? (1280, 720),
            CalibrationPath = result.GetValue(calibration)?.FullName,
            TrackingOverlay = result.GetValue(trackingOverlay),
            PermissionsPath = result.GetValue(permissions)?.FullName,
            AntiAliasing = result.GetValue(antialias),
            Recognition = CommandLineSettings(result.GetValue(recognitionServer), result.GetValue(accessKey)),
        }));

        // Parsing is kept apart from invoking so that errors get this usage text and exit code
        // instead of the library's own handling.
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // Prints all errors rather than the first, so that several mistakes can be corrected
            // in one go.
            foreach (var error in parsed.Errors)
            {
                Console.Error.WriteLine(error.Message);
            }

            Console.Error.WriteLine();
            // This text is written by hand and does not follow the option declarations: a new or
            // renamed option has to be changed here too.
            Console.Error.WriteLine("Usage: overprint [--frames N] [--seconds S] [--screenshot FILE [--screenshot-every S]] [--width W] [--height H] [--editor] [--log FILE] [--data DIR] [--port N] [--permissions FILE]");
            Console.Error.WriteLine("                [--camera webcam[:N]|file:PATH|virtual[:SCRIPT]] [--camera-size WxH] [--calibration FILE] [--tracking-overlay] [--antialias auto|msaa|off]");
            Console.Error.WriteLine("                [--recognition-server URL] [--recognition-access-key KEY]");
            Console.Error.WriteLine("Run 'overprint --help' for more.");
            return 2;
        }

        // Runs the action set above, or the library's built-in one when the arguments ask for
        // --help.
        return parsed.Invoke();
    }

    /// <summary>
    /// Holds only the values really given: an absent or blank option leaves its key out instead of
    /// storing an empty string, and with neither option the dictionary is empty, not null.
    /// </summary>
    private static Dictionary<string, string> CommandLineSettings(string? server, string? accessKey)
    {
        // Keys compare ordinally, so their letter case counts.
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!string.IsNullOrWhiteSpace(server))
        {
            settings[Vision.Cloud.RecognitionClientSettings.AddressKey] = server;
        }

        if (!string.IsNullOrWhiteSpace(accessKey))
        {
            settings[Vision.Cloud.RecognitionClientSettings.AccessKeyKey] = accessKey;
        }

        return settings;
    }

    // Reads the option's own token, so that text that is no number is reported as an error instead of throwing.
    private static void InRange(System.CommandLine.Parsing.OptionResult result, int minimum, int maximum, string message)
    {
        // An absent option takes its default; a repeated one is reported by the parser.
        if (result.Implicit || result.Tokens.Count != 1)
        {
            return;
        }

        // AllowLeadingSign permits a sign but no spaces, separators or decimals. "-1" therefore
        // parses and fails on the range, while "12.5" and a number too large for an int fail to
        // parse; both ways lead to the same message. For --width, "100" parses but lies below 160
        // and is refused.
        if (!int.TryParse(result.Tokens[0].Value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value)
            || value < minimum || value > maximum)
        {
            result.AddError(message);
        }
    }
}
