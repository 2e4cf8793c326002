/*
 * Keeps an editable string with a caret and selection, and mirrors it into a text component.
 * Selecting, clicking or submitting leads to ActivateInputField, which starts an edit session;
 * OnUpdateSelected then reads the keyboard until DeactivateInputField ends the session. Edits pass
 * through SetText, which applies the limit, clamps the caret, refreshes the display and raises
 * onValueChanged. DrawOverlay paints the selection and the caret from the same indices.
 */
using System.Numerics;
using System.Text;

namespace Switchback.Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry: click or submit to focus, type, move the caret with the
/// arrows, Home and End, select with Shift or Ctrl+A, delete with Backspace and Delete, Return submits
/// and Escape restores the text it had when focused. A character limit and a validator can refuse
/// characters. The caret and selection are drawn over its text component.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    public enum LineType { SingleLine, MultiLineNewline }
    public enum ContentType { Standard, IntegerNumber, Alphanumeric }

    public Text? textComponent;
    public Graphic? placeholder;
    [SerializeField] string _text = "";
    public int characterLimit;
    public LineType lineType = LineType.SingleLine;
    public ContentType contentType = ContentType.Standard;
    public Color caretColor = new(0.1f, 0.1f, 0.1f);
    public Color selectionColor = new(0.65f, 0.8f, 1f, 0.75f);
    public float caretBlinkRate = 0.85f;
    public float caretWidth = 2f;

    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();
    public UIEvent<string> onSubmit = new();
    /// <summary>Checks a typed character: return it (or another) to accept, '\0' to refuse.</summary>
    [NonSerialized] public Func<string, int, char, char>? onValidateInput;

    [NonSerialized] bool focused;
    /// <summary>
    /// Indices between characters, from 0 to the text length. The caret is the moving end of the
    /// selection and anchor the fixed end; equal values mean nothing is selected.
    /// </summary>
    [NonSerialized] int caret, anchor;
    [NonSerialized] string originalText = "";
    [NonSerialized] float blinkStart;
    [NonSerialized] double nextRepeat;
    /// <summary>
    /// Holds the key pressed last among those passed to Repeats, so a newer press stops the older
    /// key from repeating.
    /// </summary>
    [NonSerialized] KeyCode repeatKey;
    [NonSerialized] readonly StringBuilder sb = new();

    public string text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    /// <summary>
    /// Cuts the value to the limit first, so a value that is equal after cutting changes nothing
    /// and raises no event. The caret is clamped and the display refreshed before listeners run, so
    /// they see a consistent field.
    /// </summary>
    void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) return;
        _text = value;
        caret = Math.Min(caret, _text.Length);
        anchor = Math.Min(anchor, _text.Length);
        Show();
        if (notify) onValueChanged.Invoke(_text);
    }

    public bool isFocused => focused;
    /// <summary>
    /// Setting the caret also drops the selection and restarts the blink; the two selection
    /// properties below move one end only.
    /// </summary>
    public int caretPosition { get => caret; set { caret = anchor = Math.Clamp(value, 0, _text.Length); blinkStart = Time.unscaledTime; } }
    public int selectionAnchorPosition { get => anchor; set => anchor = Math.Clamp(value, 0, _text.Length); }
    public int selectionFocusPosition { get => caret; set => caret = Math.Clamp(value, 0, _text.Length); }
    public string selectedText => _text.Substring(Math.Min(caret, anchor), Math.Abs(caret - anchor));

    protected internal override void Awake()
    {
        base.Awake();
        textComponent ??= GetComponentInChildren<Text>();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (textComponent is not null) textComponent.editor = this;
        Show();
    }

    protected internal override void OnDisable()
    {
        // Ends the session before the base class disables the component, so onEndEdit is still
        // raised for a field disabled while being edited.
        if (focused) DeactivateInputField();
        base.OnDisable();
    }

    void Show()
    {
        if (textComponent is not null) textComponent.text = _text;
        if (placeholder is not null) placeholder.enabled = _text.Length == 0;
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (EventSystem.current?.currentSelectedGameObject != gameObject) Select();
        // Selecting can come back here through OnSelect, so this check follows Select and keeps an
        // edit session from being set up twice.
        if (focused) return;
        focused = true;
        originalText = _text;
        // Selects the whole text, so the first typed character replaces it.
        caret = _text.Length;
        anchor = 0;
        blinkStart = Time.unscaledTime;
    }

    /// <summary>
    /// Does nothing without focus, so onEndEdit is raised once per session. Focus is cleared before
    /// the event, so a listener that deselects or disables the field does not raise it again.
    /// </summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        anchor = caret;
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        // Must run before the caret is placed, because starting a session selects everything and
        // the click then collapses that to one position.
        ActivateInputField();
        if (textComponent?.Layout() is TextLayout l)
        {
            var rt = textComponent.rectTransform;
            float h = EngineContext.Current?.graphics?.height ?? 720;
            // Flips the pointer's y, which counts from the bottom, to match the screen rectangle:
            // at height 720, y 700 becomes 20 from the top. Dividing by the pixel scale then gives
            // layout units for IndexAt.
            var top = new Vector2(eventData.position.X, h - eventData.position.Y) - rt.screenRect.position;
            float k = textComponent.PixelScale();
            caret = anchor = l.IndexAt(top / k, _text.Length);
        }
        blinkStart = Time.unscaledTime;
    }

    public void OnSubmit(BaseEventData eventData)
    {
        // Only starts editing; Return during a session is handled in OnUpdateSelected.
        if (!focused) ActivateInputField();
    }

    /// <summary>Typing and editing keys, once per frame while selected.</summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Restores the text before ending the session, so onEndEdit receives the restored
            // text. Clearing the selection afterwards can call OnDeselect, which then finds no
            // focus and raises nothing more.
            SetText(originalText, true);
            DeactivateInputField();
            EventSystem.current?.SetSelectedGameObject(null);
            eventData.Use();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // Ctrl+Return submits a multi-line field. Either way the method returns before reading
            // inputString, so a newline in it is not inserted as well.
            if (lineType == LineType.MultiLineNewline && !ctrl) Insert('\n');
            else
            {
                onSubmit.Invoke(_text);
                DeactivateInputField();
            }
            eventData.Use();
            return;
        }
        if (ctrl && Input.GetKeyDown(KeyCode.A)) { anchor = 0; caret = _text.Length; eventData.Use(); return; }

        // With nothing selected, one neighbouring character is selected and then deleted. In "abc"
        // with the caret at 2, Backspace sets anchor to 1, removes "b" and leaves the caret at 1.
        if (Repeats(KeyCode.Backspace)) { if (!DeleteSelection() && caret > 0) { anchor = caret - 1; DeleteSelection(); } }
        if (Repeats(KeyCode.Delete)) { if (!DeleteSelection() && caret < _text.Length) { anchor = caret + 1; DeleteSelection(); } }
        // Without Shift, an arrow collapses a selection to its end on that side instead of
        // stepping. With 2 to 5 selected, Left goes to 2 and Right to 5.
        if (Repeats(KeyCode.LeftArrow)) MoveCaret(caret > 0 && (shift || caret == anchor) ? caret - 1 : Math.Min(caret, anchor), shift);
        if (Repeats(KeyCode.RightArrow)) MoveCaret(caret < _text.Length && (shift || caret == anchor) ? caret + 1 : Math.Max(caret, anchor), shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, shift);

        var typed = Input.inputString;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            // Skips characters below the space, such as backspace and tab, but lets a newline
            // through.
            if (c < ' ' && c != '\n') continue;
            Insert(c);
        }
        // Arrows and Return belong to the field while it has the focus, not to navigation.
        eventData.Use();
    }

    /// <summary>
    /// True on the press, again after 0.5 seconds, then at most every 0.05 seconds while held. Each
    /// true result moves the timer on, so ask once per key per frame. Unscaled time keeps it
    /// working while the game is paused.
    /// </summary>
    bool Repeats(KeyCode key)
    {
        double now = Time.unscaledTime;
        if (Input.GetKeyDown(key)) { repeatKey = key; nextRepeat = now + 0.5; return true; }
        if (repeatKey == key && Input.GetKey(key) && now >= nextRepeat) { nextRepeat = now + 0.05; return true; }
        return false;
    }

    void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) anchor = caret;
        blinkStart = Time.unscaledTime;
    }

    bool DeleteSelection()
    {
        if (caret == anchor) return false;
        int a = Math.Min(caret, anchor), b = Math.Max(caret, anchor);
        // Collapses to the start of the removed range before SetText, whose listeners then see the
        // final caret. Clamping alone would leave it too far right when text follows the
        // selection.
        caret = anchor = a;
        SetText(_text.Remove(a, b - a), true);
        return true;
    }

    bool Accepts(char c) => contentType switch
    {
        ContentType.IntegerNumber => char.IsDigit(c) || (c == '-' && caret == 0 && !_text.Contains('-')),
        ContentType.Alphanumeric => char.IsLetterOrDigit(c),
        _ => true,
    };

    /// <summary>Types one character at the caret, replacing the selection, within the limit and the validator.</summary>
    public void Insert(char c)
    {
        // The content type is checked before the validator, so a character the validator
        // substitutes is not checked again.
        if (!Accepts(c)) return;
        if (onValidateInput is not null)
        {
            c = onValidateInput(_text, caret, c);
            if (c == '\0') return;
        }
        int a = Math.Min(caret, anchor), b = Math.Max(caret, anchor);
        // The length counts the selection as already removed: a full field of 5 with 2 selected
        // gives 4, so typing over a selection works at the limit.
        int after = _text.Length - (b - a) + 1;
        if (characterLimit > 0 && after > characterLimit) return;
        sb.Clear().Append(_text, 0, a).Append(c).Append(_text, b, _text.Length - b);
        // Set before SetText for its listeners, and because SetText returns early when the typed
        // character equals the one it replaces; the caret still has to advance.
        caret = anchor = a + 1;
        SetText(sb.ToString(), true);
        blinkStart = Time.unscaledTime;
    }

    /// <summary>Selection behind the glyphs and the blinking caret, in the text's draw.</summary>
    internal void DrawOverlay(IUIRenderer r, TextLayout l, Text t, bool behind)
    {
        if (!focused) return;
        var rt = t.rectTransform;
        float k = t.PixelScale();
        var origin = rt.screenRect.position;
        var r2 = rt.rect;
        if (behind)
        {
            if (caret == anchor) return;
            int a = Math.Min(caret, anchor), b = Math.Max(caret, anchor);
            // Draws one rectangle per glyph whose character lies in the range from a up to, but
            // not including, b, so a selection over several lines needs no special case.
            for (int i = 0; i < l.glyphCount; i++)
            {
                ref var g = ref l.glyphs[i];
                if (g.charIndex < a || g.charIndex >= b) continue;
                r.DrawRect(new Rect(origin.X + g.x * k, origin.Y + g.y * k, g.advance * k, l.lineHeight * k), 0, selectionColor);
            }
            return;
        }
        // Shown for the first half of each cycle, hidden for the second. At 0.85 a cycle lasts
        // about 1.18 seconds, so edits that reset blinkStart show the caret for 0.59. A rate of
        // zero or less keeps it steady.
        if (caretBlinkRate > 0 && ((Time.unscaledTime - blinkStart) * caretBlinkRate * 2) % 2 >= 1) return;
        var p = l.CaretPosition(caret, t.alignment, r2.width, r2.height);
        r.DrawRect(new Rect(origin.X + p.X * k, origin.Y + p.Y * k, MathF.Max(1, caretWidth * k), l.usedSize * k), 0, caretColor);
    }
}
