using System.Text;
using Overprint.Engine.Input;
using Overprint.Engine.Scene;

namespace Overprint.Engine.UI;

/// <summary>
/// A one-line text field: a press selects it, typed text goes in at the caret, Enter submits and
/// Escape leaves it. Its <see cref="TextComponent"/> shows the text, its <see cref="Placeholder"/>
/// shows while the text is empty.
/// </summary>
/// <remarks>Reads <see cref="Keyboard"/> in its update while selected, each keyboard state once.</remarks>
public sealed class TextInput : Selectable, IPointerDownHandler
{
    [SerializeField]
    private string _text = "";

    [SerializeField]
    private int _characterLimit;

    [SerializeField]
    private Text? _textComponent;

    [SerializeField]
    private Graphic? _placeholder;

    private int _caretPosition;
    private long _keyboardVersion = -1;

    /// <summary>Raised with the text after every change made by typing or through <see cref="Text"/>.</summary>
    public event Action<string>? OnValueChanged;

    /// <summary>Raised with the text when Enter is pressed while the field is selected.</summary>
    public event Action<string>? OnSubmit;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateVisuals();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateVisuals();
        }
    }

    /// <summary>The caret sits before the character at this index (0 to the text's length).</summary>
    public int CaretPosition
    {
        get => _caretPosition;
        set
        {
            _caretPosition = Math.Clamp(value, 0, _text.Length);
            UpdateVisuals();
        }
    }

    public bool IsFocused => IsSelected;

    public void SetTextWithoutNotify(string text) => SetText(text ?? "", notify: false);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            Select();
            CaretPosition = _text.Length;
        }
    }

    protected internal override void OnSelect()
    {
        // Keys pressed before the field was selected are not its input.
        _keyboardVersion = Keyboard.Version;
        UpdateVisuals();
    }

    protected internal override void OnDeselect() => UpdateVisuals();

    protected override void OnEnable() => UpdateVisuals();

    protected override void Update()
    {
        if (!IsFocused || !IsInteractable() || Keyboard.Version == _keyboardVersion)
        {
            return;
        }

        _keyboardVersion = Keyboard.Version;
        Insert(Keyboard.TypedText);
        foreach (var key in Keyboard.PressedKeys)
        {
            if (!Apply(key))
            {
                break;
            }
        }
    }

    private void Insert(string typed)
    {
        var printable = new StringBuilder();
        foreach (var c in typed)
        {
            if (!char.IsControl(c))
            {
                printable.Append(c);
            }
        }

        if (printable.Length == 0)
        {
            return;
        }

        var room = _characterLimit > 0 ? Math.Max(0, _characterLimit - _text.Length) : int.MaxValue;
        var inserted = printable.ToString();
        if (inserted.Length > room)
        {
            inserted = inserted[..room];
        }

        if (inserted.Length > 0)
        {
            var caret = _caretPosition;
            SetText(_text.Insert(caret, inserted), notify: true);
            CaretPosition = caret + inserted.Length;
        }
    }

    // Returns false when the key ends the editing.
    private bool Apply(Key key)
    {
        switch (key)
        {
            case Key.Backspace when _caretPosition > 0:
                var caret = _caretPosition - 1;
                SetText(_text.Remove(caret, 1), notify: true);
                CaretPosition = caret;
                return true;
            case Key.Delete when _caretPosition < _text.Length:
                SetText(_text.Remove(_caretPosition, 1), notify: true);
                return true;
            case Key.Left:
                CaretPosition = _caretPosition - 1;
                return true;
            case Key.Right:
                CaretPosition = _caretPosition + 1;
                return true;
            case Key.Home:
                CaretPosition = 0;
                return true;
            case Key.End:
                CaretPosition = _text.Length;
                return true;
            case Key.Enter:
                OnSubmit?.Invoke(_text);
                EventSystem.Current?.SetSelected(null);
                return false;
            case Key.Escape:
                EventSystem.Current?.SetSelected(null);
                return false;
            default:
                return true;
        }
    }

    private void SetText(string value, bool notify)
    {
        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            value = value[.._characterLimit];
        }

        var changed = value != _text;
        _text = value;
        _caretPosition = Math.Clamp(_caretPosition, 0, _text.Length);
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged?.Invoke(_text);
        }
    }

    private void UpdateVisuals()
    {
        if (_textComponent is not null && !_textComponent.IsDestroyed)
        {
            _textComponent.Content = _text;
            _textComponent.CaretIndex = IsFocused ? _caretPosition : -1;
        }

        if (_placeholder is not null && !_placeholder.IsDestroyed)
        {
            _placeholder.Enabled = _text.Length == 0;
        }
    }
}
