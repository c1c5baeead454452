/*
 * Tests how a desk script is parsed from JSON and how At turns a time into a camera rig and
 * exposure. At also takes a starting rig, which supplies the values no keyframe has set yet. Parse
 * and Load return null and a reason when the script is unusable.
 */
using Overprint.Vision.Camera;

namespace Overprint.Vision.Tests.Camera;

public class DeskScriptTests
{
    /// <summary>
    /// The third-keyframe checks below still expect 0.15 and 0.4 from here, as the script never
    /// sets them.
    /// </summary>
    private static readonly DeskCameraRig Start = new(0.1, 0.15, 0.4);

    [Fact]
    public void KeyframesAreBlendedAndMissingValuesCarriedOn()
    {
        var script = DeskScript.Parse("""
            {"loop": false, "effects": {"noise": 2, "motionBlur": true},
             "keyframes": [{"time": 0, "tilt": 10}, {"time": 2, "tilt": 30, "x": 0.3, "exposure": 0.5}, {"time": 4, "yaw": 90}]}
            """, out var problem);
        Assert.Null(problem);
        Assert.NotNull(script);
        Assert.Equal(new DeskEffects { Noise = 2, MotionBlur = true }, script.Effects);
        Assert.Equal(4, script.Duration);

        var first = script.At(0, Start);
        Assert.Equal(Start with { Tilt = 10 }, first.Rig);
        // Time 1 is halfway between the keyframes at 0 and 2: tilt (10 + 30) / 2 = 20, and x (0.1
        // + 0.3) / 2 = 0.2 with 0.1 taken from Start. Exposure 0.75 is halfway from 1, its value
        // when unset, to 0.5.
        var middle = script.At(1, Start);
        Assert.Equal(20, middle.Rig.Tilt, 1e-9);
        Assert.Equal(0.2, middle.Rig.X, 1e-9);
        Assert.Equal(0.75, middle.Exposure, 1e-9);

        // The last keyframe keeps the tilt, x and exposure of the one before; past the end, the last holds.
        var end = script.At(9, Start);
        Assert.Equal(new DeskCameraRig(0.3, 0.15, 0.4, 90, 30, 0), end.Rig);
        Assert.Equal(0.5, end.Exposure);
    }

    [Fact]
    public void ALoopingScriptStartsOver()
    {
        var script = DeskScript.Parse("""{"loop": true, "keyframes": [{"time": 0, "yaw": 0}, {"time": 2, "yaw": 40}]}""", out _)!;
        // The script lasts 2, so 2.5 wraps round to 0.5, a quarter of the way from yaw 0 to 40,
        // which is 10.
        Assert.Equal(10, script.At(2.5, Start).Rig.Yaw, 1e-9);
    }

    /// <summary>
    /// Keyframes are counted from 0 in the messages, so "keyframe 1" is the second one. Equal times
    /// are refused too: each must be later than the one before.
    /// </summary>
    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("""{"keyframes": []}""", "no keyframes")]
    [InlineData("""{"loop": 1, "keyframes": [{"time": 0}]}""", "\"loop\"")]
    [InlineData("""{"keyframes": [{"yaw": 3}]}""", "no \"time\"")]
    [InlineData("""{"keyframes": [{"time": 1}, {"time": 1}]}""", "keyframe 1: time 1 does not come after")]
    [InlineData("""{"keyframes": [{"time": 0, "tilt": 95}]}""", "tilt lies between")]
    [InlineData("""{"keyframes": [{"time": 0, "distance": -1}]}""", "distance")]
    [InlineData("""{"keyframes": [{"time": 0, "zoom": 2}]}""", "unknown member \"zoom\"")]
    [InlineData("""{"keyframes": [{"time": "soon"}]}""", "\"time\" is not a number")]
    [InlineData("""{"effects": {"sparkle": true}, "keyframes": [{"time": 0}]}""", "effect \"sparkle\"")]
    [InlineData("""{"effects": {"noise": -2}, "keyframes": [{"time": 0}]}""", "effect \"noise\"")]
    public void AMalformedScriptIsRefusedWithItsReason(string json, string reason)
    {
        Assert.Null(DeskScript.Parse(json, out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void AScriptFileThatCannotBeReadSaysSo()
    {
        // The new GUID in the name ensures that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.json");
        Assert.Null(DeskScript.Load(path, out var problem));
        // Only the start is compared, leaving the rest of the message open.
        Assert.StartsWith($"the script {path} cannot be read", problem, StringComparison.Ordinal);
    }
}
