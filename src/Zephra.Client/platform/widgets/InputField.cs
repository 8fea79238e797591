namespace Zephra.Client.Platform;

/// <summary>
/// A one-line text entry. A click focuses it; while focused, typed characters go into it (the
/// renderer or host calls <see cref="TypeChar"/>, <see cref="Backspace"/> and <see cref="Submit"/>).
/// Editing ends on <see cref="Submit"/> (Enter), on a press elsewhere, or when the field is hidden;
/// each end runs <see cref="OnEndEdit"/> with the text.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";

    /// <summary>The entered text. Setting it does not apply the filters and runs no handlers.</summary>
    public string Value
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Shown greyed while the text is empty. Default empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Accept only the characters '0' to '9'. Default false.</summary>
    public bool DigitsOnly { get; set; }

    /// <summary>Maximum number of characters; 0 for no limit. Default 0.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Show every character as '*'. Default false.</summary>
    public bool Password { get; set; }

    public float FontSize { get; set; } = 24f;

    public Rgba TextColor { get; set; } = Rgba.Black;

    public Rgba PlaceholderColor { get; set; } = new(128, 128, 128);

    /// <summary>Run with the text after each change made by typing.</summary>
    public WidgetEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Run with the text whenever editing ends.</summary>
    public WidgetEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Run with the text when editing ends through Enter (after <see cref="OnEndEdit"/>).</summary>
    public WidgetEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>True while typed characters go into this field.</summary>
    public bool IsFocused => Scene?.Input.FocusedField == this;

    /// <summary>The string the renderer shows: the text (masked for passwords) or nothing.</summary>
    public string DisplayText => Password ? new string('*', _text.Length) : _text;

    /// <summary>Starts editing (ending any other field's edit first). Ignored while not clickable.</summary>
    public void Focus()
    {
        if (IsClickable)
        {
            Scene?.Input.SetFocusedField(this);
        }
    }

    /// <summary>Adds one typed character when the field is focused and the filters accept it; true when added.</summary>
    public bool TypeChar(char c)
    {
        if (!IsFocused || char.IsControl(c) || char.IsSurrogate(c))
        {
            return false;
        }

        if (DigitsOnly && c is < '0' or > '9')
        {
            return false;
        }

        if (CharacterLimit > 0 && _text.Length >= CharacterLimit)
        {
            return false;
        }

        _text += c;
        OnValueChanged.Invoke(_text, Scene?.Log);
        return true;
    }

    /// <summary>Removes the last character when focused.</summary>
    public void Backspace()
    {
        if (!IsFocused || _text.Length == 0)
        {
            return;
        }

        _text = _text[..^1];
        OnValueChanged.Invoke(_text, Scene?.Log);
    }

    /// <summary>Ends editing (Enter) when focused.</summary>
    public void Submit()
    {
        if (IsFocused)
        {
            string text = _text;
            Scene?.Input.SetFocusedField(null);
            OnSubmit.Invoke(text, Scene?.Log);
        }
    }

    internal void RaiseEndEdit() => OnEndEdit.Invoke(_text, Scene?.Log);

    internal override void PerformClick() => Focus();

    internal override void OnLiveChanged(bool live)
    {
        base.OnLiveChanged(live);
        if (!live && Scene?.Input.FocusedField == this)
        {
            Scene.Input.SetFocusedField(null);
        }
    }
}
