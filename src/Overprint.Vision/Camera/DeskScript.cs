/*
 * Reads a camera script from JSON and answers what the camera, exposure and occluder are at a
 * given time. Load reads the file and passes its text to Parse, whose helpers check each member
 * and stop at the first problem, so a script object exists only when the whole text was valid. At
 * then wraps the time if the script loops, fills the values the script left out from the caller's
 * starting pose, and blends the two keyframes around that time. A script does not change once
 * built; the filled-in keyframes are worked out anew on each call.
 */
using System.Globalization;
using System.Text.Json;

namespace Overprint.Vision.Camera;

/// <summary>
/// A scripted path of the virtual desk's camera: keyframes of its pose over time, linearly
/// interpolated, with the effects the script switches on.
/// </summary>
/// <remarks>
/// The file is a JSON object: <c>{"loop": true, "effects": {"motionBlur": true, "noise": 2,
/// "exposure": true, "occluder": true}, "keyframes": [{"time": 0, "x": 0.1, "y": 0.15, "distance": 0.4,
/// "yaw": 0, "tilt": 0, "roll": 0, "exposure": 1, "occluder": 0}, ...]}</c>. Angles are in degrees,
/// lengths in metres. A keyframe's missing values are the previous keyframe's (for the first: the
/// desk's default view). Times start at 0 or later and rise strictly.
/// </remarks>
public sealed class DeskScript
{
    /// <summary>
    /// Comments and trailing commas are accepted. A valid script nests three levels (root,
    /// keyframes array, keyframe), so the depth limit of 8 leaves room; deeper text raises
    /// JsonException, which Parse reports as a problem.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 8 };

    /// <summary>
    /// Reached only from Read, which has already refused an empty list. Duration and At rely on
    /// that when they index the first and last frames without a check.
    /// </summary>
    private DeskScript(IReadOnlyList<Keyframe> keyframes, bool loop, DeskEffects effects)
    {
        Frames = keyframes;
        Loop = loop;
        Effects = effects;
    }

    public bool Loop { get; }

    public DeskEffects Effects { get; }

    /// <summary>Seconds from the first keyframe's time to the last's.</summary>
    public double Duration => Frames[^1].Time;

    /// <summary>
    /// Keyframes as written, with null for each value left out. They cannot be resolved at parse
    /// time because the starting pose is only known when At is called.
    /// </summary>
    private IReadOnlyList<Keyframe> Frames { get; }

    /// <summary>Reads a script file; null with the reason when it cannot be read or is malformed.</summary>
    public static DeskScript? Load(string path, out string? problem)
    {
        string text;
        try
        {
            // The expected file errors, such as a missing file, denied access or an invalid path,
            // become a problem text; other exceptions reach the caller.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"the script {path} cannot be read: {e.Message}";
            return null;
        }

        var script = Parse(text, out problem);
        if (problem is not null)
        {
            problem = $"the script {path} is malformed: {problem}";
        }

        return script;
    }

    /// <summary>Parses a script; null with the reason when it is malformed.</summary>
    public static DeskScript? Parse(string json, out string? problem)
    {
        try
        {
            // The document can be disposed on return because Read copies the numbers and flags out
            // of it and keeps no JsonElement.
            using var document = JsonDocument.Parse(json, Options);
            return Read(document.RootElement, out problem);
        }
        catch (JsonException e)
        {
            problem = $"not JSON ({e.Message})";
            return null;
        }
    }

