namespace MotoStunt.Engine;

/// <summary>Which characters an <see cref="InputField"/> accepts from typing.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>Letters and digits only.</summary>
    Alphanumeric,

    /// <summary>Letters, digits, spaces, '-', '_' and '.' (player names).</summary>
    Name,

    /// <summary>Digits, and a leading '-'.</summary>
    IntegerNumber,
}

/// <summary>
/// A one-line text box. A click focuses it (the caret goes to the end); while focused, typed characters are
/// inserted at the caret up to <see cref="CharacterLimit"/> (extra characters are dropped), Backspace and
/// Delete remove before and after the caret (held keys repeat), ←/→/Home/End move the caret, and Enter,
/// Escape or a click elsewhere ends editing (<see cref="OnEndEdit"/>). Every change to <see cref="Text"/>,
/// typed or set, fires <see cref="OnValueChanged"/> once.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = string.Empty;
    private int _limit;
    private int _caret;
    private System.Text.StringBuilder? _edit;

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Editing ended (Enter, Escape, a click elsewhere, or <see cref="Deactivate"/>), with the final text.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Shows the text (kept in step by the field).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Text? Placeholder { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>The text; null reads as empty. Longer text than the limit is cut to it.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value ?? string.Empty, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, notify: false);

    /// <summary>Most characters allowed; 0 means no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    /// <summary>The caret's index in <see cref="Text"/>, 0..length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsFocused { get; private set; }

    /// <summary>The caret blinks: true in the "on" half of each 1.06 s cycle of real time while focused.</summary>
    public bool CaretVisible => IsFocused && (OwnerOrNull?.Context?.Clock.RealtimeSinceStartup ?? 0) % 1.06 < 0.53;

    /// <summary>Focuses the field from code (caret at the end).</summary>
    public void Activate()
    {
        if (IsInteractable)
        {
            Context.Ui.Focus(this);
        }
    }

    /// <summary>Ends editing from code.</summary>
    public void Deactivate()
    {
        if (IsFocused)
        {
            Context.Ui.Focus(null);
        }
    }

    internal void SetFocused(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }
        IsFocused = focused;
        if (focused)
        {
            _caret = _text.Length;
        }
        else
        {
            OnEndEdit.Invoke(_text);
        }
    }

    internal override void PointerClick(in PointerEvent e) => Context.Ui.Focus(this);

    protected internal override void OnCreate()
    {
        base.OnCreate();
        UpdateVisuals();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        if (IsFocused)
        {
            OwnerOrNull?.Context?.Ui.Focus(null);
        }
    }

    /// <summary>Applies this frame's typing; called by the UI while focused.</summary>
    internal void ProcessTyping(InputSystem input)
    {
        if (!IsInteractable)
        {
            Context.Ui.Focus(null);
            return;
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape))
        {
            Context.Ui.Focus(null);
            return;
        }
        var typed = input.TypedCharacters;
        bool changed = false;
        if (typed.Count > 0)
        {
            _edit ??= new System.Text.StringBuilder(64);
            _edit.Clear().Append(_text);
            for (int i = 0; i < typed.Count; i++)
            {
                char c = typed[i];
                if (!Accepts(c, _caret) || (_limit > 0 && _edit.Length >= _limit))
                {
                    continue;
                }
                _edit.Insert(_caret, c);
                _caret++;
                changed = true;
            }
            if (changed)
            {
                _text = _edit.ToString();
            }
        }
        if (input.GetKeyDownOrRepeat(Key.Backspace) && _caret > 0)
        {
            _text = _text.Remove(_caret - 1, 1);
            _caret--;
            changed = true;
        }
        if (input.GetKeyDownOrRepeat(Key.Delete) && _caret < _text.Length)
        {
            _text = _text.Remove(_caret, 1);
            changed = true;
        }
        if (input.GetKeyDownOrRepeat(Key.Left))
        {
            _caret = Math.Max(0, _caret - 1);
        }
        if (input.GetKeyDownOrRepeat(Key.Right))
        {
            _caret = Math.Min(_text.Length, _caret + 1);
        }
        if (input.GetKeyDown(Key.Home))
        {
            _caret = 0;
        }
        if (input.GetKeyDown(Key.End))
        {
            _caret = _text.Length;
        }
        if (changed)
        {
            UpdateVisuals();
            OnValueChanged.Invoke(_text);
        }
    }

    private bool Accepts(char c, int at)
    {
        if (char.IsControl(c) || char.IsSurrogate(c))
        {
            return false;
        }
        return ContentType switch
        {
            InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
            InputContentType.Name => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '.',
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !_text.StartsWith('-')),
            _ => true,
        };
    }

    private void SetText(string value, bool notify)
    {
        if (_limit > 0 && value.Length > _limit)
        {
            value = value[.._limit];
        }
        _caret = Math.Min(_caret, value.Length);
        if (value == _text)
        {
            UpdateVisuals();
            return;
        }
        _text = value;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        if (TextComponent != null)
        {
            TextComponent.Content = _text;
        }
        if (Placeholder != null)
        {
            Placeholder.Enabled = _text.Length == 0;
        }
    }
}
