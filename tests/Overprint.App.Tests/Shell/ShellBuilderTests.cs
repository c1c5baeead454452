/*
 * Checks the shell that ShellBuilder makes: its opening state, sizes on several screens, help
 * text, panel buttons, marker link and loading bar. The constructor sets the screen, adds an event
 * system, builds the shell and runs one frame. Tests then act through real pointer clicks or the
 * controller and read the widgets after further frames. Screen and Pointer are static state shared
 * with other tests, so they are set before building and put back on disposal.
 */
using System.Numerics;
using Overprint.App.Shell;
using Overprint.App.Tests.Support;
using Overprint.Engine.Core;
using Overprint.Engine.Input;
using Overprint.Engine.Platform;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Overprint.Engine.UI;
using Xunit;

namespace Overprint.App.Tests.Shell;

public sealed class ShellBuilderTests : IDisposable
{
    private readonly TestHost _host = new();
    private ShellParts _shell;

    public ShellBuilderTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        Screen.Scale = 1;
        Pointer.Reset();
        // Click relies on this to turn pointer states into button clicks.
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        _shell = ShellBuilder.Build("http://127.0.0.1:5080/markers/");
        _host.RunFrame();
    }

    public void Dispose()
    {
        _host.Dispose();
        Pointer.Reset();
        Screen.Width = 800;
        Screen.Height = 600;
    }

    /// <summary>
    /// Gives the box around the widget as drawn, in the coordinates that Pointer takes. The widget
    /// must sit on an object with a RectTransform.
    /// </summary>
    private static Rect Drawn(Component widget) => RectTransformUtility.GetDrawnQuad(widget.SceneObject.RectTransform!, out _).Bounds;

    /// <summary>
    /// Press and release each need a frame of their own, since a click is the change from down to
    /// up and a press undone within one frame would go unseen.
    /// </summary>
    private void Click(Component widget)
    {
        var centre = Drawn(widget).Center;
        Pointer.SetState(centre, PointerButtons.Primary);
        _host.RunFrame();
        Pointer.SetState(centre, PointerButtons.None);
        _host.RunFrame();
    }

    /// <summary>
    /// Evaluated at each use, so it follows _shell when a test replaces it.
    /// </summary>
    private Button[] Buttons => [_shell.MarkersButton, _shell.ResetButton, _shell.HelpButton, _shell.InfoButton, _shell.CloseHelpButton, _shell.CloseInfoButton];

    [Fact]
    public void It_starts_scanning_with_the_crosshair_and_both_panels_closed()
    {
        Assert.True(_shell.Crosshair.SceneObject.ActiveInHierarchy);
        Assert.False(_shell.HelpPanel.SceneObject.ActiveSelf);
        Assert.False(_shell.InfoPanel.SceneObject.ActiveSelf);
        Assert.False(_shell.LoadingPlaceholder.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void Every_button_is_at_least_finger_sized_and_every_text_readable(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        _shell.Controller.ShowHelpPanel();
        _shell.Controller.ShowInfoPanel();
        _host.RunFrame();

        // Sizes are taken as drawn, after any scaling to the screen, so the limits of 48 by 44 and
        // 14 px have to hold at 1024 wide as well as at 1920.
        foreach (var button in Buttons)
        {
            var size = Drawn(button).Size;
            Assert.True(size.X >= 48 && size.Y >= 44, $"{button.Name} is {size.X} x {size.Y} px at {width} x {height}");
        }

        var texts = UiDrawList.Build().OfType<UiTextCommand>().ToList();
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.True(t.FontSize >= 14, $"\"{t.Text}\" is {t.FontSize} px high at {width} x {height}"));
    }

    [Fact]
    public void The_help_panel_names_every_key()
    {
        Assert.Equal(["Space", "Esc", "F1"], _shell.HelpKeys.Content.Split('\n'));
        // The meanings sit in a sibling found by name; renaming or moving that object makes this
        // line throw instead of failing the assertion.
        Assert.Contains("fullscreen", _shell.HelpKeys.Transform.Parent!.Find("Key Meanings")!.SceneObject.GetComponent<Text>()!.Content, StringComparison.Ordinal);
    }

    [Fact]
    public void The_buttons_open_and_close_the_panels_one_at_a_time()
    {
        Click(_shell.HelpButton);
        Assert.True(_shell.HelpPanel.SceneObject.ActiveSelf);

        // Help is left open on purpose of the check: opening the info panel has to close it.
        Click(_shell.InfoButton);
        Assert.True(_shell.InfoPanel.SceneObject.ActiveSelf);
        Assert.False(_shell.HelpPanel.SceneObject.ActiveSelf);

        Click(_shell.CloseInfoButton);
        Assert.False(_shell.InfoPanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_markers_button_opens_the_marker_page()
    {
        Click(_shell.MarkersButton);

        Assert.Equal([new Uri("http://127.0.0.1:5080/markers/")], _host.Browser.Opened);
    }

    [Fact]
    public void Without_a_marker_page_the_markers_button_is_disabled()
    {
        // The constructor's shell has a working markers button, so it is removed lest it take the
        // click meant for the new one.
        EngineObject.Destroy(_shell.Controller.SceneObject);
        _shell = ShellBuilder.Build(null);
        _host.RunFrame();

        Click(_shell.MarkersButton);

        Assert.False(_shell.MarkersButton.Interactable);
        Assert.Equal(SelectionState.Disabled, _shell.MarkersButton.CurrentState);
        Assert.Empty(_host.Browser.Opened);
    }

    [Fact]
    public void The_loading_highlight_moves_along_the_bar_while_it_shows()
    {
        _shell.LoadingPlaceholder.SetActive(true);
        var motion = _shell.LoadingPlaceholder.GetComponent<LoadingBarMotion>()!;
        var positions = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            _host.RunFrame();
            positions.Add(motion.highlight!.AnchoredPosition.X);
        }

        // Eight different values out of ten allow two repeats, so a highlight that comes back to
        // an earlier position still passes.
        Assert.True(positions.Distinct().Count() >= 8, "the highlight moves every frame");
        var trackWidth = ((RectTransform)motion.highlight!.Parent!).Rect.Width;
        // The position is that of the highlight's near edge, so its own width comes off the upper
        // bound: a highlight 50 wide on a track of 200 may go from 0 to 150.
        Assert.All(positions, x => Assert.InRange(x, 0, trackWidth - motion.highlight.SizeDelta.X));
    }
}