    /// <summary>The keyframe at <paramref name="time"/>, with keyframes before and after blended, and with <paramref name="start"/> filling values the script leaves out.</summary>
    public DeskKeyframe At(double time, DeskCameraRig start)
    {
        // Time wraps at the last keyframe's time, counted from 0. With keyframes at 1 and 4, time
        // 4.5 becomes 0.5, which lies before the first keyframe and so holds it. The Duration
        // check avoids a remainder by zero for a single keyframe at time 0.
        if (Loop && Duration > 0)
        {
            time %= Duration;
            // The remainder keeps the sign of the dividend: with a duration of 4, time -1 stays -1
            // and becomes 3 here.
            if (time < 0)
            {
                time += Duration;
            }
        }

        var frames = Resolve(start);
        if (time <= frames[0].Time)
        {
            return frames[0];
        }

        for (var i = 1; i < frames.Count; i++)
        {
            // Times rise, so the first frame at or after the time closes the right interval, and
            // frames[i - 1] lies before it.
            if (time <= frames[i].Time)
            {
                var (a, b) = (frames[i - 1], frames[i]);
                // The divisor is above zero because Check makes times rise strictly. Between
                // keyframes at 2 and 6, time 3 gives t = 0.25, so an exposure going from 1 to 2 is
                // 1.25. Angles blend as plain numbers: yaw from 350 to 10 turns back through 180,
                // not across 0.
                var t = (time - a.Time) / (b.Time - a.Time);
                return new DeskKeyframe(time, DeskCameraRig.Lerp(a.Rig, b.Rig, t), a.Exposure + ((b.Exposure - a.Exposure) * t), a.Occluder + ((b.Occluder - a.Occluder) * t));
            }
        }

        // Past the last keyframe, a script that does not loop holds its final values.
        return frames[^1];
    }

    /// <summary>
    /// Carries values forward from one keyframe to the next. If the first sets x to 0.1 and the
    /// second only yaw, the second keeps x at 0.1. What the first leaves out comes from start, with
    /// exposure 1 and occluder 0 from DeskKeyframe's defaults.
    /// </summary>
    private List<DeskKeyframe> Resolve(DeskCameraRig start)
    {
        var result = new List<DeskKeyframe>(Frames.Count);
        var previous = new DeskKeyframe(0, start);
        foreach (var f in Frames)
        {
            var r = previous.Rig;
            var rig = new DeskCameraRig(f.X ?? r.X, f.Y ?? r.Y, f.Distance ?? r.Distance, f.Yaw ?? r.Yaw, f.Tilt ?? r.Tilt, f.Roll ?? r.Roll);
            previous = new DeskKeyframe(f.Time, rig, f.Exposure ?? previous.Exposure, f.Occluder ?? previous.Occluder);
            result.Add(previous);
        }

        return result;
    }

    /// <summary>
    /// Returns either a script with problem null, or null with a reason. Members may come in any
    /// order, and a repeated one replaces the earlier value.
    /// </summary>
    private static DeskScript? Read(JsonElement root, out string? problem)
    {
        problem = null;
        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = "the script is not a JSON object";
            return null;
        }

