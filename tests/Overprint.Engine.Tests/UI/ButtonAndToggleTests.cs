/*
 * Clicks a Button and a Toggle through simulated pointer states on an 800 × 600 overlay canvas.
 * The constructor resets the shared input state and adds the event system and canvas. Widgets sit
 * at the canvas centre, so (400, 300) hits them.
 */
using System.Numerics;
using Overprint.Engine.Testing;
using Overprint.Engine.Tests.Support;
using Overprint.Engine.UI;
using Xunit;

namespace Overprint.Engine.Tests.UI;

public sealed class ButtonAndToggleTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly Canvas _canvas;

    public ButtonAndToggleTests()
    {
        UiScene.ResetInput();
        UiScene.EventSystem();
        _canvas = UiScene.Canvas();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AButtonClicksWhenPressedAndReleasedOnIt()
    {
        var button = UiScene.Widget<Image>(_canvas, "b", new Vector2(100, 40)).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick += () => clicks++;

        _host.Press(new Vector2(400, 300));
        // The button spans 350 to 450 by 280 to 320, so this release is still on it and the small
        // movement does not spoil the click.
        _host.Release(new Vector2(410, 305));
        _host.Press(new Vector2(400, 300));
        _host.Release(new Vector2(700, 300)); // released elsewhere: no click
        // Presses on a button that is not interactable must not count, so the total stays at 1.
        button.Interactable = false;
        _host.Press(new Vector2(400, 300));
        _host.Release(new Vector2(400, 300));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AToggleFlipsOnClickShowsItsCheckMarkAndReportsChanges()
    {
        var background = UiScene.Widget<Image>(_canvas, "t", new Vector2(40, 40));
        var toggle = background.SceneObject.AddComponent<Toggle>();
        var check = UiScene.Widget<Image>(background, "check", new Vector2(30, 30));
        toggle.Graphic = check;
        var changes = new List<bool>();
        toggle.OnValueChanged += changes.Add;

        Assert.False(check.Enabled);
        _host.Press(new Vector2(400, 300));
        _host.Release(new Vector2(400, 300));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        // The toggle is on at this point. This call turns it off without an event, and assigning
        // false again changes nothing, so only the click's true is recorded.
        toggle.SetIsOnWithoutNotify(false);
        toggle.IsOn = false;

        Assert.Equal([true], changes);
        Assert.False(check.Enabled);
    }
}
