/*
 * Checks a single-line text field: focus by pressing, typing, caret keys, submitting, the
 * character limit and the caret in the draw list. The constructor builds a box with a TextInput
 * and a label that shows its text, and gathers submitted strings in _submitted. Click gives the
 * field focus, and each Type call then feeds one keyboard state through one frame.
 */
using System.Numerics;
using Overprint.Engine.Input;
using Overprint.Engine.Testing;
using Overprint.Engine.Tests.Support;
using Overprint.Engine.UI;
using Xunit;

namespace Overprint.Engine.Tests.UI;

public sealed class TextInputTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly TextInput _input;
    private readonly Text _label;
    private readonly List<string> _submitted = [];

    public TextInputTests()
    {
        UiScene.ResetInput();
        UiScene.EventSystem();
        var canvas = UiScene.Canvas();
        var box = UiScene.Widget<Image>(canvas, "box", new Vector2(200, 30));
        _input = box.SceneObject.AddComponent<TextInput>();
        _label = UiScene.Widget<Text>(box, "label", new Vector2(200, 30));
        _input.TextComponent = _label;
        _input.OnSubmit += _submitted.Add;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TypingGoesInOnlyAfterTheFieldIsPressed()
    {
        // Typed before any press, this text must be dropped and not kept for when the field gains
        // focus.
        Type("ignored");
        Click();
        Type("abc");

        Assert.Equal("abc", _input.Text);
        Assert.Equal(3, _input.CaretPosition);
        Assert.Equal("abc", _label.Content);
    }

    [Fact]
    public void EditingKeysMoveTheCaretAndDeleteAroundIt()
    {
        Click();
        Type("hello");
        // From caret 5 two steps left give 3, and Backspace removes the second l: "helo" with the
        // caret at 2.
        Type("", Key.Left, Key.Left, Key.Backspace);
        // Within one frame the text goes in before the keys act: "heLlo", then Home moves to 0 and
        // Delete removes the h.
        Type("L", Key.Home, Key.Delete);

        Assert.Equal("eLlo", _input.Text);
        Assert.Equal(0, _input.CaretPosition);
    }

    [Fact]
    public void EnterSubmitsAndLeavesTheField()
    {
        Click();
        Type("42", Key.Enter);
        // Enter has taken the focus away, so this must not reach the text.
        Type("more");

        Assert.Equal(["42"], _submitted);
        Assert.False(_input.IsFocused);
        Assert.Equal("42", _input.Text);
    }

    [Fact]
    public void TheCharacterLimitCutsTypedText()
    {
        _input.CharacterLimit = 4;
        Click();
        Type("abcdef\u0007");

        Assert.Equal("abcd", _input.Text);
    }

    [Fact]
    public void APressElsewhereLeavesTheField()
    {
        Click();
        // This point lies outside the box, so the press takes the focus from the field.
        _host.Press(new Vector2(10, 10));
        _host.Release(new Vector2(10, 10));
        Type("x");

        Assert.Equal("", _input.Text);
        Assert.False(_input.IsFocused);
    }

    [Fact]
    public void TheDrawListCarriesTheCaretOfTheFocusedFieldOnly()
    {
        Click();
        Type("abc", Key.Left);
        var focused = UiDrawList.Build().OfType<UiTextCommand>().Single();
        Type("", Key.Escape);
        var unfocused = UiDrawList.Build().OfType<UiTextCommand>().Single();

        Assert.Equal(("abc", 2), (focused.Text, focused.CaretIndex));
        // Left moved the caret from 3 to 2, and -1 stands for no caret once Escape has ended the
        // focus.
        Assert.Equal(-1, unfocused.CaretIndex);
    }

    private void Click()
    {
        _host.Press(new Vector2(400, 300));
        _host.Release(new Vector2(400, 300));
    }

    /// <summary>
    /// Text and keys share one frame, so a test that depends on separate steps needs separate
    /// calls.
    /// </summary>
    private void Type(string text, params Key[] keys)
    {
        Keyboard.SetState(text, keys);
        _host.RunFrame();
    }
}
