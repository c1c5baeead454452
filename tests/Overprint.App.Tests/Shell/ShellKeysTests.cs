/*
 * Checks that ShellKeys passes key presses to the video player and the panels, and that the
 * fullscreen button's icon follows the player's state. The constructor puts the keys and a
 * UIController on one object, connects them to the fixture's player and opens a video. Press then
 * sets the keyboard and runs the frame in which the key acts. Keyboard is static state, so it is
 * reset before and after each test.
 */
using Overprint.App.Presentation;
using Overprint.App.Shell;
using Overprint.App.Tests.Support;
using Overprint.Engine.Input;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;
using Xunit;

namespace Overprint.App.Tests.Shell;

public sealed class ShellKeysTests : IDisposable
{
    private readonly VideoScreenFixture _screen = new();
    private readonly ShellKeys _keys;
    private readonly UIController _ui;

    public ShellKeysTests()
    {
        Keyboard.Reset();
        // Comes before the video is opened, so that it waits unplayed and the first Space means
        // Play.
        _screen.NoAutoPlay();
        var shell = new SceneObject("Shell");
        _ui = shell.AddComponent<UIController>();
        _ui.helpPanel = SceneObject.CreateUI("Help").RectTransform;
        _keys = shell.AddComponent<ShellKeys>();
        _keys.videoPlayerController = _screen.Controller;
        _keys.uiController = _ui;
        _screen.OpenAndShow();
        // Drops the calls made by opening, leaving those that the keys cause.
        _screen.Backend.ClearCalls();
    }

    public void Dispose()
    {
        Keyboard.Reset();
        _screen.Dispose();
    }

    /// <summary>
    /// No release is needed between presses: two calls for Space give Play then Pause, while frames
    /// without a new call repeat nothing.
    /// </summary>
    private void Press(Key key, string typed = "")
    {
        Keyboard.SetState(typed, [key]);
        _screen.Host.RunFrame();
    }

    [Fact]
    public void Space_plays_and_pauses_the_video()
    {
        Press(Key.Space, " ");
        Press(Key.Space, " ");

        Assert.Equal(["Play", "Pause"], _screen.Calls);
    }

    [Fact]
    public void A_key_acts_once_however_many_frames_follow()
    {
        Press(Key.Space, " ");
        _screen.Host.RunFrames(5);

        Assert.Equal(["Play"], _screen.Calls);
    }

    [Fact]
    public void Esc_leaves_fullscreen_and_else_closes_the_panels()
    {
        _screen.Controller.ToggleFullscreenState();
        Press(Key.Escape);
        Assert.False(_screen.Controller.IsFullscreen);
        Assert.Equal(RenderMode.WorldSpace, _screen.Parts.Canvas.RenderMode);

        // With fullscreen already left, the same key now reaches the panel.
        _ui.ShowHelpPanel();
        Press(Key.Escape);
        Assert.False(_ui.helpPanel!.SceneObject.ActiveSelf);
        Assert.False(_screen.Controller.IsFullscreen);
    }

    [Fact]
    public void Keys_typed_into_a_focused_text_field_are_left_to_it()
    {
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
        var field = SceneObject.CreateUI("Field");
        field.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var input = field.AddComponent<TextInput>();
        // Selecting the field gives it the focus, which is what keeps Space from the player.
        input.Select();

        Press(Key.Space, " ");

        Assert.Empty(_screen.Calls);
    }

    [Fact]
    public void The_fullscreen_icon_shows_which_way_it_goes()
    {
        var icon = _screen.Parts.FullscreenButton.SceneObject.GetComponent<FullscreenIcon>()!;
        _screen.Host.RunFrame();
        Assert.False(icon.ShowsLeave);

        _screen.Controller.ToggleFullscreenState();
        // The icon is read after a frame because it follows the player's state and is not set by
        // the toggle call itself.
        _screen.Host.RunFrame();
        Assert.True(icon.ShowsLeave);
    }
}
