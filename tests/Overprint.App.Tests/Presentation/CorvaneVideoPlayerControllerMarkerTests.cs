/*
 * Reports markers as tracked or lost through a recognition world and checks what the video screen
 * does with its total time, buffering placeholder and surface colour. The screen sits under the
 * anchor's root and reacts to the metadata record that the anchor's handler holds when the report
 * arrives. Found and Lost therefore store the record first and report second. Several tests plant
 * values such as a 5 000 ms total, so that a change, or the lack of one, can be seen.
 */
using Overprint.App.Recognition;
using Overprint.App.Tests.Support;
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Xunit;

namespace Overprint.App.Tests.Presentation;

/// <summary>The video screen's reaction to found and lost markers, raised by a real tracked-target handler.</summary>
public sealed class CorvaneVideoPlayerControllerMarkerTests : IDisposable
{
    private readonly RecognitionWorld _world = new();
    private readonly Anchor _anchor;
    private readonly VideoScreenFixture _s;

    public CorvaneVideoPlayerControllerMarkerTests()
    {
        _anchor = _world.AddAnchor("video anchor", withVideo: false);
        // Uses the world's host and the anchor's root, so it is built after both and disposed
        // before the world.
        _s = new VideoScreenFixture(_world.Host, _anchor.Root.Transform);
        _world.Finder.EnableTracking(RecognitionWorld.Result("{}"), _anchor.Handler.SceneObject);
        _world.Host.RunFrame(); // the first report: not in view
    }

    public void Dispose()
    {
        _s.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The second marker has another id, yet the total returns to 90 000 ms: the duration comes
    /// from the video that is open, not from the record.
    /// </summary>
    [Fact]
    public void AVimeoMarkerFoundShowsThePlaceholderAndTheDurationOfTheOpenVideo()
    {
        Found(new MetadataEntity("Vimeo", "42", null, null));
        var totalBeforeAnyVideo = _s.Parts.TotalTime.Content;
        _s.OpenAndShow(90_000);
        Lost(new MetadataEntity("Vimeo", "42", null, null));
        // A wrong total on purpose, so that 01:30 can only come from the next marker found.
        _s.Parts.SeekBar.TotalTimeInMilliseconds = 5_000;

        Found(new MetadataEntity("Vimeo", "43", null, null));

        Assert.Equal("00:00", totalBeforeAnyVideo);
        Assert.True(_s.Parts.BufferingPlaceholder.ActiveSelf);
        Assert.Equal(90_000f, _s.Parts.SeekBar.TotalTimeInMilliseconds);
        Assert.Equal("01:30", _s.Parts.TotalTime.Content);
    }

    [Fact]
    public void AVimeoMarkerLostClearsTheTotalHidesThePlaceholderAndBlacksOutTheScreenWithoutStopping()
    {
        var record = new MetadataEntity("Vimeo", "42", null, null);
        Found(record);
        _s.OpenAndShow(90_000);
        // Switched on by hand, so that finding it hidden afterwards is the work of the loss.
        _s.Parts.BufferingPlaceholder.SetActive(true);

        Lost(record);

        Assert.Equal("00:00", _s.Parts.TotalTime.Content);
        Assert.False(_s.Parts.BufferingPlaceholder.ActiveSelf);
        Assert.Equal(new Color(0, 0, 0, 1), _s.Parts.Surface.Color);
        Assert.DoesNotContain("Stop", _s.Calls);
    }

    /// <summary>
    /// With no open video there is no duration to show, so the planted 5 000 ms stays, though the
    /// placeholder still appears.
    /// </summary>
    [Fact]
    public void AVimeoMarkerFoundBeforeAnyVideoWasOpenLeavesTheTotalAlone()
    {
        _s.Parts.SeekBar.TotalTimeInMilliseconds = 5_000;

        Found(new MetadataEntity("Vimeo", "42", null, null));

        Assert.Equal(5_000f, _s.Parts.SeekBar.TotalTimeInMilliseconds);
        Assert.True(_s.Parts.BufferingPlaceholder.ActiveSelf);
    }

    [Fact]
    public void WithoutAPlaceholderMarkersAndPlaybackGoOnAsBefore()
    {
        var record = new MetadataEntity("Vimeo", "42", null, null);
        // Clears only the controller's reference; the object itself remains and must stay inactive
        // throughout.
        _s.Controller.bufferingPlaceholder = null;

        Found(record);
        _s.OpenAndShow(90_000);
        _s.Controller.Pause();
        _s.Controller.Play();
        var surfaceWhilePlaying = _s.Parts.Surface.Color;
        Lost(record);

        Assert.False(_s.Parts.BufferingPlaceholder.ActiveSelf);
        // The exact list also shows that losing the marker sends no call to the player.
        Assert.Equal(["Pause", "Play"], _s.Calls);
        Assert.Equal(new Color(1, 1, 1, 1), surfaceWhilePlaying);
        Assert.Equal(new Color(0, 0, 0, 1), _s.Parts.Surface.Color);
        Assert.Equal("00:00", _s.Parts.TotalTime.Content);
        Assert.Empty(_world.Host.Messages(LogType.Exception));
    }

    /// <summary>
    /// The type must match "Vimeo" exactly, including case, so "vimeo", a blank and null are passed
    /// over, as is a missing record.
    /// </summary>
    [Theory]
    [InlineData("AssetBundle")]
    [InlineData("vimeo")]
    [InlineData(" ")]
    [InlineData(null)]
    public void MarkersOfOtherTypesChangeNothing(string? type)
    {
        Found(new MetadataEntity("Vimeo", "42", null, null));
        _s.OpenAndShow(90_000);
        Lost(new MetadataEntity("Vimeo", "42", null, null));
        // Had a found marker been acted on, this would become 90 000; a loss would clear the total
        // and turn the white surface black.
        _s.Parts.SeekBar.TotalTimeInMilliseconds = 5_000;
        _s.Parts.Surface.Color = new Color(1, 1, 1, 1);

        Found(new MetadataEntity(type, "1", "b", "a"));
        var placeholderAfterFound = _s.Parts.BufferingPlaceholder.ActiveSelf;
        Lost(new MetadataEntity(type, "1", "b", "a"));
        Found(null);
        Lost(null);

        Assert.False(placeholderAfterFound);
        Assert.Equal(5_000f, _s.Parts.SeekBar.TotalTimeInMilliseconds);
        Assert.Equal(new Color(1, 1, 1, 1), _s.Parts.Surface.Color);
    }

    /// <summary>
    /// The record is set before the report because the reaction depends on its type at that moment;
    /// null stands for no metadata.
    /// </summary>
    private void Found(MetadataEntity? record)
    {
        _anchor.Handler.LoadedMetadata = record;
        _world.Report(_anchor.Target, TrackingStatus.Tracked);
    }

    private void Lost(MetadataEntity? record)
    {
        _anchor.Handler.LoadedMetadata = record;
        _world.Report(_anchor.Target, TrackingStatus.NotVisible);

        // The content is hidden with the loss; show it again so the screen's components keep running.
        _anchor.Root.SetActive(true);
    }
}
