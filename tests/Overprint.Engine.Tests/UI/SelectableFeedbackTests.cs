/*
 * Drives a button with simulated pointer states and checks both its selection state and the colour
 * its image is drawn with. The constructor builds an event system, a canvas and a grey button,
 * then runs one frame before any test acts. Each Move sets the pointer and runs a frame, in which
 * the button reacts. Color stays the base colour, while DrawColor carries the tint that the draw
 * list uses.
 */
using System.Numerics;
using Overprint.Engine.Core;
using Overprint.Engine.Input;
using Overprint.Engine.Testing;
using Overprint.Engine.Tests.Support;
using Overprint.Engine.UI;
using Xunit;

namespace Overprint.Engine.Tests.UI;

/// <summary>Every button shows hover, press and disabled states on its graphic.</summary>
public sealed class SelectableFeedbackTests : IDisposable
{
    /// <summary>
    /// The button is 200 by 80 around the canvas centre, so this point is inside it and (50, 50) is
    /// well outside.
    /// </summary>
    private static readonly Vector2 OnButton = new(400, 300);
    private static readonly Vector2 Elsewhere = new(50, 50);

    private readonly TestHost _host = new();
    private readonly Button _button;
    private readonly Image _face;

    public SelectableFeedbackTests()
    {
        UiScene.ResetInput();
        UiScene.EventSystem();
        var canvas = UiScene.Canvas();
        _face = UiScene.Widget<Image>(canvas, "Button", new Vector2(200, 80));
        // A mid grey leaves room for the tint to go brighter as well as darker; white could not
        // show a brighter highlight.
        _face.Color = new Color(0.5f, 0.5f, 0.5f);
        _button = _face.SceneObject.AddComponent<Button>();
        _button.TargetGraphic = _face;
        _host.RunFrame();
    }

    public void Dispose()
    {
        _host.Dispose();
        // Pointer state is static, so a button still held at the end of a test would otherwise
        // carry over into the next one.
        UiScene.ResetInput();
    }

    /// <summary>
    /// The state must be set before the frame runs, since the frame is what turns it into hover,
    /// press and release. Leaving out held means no button is down, which releases an earlier
    /// press.
    /// </summary>
    private void Move(Vector2 position, PointerButtons held = PointerButtons.None)
    {
        Pointer.SetState(position, held);
        _host.RunFrame();
    }

    [Fact]
    public void The_pointer_over_a_button_highlights_it_and_leaving_restores_it()
    {
        Move(OnButton);
        Assert.Equal(SelectionState.Highlighted, _button.CurrentState);
        Assert.True(_face.DrawColor.R > _face.Color.R, "a highlighted button is brighter");

        Move(Elsewhere);
        Assert.Equal(SelectionState.Normal, _button.CurrentState);
        Assert.Equal(_face.Color, _face.DrawColor);
    }

    [Fact]
    public void A_held_press_darkens_the_button_until_released()
    {
        Move(OnButton);
        Move(OnButton, PointerButtons.Primary);
        Assert.Equal(SelectionState.Pressed, _button.CurrentState);
        Assert.True(_face.DrawColor.R < _face.Color.R, "a pressed button is darker");

        // Dragged off while held it stays pressed: the release decides.
        Move(Elsewhere, PointerButtons.Primary);
        Assert.Equal(SelectionState.Pressed, _button.CurrentState);

        Move(Elsewhere);
        Assert.Equal(SelectionState.Normal, _button.CurrentState);
    }

    [Fact]
    public void A_button_that_is_not_interactable_shows_disabled_and_takes_no_hover()
    {
        _button.Interactable = false;
        // The pointer is over the button, yet Disabled has to win over Highlighted.
        Move(OnButton);

        Assert.Equal(SelectionState.Disabled, _button.CurrentState);
        Assert.True(_face.DrawColor.A < 1, "a disabled button is faded");
    }

    [Fact]
    public void The_draw_list_uses_the_tinted_colour()
    {
        Move(OnButton, PointerButtons.Primary);

        // Single also proves that the canvas and the button add no fill of their own beside the
        // image's.
        var fill = UiDrawList.Build().OfType<UiFillCommand>().Single();

        Assert.Equal(_face.DrawColor, fill.Color);
    }
}
