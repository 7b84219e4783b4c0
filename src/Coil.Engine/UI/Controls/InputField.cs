using System.Text;
using Coil.Engine.Core;
using Coil.Engine.Input;

namespace Coil.Engine.UI;

/// <summary>
/// A one-line text field. Selecting it (a press, Tab) starts editing; typed text is appended up to
/// <see cref="CharacterLimit"/>, Backspace deletes (and repeats while held), Enter ends editing, Escape restores the
/// text from before and ends editing, and losing the selection ends editing too. Every end raises
/// <see cref="OnEndEdit"/> with the final text.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler
{
    const float RepeatDelay = 0.5f;
    const float RepeatInterval = 0.05f;
    // Repeat times fall on frame boundaries at common rates; the slack keeps float rounding from skipping one.
    const float TimeSlack = 1e-4f;

    string _text = "";
    string _original = "";
    int _limit;
    UiText? _textComponent;
    float _nextRepeat;

    public InputField()
    {
        OnValueChanged = new UiEvent<string>(this);
        OnEndEdit = new UiEvent<string>(this);
    }

    /// <summary>Raised on every change of the text, by typing or by code.</summary>
    public UiEvent<string> OnValueChanged { get; }

    /// <summary>Raised when editing ends (Enter, Escape, losing the selection), with the text as it then is.</summary>
    public UiEvent<string> OnEndEdit { get; }

    /// <summary>The text element that shows the field's text (and after which the caret is drawn).</summary>
    public UiText? TextComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent is not null) _textComponent.CaretOwner = null;
            _textComponent = value;
            if (value is not null) value.CaretOwner = this;
            Refresh();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public UiGraphic? Placeholder { get; set; }

    /// <summary>Most characters (UTF-16 units) the text may hold; 0 means no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>Caret blinks per second; 0 keeps it steady.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public bool IsFocused { get; private set; }

    /// <summary>Whether the last editing ended with Escape.</summary>
    public bool WasCanceled { get; private set; }

    /// <summary>Game time at which the caret last restarted its blink (editing began or text was typed).</summary>
    internal float CaretStartTime { get; private set; }

    /// <summary>The text; set from code it is filtered by content type and cut to the limit, and raises <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Starts editing if the field is usable.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsActiveAndEnabled || !IsInteractable()) return;
        IsFocused = true;
        WasCanceled = false;
        _original = _text;
        CaretStartTime = Time.TimeSinceStart;
    }

    /// <summary>Ends editing and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // A press on a field that is still selected after Enter starts editing again.
        if (eventData.Button == PointerButton.Left) ActivateInputField();
    }

    public void OnSubmit(BaseEventData eventData) => ActivateInputField();

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var input = Runtime.Input;
        string typed = input.TypedText;
        if (typed.Length > 0) Append(typed);
        if (input.WasKeyPressed(Key.Backspace))
        {
            DeleteLast();
            _nextRepeat = Time.TimeSinceStart + RepeatDelay;
        }
        else if (input.IsKeyHeld(Key.Backspace) && Time.TimeSinceStart >= _nextRepeat - TimeSlack)
        {
            DeleteLast();
            _nextRepeat += RepeatInterval;
        }
        if (input.WasKeyPressed(Key.Enter))
        {
            DeactivateInputField();
            eventData.Use();
        }
        else if (input.WasKeyPressed(Key.Escape))
        {
            WasCanceled = true;
            SetText(_original, notify: true);
            DeactivateInputField();
            eventData.Use();
        }
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (IsFocused && !IsInteractable()) DeactivateInputField();
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    internal bool CaretVisible(float now)
    {
        if (!IsFocused) return false;
        if (!(CaretBlinkRate > 0f)) return true;
        return ((int)MathF.Floor((now - CaretStartTime) * CaretBlinkRate * 2f) & 1) == 0;
    }

    void Append(string typed)
    {
        var sb = new StringBuilder(_text, _text.Length + typed.Length);
        for (int i = 0; i < typed.Length; i++)
        {
            int n = char.IsHighSurrogate(typed[i]) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
            if (Accepts(typed, i, n, sb.Length) && (_limit == 0 || sb.Length + n <= _limit)) sb.Append(typed, i, n);
            i += n - 1;
        }
        CaretStartTime = Time.TimeSinceStart;
        SetText(sb.ToString(), notify: true);
    }

    void DeleteLast()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
        SetText(_text[..^cut], notify: true);
    }

    bool Accepts(string s, int i, int n, int position)
    {
        char c = s[i];
        if (n == 1 && (char.IsControl(c) || char.IsSurrogate(c))) return false;
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0),
            InputContentType.Alphanumeric => n == 1 && char.IsLetterOrDigit(c),
            _ => true,
        };
    }

    void SetText(string? value, bool notify)
    {
        value ??= "";
        string filtered = Filter(value);
        if (string.Equals(filtered, _text, StringComparison.Ordinal)) return;
        _text = filtered;
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    string Filter(string value)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < value.Length; i++)
        {
            int n = char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]) ? 2 : 1;
            int kept = sb?.Length ?? i;
            bool ok = Accepts(value, i, n, kept) && (_limit == 0 || kept + n <= _limit);
            if (!ok && sb is null) sb = new StringBuilder(value, 0, i, value.Length);
            else if (ok && sb is not null) sb.Append(value, i, n);
            i += n - 1;
        }
        return sb?.ToString() ?? value;
    }

    void Refresh()
    {
        if (EngineObject.IsAlive(_textComponent)) _textComponent!.Text = _text;
        if (EngineObject.IsAlive(Placeholder)) Placeholder!.Enabled = _text.Length == 0;
    }
}
