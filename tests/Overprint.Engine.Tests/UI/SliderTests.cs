/*
 * Checks a slider's value rules, its change event, the layout of its fill and its response to the
 * pointer. The constructor puts the slider on a 200 by 20 background at the canvas centre, links a
 * child image as the fill and collects raised values in _changes. Tests then write Value directly,
 * or press and drag through the host, which moves the same value.
 */
using System.Numerics;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Overprint.Engine.Tests.Support;
using Overprint.Engine.UI;
using Xunit;

namespace Overprint.Engine.Tests.UI;

public sealed class SliderTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly Canvas _canvas;
    private readonly Slider _slider;
    private readonly RectTransform _fill;
    private readonly List<float> _changes = [];

    public SliderTests()
    {
        UiScene.ResetInput();
        UiScene.EventSystem();
        _canvas = UiScene.Canvas();
        var background = UiScene.Widget<Image>(_canvas, "slider", new Vector2(200, 20));
        _slider = background.SceneObject.AddComponent<Slider>();
        // The fill has no size of its own, so its width comes wholly from the anchors the slider
        // sets.
        _fill = UiScene.Widget<Image>(background, "fill", Vector2.Zero).RectTransform;
        _slider.FillRect = _fill;
        _slider.OnValueChanged += _changes.Add;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The default range is 0 to 1. NaN needs its own row because ordinary comparisons with it are
    /// false, so a plain clamp would let it through; it must end at the minimum.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void WrittenValuesAreClampedIntoTheRange(float written, float expected)
    {
        _slider.Value = written;

        Assert.Equal(expected, _slider.Value);
    }

    [Fact]
    public void ARangeOtherThanZeroToOneClampsAndNormalises()
    {
        _slider.MaxValue = 10;
        _slider.MinValue = 2;

        _slider.Value = 6;

        // (6 - 2) / (10 - 2) = 0.5, so the position is measured from the minimum and not from
        // zero.
        Assert.Equal(0.5f, _slider.NormalizedValue);
        _slider.Value = 1;
        Assert.Equal(2, _slider.Value);
    }

    [Fact]
    public void TheChangedEventIsRaisedOnlyWhenTheValueChanges()
    {
        _slider.Value = 0.5f;
        _slider.Value = 0.5f;
        _slider.SetValueWithoutNotify(0.7f);
        _slider.Value = 2f;
        _slider.Value = 1.5f;

        // Repeating 0.5 raises nothing and 0.7 is set silently. Writing 2 clamps to 1 and raises
        // 1; writing 1.5 also clamps to 1, which is no change, because the comparison is made
        // after clamping.
        Assert.Equal([0.5f, 1f], _changes);
    }

    [Fact]
    public void TheFillStretchesFromTheLeftToTheValue()
    {
        _slider.Value = 0.3f;

        Assert.Equal(Vector2.Zero, _fill.AnchorMin);
        Assert.Equal(new Vector2(0.3f, 1), _fill.AnchorMax);
        // 0.3 of the 200 wide background is 60.
        Assert.Equal(60, _fill.Size.X, 0.001f);
    }

    [Fact]
    public void PressingAndDraggingSetTheValueFromThePointer()
    {
        // The slider spans x 300 to 500, so a press at 350 gives (350 - 300) / 200 = 0.25.
        // Dragging to 600 runs past the right end and clamps to 1.
        _host.Press(new Vector2(350, 300));
        var pressed = _slider.Value;
        _host.Drag(new Vector2(600, 300));
        var dragged = _slider.Value;
        _host.Release(new Vector2(600, 300));

        Assert.Equal(0.25f, pressed, 0.001f);
        Assert.Equal(1f, dragged);
    }

    [Fact]
    public void ASliderThatIsNotInteractableIgnoresThePointer()
    {
        _slider.Interactable = false;

        _host.Press(new Vector2(350, 300));

        Assert.Equal(0f, _slider.Value);
        Assert.Empty(_changes);
    }
}