        var loop = false;
        var effects = DeskEffects.None;
        List<Keyframe>? frames = null;
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                // A "loop" that is not true or false fails this guard and falls to the default
                // case, which is why that message says "unknown or mistyped".
                case "loop" when member.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                    loop = member.Value.GetBoolean();
                    break;
                case "effects":
                    effects = ReadEffects(member.Value, out problem);
                    break;
                case "keyframes":
                    frames = ReadKeyframes(member.Value, out problem);
                    break;
                default:
                    problem = $"unknown or mistyped member \"{member.Name}\"";
                    break;
            }

            // Checked after each member, because the next helper call would reset problem to null
            // and lose the reason.
            if (problem is not null)
            {
                return null;
            }
        }

        if (frames is null || frames.Count == 0)
        {
            problem = "no keyframes";
            return null;
        }

        return new DeskScript(frames, loop, effects);
    }

    private static DeskEffects ReadEffects(JsonElement element, out string? problem)
    {
        problem = null;
        if (element.ValueKind != JsonValueKind.Object)
        {
            problem = "\"effects\" is not an object";
            return DeskEffects.None;
        }

        var effects = DeskEffects.None;
        foreach (var member in element.EnumerateObject())
        {
            // Null marks a value that is not a boolean, so the guards below send it to the default
            // case together with unknown names.
            var flag = member.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? member.Value.GetBoolean() : (bool?)null;
            switch (member.Name)
            {
                case "motionBlur" when flag is not null:
                    effects = effects with { MotionBlur = flag.Value };
                    break;
                case "exposure" when flag is not null:
                    effects = effects with { Exposure = flag.Value };
                    break;
                case "occluder" when flag is not null:
                    effects = effects with { Occluder = flag.Value };
                    break;
                case "noise" when member.Value.ValueKind == JsonValueKind.Number && member.Value.GetDouble() is >= 0 and <= 64:
                    effects = effects with { Noise = member.Value.GetDouble() };
                    break;
                default:
                    problem = $"effect \"{member.Name}\" is unknown or out of range (motionBlur, exposure and occluder are true or false; noise is 0 to 64)";
                    return DeskEffects.None;
            }
        }

        return effects;
    }

    private static List<Keyframe>? ReadKeyframes(JsonElement element, out string? problem)
    {
        problem = null;
        if (element.ValueKind != JsonValueKind.Array)
        {
            problem = "\"keyframes\" is not an array";
            return null;
        }

        var frames = new List<Keyframe>();
        foreach (var item in element.EnumerateArray())
        {
            var n = frames.Count;
            if (item.ValueKind != JsonValueKind.Object)
            {
                problem = $"keyframe {n} is not an object";
                return null;
            }

            var values = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var member in item.EnumerateObject())
            {
                // Refusing non-finite numbers here leaves NaN free to mean a missing "time"
                // further down.
                if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetDouble(out var v) || !double.IsFinite(v))
                {
                    problem = $"keyframe {n}: \"{member.Name}\" is not a number";
                    return null;
                }

                values[member.Name] = v;
            }

            // Take removes each name it reads, so once "time" is removed too, whatever remains in
            // the dictionary is a member this format does not know.
            var frame = new Keyframe(
                values.GetValueOrDefault("time", double.NaN),
                Take(values, "x"), Take(values, "y"), Take(values, "distance"),
                Take(values, "yaw"), Take(values, "tilt"), Take(values, "roll"),
                Take(values, "exposure"), Take(values, "occluder"));
            values.Remove("time");
            // An unknown member is reported before any range is checked. The first keyframe has no
            // predecessor and is given -1, which lets it start at 0.
            problem = values.Keys.FirstOrDefault() is { } unknown ? $"keyframe {n}: unknown member \"{unknown}\"" : Check(frame, n, frames.Count > 0 ? frames[^1].Time : -1);
            if (problem is not null)
            {
                return null;
            }

            frames.Add(frame);
        }

        return frames;
    }

    private static double? Take(Dictionary<string, double> values, string name) => values.Remove(name, out var v) ? v : null;

    /// <summary>
    /// Checks only what the keyframe itself states: a value left out is null, matches none of the
    /// range patterns and passes. Values later filled in from the starting pose are not checked
    /// here.
    /// </summary>
    private static string? Check(Keyframe f, int n, double previousTime)
    {
        if (double.IsNaN(f.Time))
        {
            return $"keyframe {n} has no \"time\"";
        }

        if (f.Time < 0 || f.Time <= previousTime)
        {
            return string.Create(CultureInfo.InvariantCulture, $"keyframe {n}: time {f.Time} does not come after the previous keyframe's");
        }

        // The lower bound is exclusive and the upper inclusive: 0.01 is refused and 100 accepted.
        if (f.Distance is <= 0.01 or > 100)
        {
            return $"keyframe {n}: distance lies between 0.01 and 100 metres";
        }

        if (f.Tilt is < 0 or > DeskCameraRig.MaxTilt)
        {
            return string.Create(CultureInfo.InvariantCulture, $"keyframe {n}: tilt lies between 0 and {DeskCameraRig.MaxTilt} degrees");
        }

        if (f.Exposure is <= 0 or > 8)
        {
            return $"keyframe {n}: exposure lies above 0 and up to 8";
        }

        return f.Occluder is < 0 or > 1.5 ? $"keyframe {n}: occluder lies between 0 and 1.5" : null;
    }

    private sealed record Keyframe(double Time, double? X, double? Y, double? Distance, double? Yaw, double? Tilt, double? Roll, double? Exposure, double? Occluder);
}
