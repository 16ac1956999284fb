using System.Text;
using Vumo.Engine.Visuals;

namespace Vumo.Engine.UI;

/// <summary>
/// A one-line text entry: typed Unicode text, a placeholder shown while empty, an interactable
/// flag, and a masked mode that draws every character as a dot. As in a desktop form, a field
/// that takes the focus (by a key, a click or the screen's own choice) selects its whole text,
/// so typing replaces what it held instead of adding to it.
/// </summary>
public sealed class InputField : Widget
{
    /// <summary>Creates an empty field with no listeners.</summary>
    public InputField()
    {
        OnValueChanged = new WidgetEvent(this, "value-changed");
        OnSubmit = new WidgetEvent(this, "submit");
        OnLimitReached = new WidgetEvent(this, "limit-reached");
    }

    private string _text = "";

    /// <summary>The text typed so far.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit)
            {
                // The cut never splits a character made of two text units.
                var cut = CharacterLimit;
                if (char.IsHighSurrogate(value[cut - 1]))
                {
                    cut--;
                }

                value = value[..cut];
            }

            if (value != _text)
            {
                _text = value;
                IsTextSelected = false;
                OnValueChanged.Invoke();
            }
        }
    }

    /// <summary>The hint shown while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>A field that is not interactable cannot take focus or text.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Draws every character as a dot (passwords).</summary>
    public bool Masked { get; set; }

    /// <summary>The most text units the field takes (a longer text is cut, never inside a character); 0 is no limit.</summary>
    public int CharacterLimit { get; set; } = 256;

    /// <summary>True while the field takes the typed text.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>
    /// True while the whole text is selected (from the moment the field takes the focus until the
    /// next key that edits or a click in it): a character typed replaces the text, Backspace or
    /// Delete clears it, the side arrows, Home and End leave it as it is with the caret at its end.
    /// </summary>
    public bool IsTextSelected { get; private set; }

    /// <summary>Text size in reference units.</summary>
    public float FontSize { get; set; } = 46f;

    /// <summary>Runs after every change of the text.</summary>
    public WidgetEvent OnValueChanged { get; }

    /// <summary>Runs when Enter is pressed in the field.</summary>
    public WidgetEvent OnSubmit { get; }

    /// <summary>Runs when typing was refused because the field holds <see cref="CharacterLimit"/> already (so the screen can say why).</summary>
    public WidgetEvent OnLimitReached { get; }

    /// <summary>Fill colour.</summary>
    public Rgba Background { get; set; } = new(255, 255, 255, 235);

    /// <summary>Text colour.</summary>
    public Rgba TextColor { get; set; } = new(20, 24, 40);

    /// <summary>What is drawn: the text, dots for a masked field.</summary>
    public string DisplayText => Masked ? new string('\u2022', _text.EnumerateRunes().Count()) : _text;

    /// <summary>Types text at the end, as the keyboard would, or in place of the selected text.</summary>
    public void Type(string text)
    {
        if (Interactable && !string.IsNullOrEmpty(text))
        {
            // The selection ends with the typing even when what is typed is what it held (the
            // text then stays as it was, and the next character follows it).
            var replace = IsTextSelected;
            IsTextSelected = false;
            var typed = replace ? text : _text + text;
            Text = typed;
            if (typed.Length > _text.Length)
            {
                OnLimitReached.Invoke();
            }
        }
    }

    /// <summary>Deletes the last character (a whole surrogate pair at once), or the selected text.</summary>
    public void Backspace()
    {
        if (!Interactable || _text.Length == 0)
        {
            return;
        }

        if (IsTextSelected)
        {
            Text = "";
            return;
        }

        var cut = _text.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1]))
        {
            cut--;
        }

        Text = _text[..cut];
    }

    /// <summary>Deletes the selected text; with nothing selected the caret stands at the end, so nothing follows it to delete.</summary>
    internal void Delete()
    {
        if (Interactable && IsTextSelected)
        {
            Text = "";
        }
    }

    /// <summary>Selects the whole text (nothing, when the field is empty).</summary>
    internal void SelectAll() => IsTextSelected = _text.Length > 0;

    /// <summary>Ends the selection, the caret at the end of the text.</summary>
    internal void Deselect() => IsTextSelected = false;

    /// <summary>The character a Backspace types (U+0008); typed into a field, it deletes like the key.</summary>
    public const int TypedBackspace = 0x08;

    internal void TypeRune(Rune rune)
    {
        // A held Backspace repeats as the character it types, so its repeats keep their place
        // among the other characters typed.
        if (rune.Value == TypedBackspace)
        {
            Backspace();
            return;
        }

        if (Rune.IsControl(rune))
        {
            return;
        }

        Type(rune.ToString());
    }

    /// <inheritdoc />
    protected internal override Scenes.Component CloneForCopy()
        => throw new NotSupportedException("Input fields carry scene bindings and are not copied.");
}
