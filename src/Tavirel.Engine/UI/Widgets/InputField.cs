using System.Globalization;
using System.Numerics;
using System.Text;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.UI;

/// <summary>What the user may type into an <see cref="InputField"/>.</summary>
public enum InputContentType
{
    /// <summary>Any printable text on one line.</summary>
    Standard,
    /// <summary>Digits with one leading sign.</summary>
    IntegerNumber,
    /// <summary>
    /// Digits with one leading sign and one decimal mark: "," and "." (and the culture's own separator) are each
    /// taken as the mark and written as the field's culture writes it.
    /// </summary>
    DecimalNumber,
}

/// <summary>
/// A one-line text field.
/// <para>
/// <see cref="OnValueChanged"/> is raised with the new text on every change of <see cref="Text"/>, by the user
/// (typing, deleting, cutting, pasting) or by the program; a write of the text already there raises nothing,
/// and neither does an edit that changes nothing (a backspace at the start). As with the dropdown, a listener
/// that writes the text again raises the new text's event at once and the outer raise stops there.
/// <see cref="OnEndEdit"/> is raised only by the user ending an edit: Enter, Escape, Tab, or a press anywhere
/// else that takes the focus away; a program that takes the focus away or hides the field raises nothing.
/// </para>
/// <para>
/// The user's input follows <see cref="ContentType"/> and <see cref="CharacterLimit"/>; a program write is
/// kept exactly as written (a text the program formats itself, such as a number in the device's culture, is
/// never altered). Focus comes with a press on the field (caret under the pointer) or with Tab (all text
/// selected). A drag that begins on a field that was not yet being edited goes to the nearest ancestor that
/// handles drags, so that a form inside a scroll view still scrolls; on a field being edited it selects text.
/// </para>
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IKeyDownHandler, ITextInputHandler
{
    public const int MaxNestedChanges = NestedChangeRaiser.MaxDepth;

    private const float BlinkPeriod = 1.06f;

    private string _text = string.Empty;
    private int _caret;
    private int _anchor;
    private bool _editing;
    private bool _pressFocused;
    private bool _dragSelecting;
    private float _blinkStart;
    private float _scroll;
    private NestedChangeRaiser _raiser = new();
    private string _placeholder = string.Empty;

    /// <summary>The text; null reads back as empty. A write of a different text raises <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value ?? string.Empty, notify: true);
    }

    /// <summary>Raised with the new text on every change of the text (see the class remarks).</summary>
    public UIEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Raised with the text when the user ends an edit.</summary>
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>Most characters (UTF-16 units) the user can bring the text to; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The user can select and copy but not change the text.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>The culture whose decimal separator a decimal field accepts; null is the device's culture.</summary>
    public CultureInfo? Culture { get; set; }

    /// <summary>The label that shows the text (plain: tags show as typed).</summary>
    public TextLabel? TextComponent { get; set; }

    /// <summary>The label shown while the text is empty.</summary>
    public TextLabel? PlaceholderComponent { get; set; }

    /// <summary>The field's frame, whose outline shows the focus.</summary>
    public Image? Frame { get; set; }

    public Color FocusColor { get; set; } = UIPalette.Accent;

    public Color IdleOutlineColor { get; set; } = UIPalette.Line;

    public Color SelectionColor { get; set; } = UIPalette.Accent.WithAlpha(0.22f);

    public Color CaretColor { get; set; } = UIPalette.Accent;

    /// <summary>The placeholder's text.</summary>
    public string Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value ?? string.Empty;
            if (PlaceholderComponent is { IsDestroyed: false } p)
            {
                p.Text = _placeholder;
            }
        }
    }

    /// <summary>The field has the keyboard focus and takes typing.</summary>
    public bool IsFocused => _editing && ReferenceEquals(EventSystemOrNull?.CurrentSelectedGameObject, GameObject);

    /// <summary>Caret index in <see cref="Text"/> (the moving end of the selection).</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = _anchor = Math.Clamp(value, 0, _text.Length);
            RestartBlink();
        }
    }

    /// <summary>The fixed end of the selection; equal to <see cref="CaretPosition"/> when nothing is selected.</summary>
    public int SelectionAnchor => _anchor;

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public string SelectedText => _text[SelectionStart..SelectionEnd];

    public override bool IsTabStop => true;

    private EventSystem? EventSystemOrNull => GameObject.Host.UserInterface.EventSystem;

    private CultureInfo NumberCulture => Culture ?? Host.SystemCulture;

    /// <summary>
    /// A ready-made field in the app's look: a rounded white frame with padding, the text and the placeholder,
    /// <paramref name="size"/> in reference units.
    /// </summary>
    public static InputField Create(GameObject parent, string name, Vector2 size, string placeholder = "")
    {
        var rt = RectTransform.Create(name, parent);
        rt.SizeDelta = size;
        var frame = rt.GameObject.AddComponent<Image>();
        frame.Color = UIPalette.Surface;
        frame.CornerRadius = UIPalette.FieldRadius;
        frame.Shadow = UIPalette.SmallShadow;
        frame.OutlineColor = UIPalette.Line;
        frame.OutlineWidth = 2f;

        var area = RectTransform.Create("Text Area", rt.GameObject);
        area.Stretch(new RectOffset(UIPalette.FieldPadding, UIPalette.FieldPadding, 8f, 8f));
        area.GameObject.AddComponent<RectMask>();

        var placeholderRect = RectTransform.Create("Placeholder", area.GameObject);
        placeholderRect.Stretch();
        var placeholderLabel = placeholderRect.GameObject.AddComponent<TextLabel>();
        Style(placeholderLabel, UIPalette.Muted);
        placeholderLabel.Overflow = TextOverflow.Ellipsis;

        var textRect = RectTransform.Create("Text", area.GameObject);
        textRect.AnchorMin = new Vector2(0f, 0f);
        textRect.AnchorMax = new Vector2(0f, 1f);
        textRect.Pivot = new Vector2(0f, 0.5f);
        textRect.SizeDelta = new Vector2(size.X, 0f);
        var label = textRect.GameObject.AddComponent<TextLabel>();
        Style(label, UIPalette.Ink);

        var caret = RectTransform.Create("Caret", textRect.GameObject);
        caret.Stretch();
        var caretGraphic = caret.GameObject.AddComponent<InputCaret>();
        caretGraphic.RaycastTarget = false;

        var field = rt.GameObject.AddComponent<InputField>();
        field.TargetGraphic = frame;
        field.Frame = frame;
        field.TextComponent = label;
        field.PlaceholderComponent = placeholderLabel;
        caretGraphic.Field = field;
        field.Placeholder = placeholder;
        field.Refresh();
        return field;

        static void Style(TextLabel l, Color color)
        {
            l.FontSize = UIPalette.FieldFontSize;
            l.Color = color;
            l.VerticalAlignment = VerticalAlignment.Middle;
            l.Wrap = false;
            l.RichText = false;
            l.RaycastTarget = false;
        }
    }

    /// <summary>Writes the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string? value) => SetText(value ?? string.Empty, notify: false);

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        RestartBlink();
    }

    /// <summary>Gives the field the keyboard focus (as a program: ending it later by program raises no end of edit).</summary>
    public void ActivateInputField()
    {
        if (IsInteractable() && IsActiveAndEnabled)
        {
            Host.UserInterface.EventSystem.SetSelectedGameObject(GameObject);
        }
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        BeginEdit();
        if (eventData is not PointerEventData)
        {
            SelectAll();
        }
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        if (!_editing)
        {
            return;
        }

        _editing = false;
        _dragSelecting = false;
        _anchor = _caret;
        Refresh();
        // A press elsewhere is the user's doing; a program that moves the focus is not.
        if (eventData is PointerEventData)
        {
            OnEndEdit.Invoke(_text);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        _pressFocused = IsFocused;
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsFocused)
        {
            return;
        }

        _caret = _anchor = IndexAt(eventData.Position);
        RestartBlink();
    }

    /// <summary>A second click on a field being edited takes the word, a third the whole text.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsFocused || !_pressFocused || eventData.ClickCount < 2)
        {
            return;
        }

        if (eventData.ClickCount == 2)
        {
            (_anchor, _caret) = WordAround(IndexAt(eventData.Position));
        }
        else
        {
            SelectAll();
        }

        RestartBlink();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        _dragSelecting = false;
        if (_pressFocused || GameObject.Parent is not { } parent)
        {
            return;
        }

        // Not being edited: the drag belongs to a scroll view above, when there is one.
        var outer = ExecuteEvents.GetEventHandler<IDragHandler>(parent);
        if (outer is not null)
        {
            eventData.PointerDrag = outer;
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(outer, h => h.OnInitializePotentialDrag(eventData));
        }
    }

    public void OnBeginDrag(PointerEventData eventData) => _dragSelecting = IsFocused && eventData.Button == PointerButton.Left;

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragSelecting || !IsFocused)
        {
            return;
        }

        _caret = IndexAt(eventData.Position);
        RestartBlink();
    }

    public void OnEndDrag(PointerEventData eventData) => _dragSelecting = false;

    public void OnTextInput(TextInputEventData eventData)
    {
        if (!EnsureEditing() || ReadOnly)
        {
            return;
        }

        // One change per typed character, as with separate keystrokes, even when several came in one frame.
        var elements = StringInfo.GetTextElementEnumerator(eventData.Text.Normalize(NormalizationForm.FormC));
        while (elements.MoveNext() && IsFocused)
        {
            Insert((string)elements.Current);
        }

        eventData.Use();
    }

    public void OnKeyDown(KeyEventData e)
    {
        if (!EnsureEditing())
        {
            return;
        }

        var shift = e.Shift;
        var word = e.Control;
        switch (e.Key)
        {
            case Key.Left:
                Move(SelectionStart != SelectionEnd && !shift ? SelectionStart : word ? WordLeft(_caret) : PreviousBoundary(_text, _caret), shift);
                break;
            case Key.Right:
                Move(SelectionStart != SelectionEnd && !shift ? SelectionEnd : word ? WordRight(_caret) : NextBoundary(_text, _caret), shift);
                break;
            case Key.Home or Key.Up or Key.PageUp:
                Move(0, shift);
                break;
            case Key.End or Key.Down or Key.PageDown:
                Move(_text.Length, shift);
                break;
            case Key.Backspace when !ReadOnly:
                DeleteBack(word);
                break;
            case Key.Delete when !ReadOnly:
                DeleteForward(word);
                break;
            case Key.A when e.Control:
                SelectAll();
                break;
            case Key.C when e.Control:
                Copy();
                break;
            case Key.X when e.Control:
                Copy();
                if (!ReadOnly)
                {
                    Replace(string.Empty);
                }

                break;
            case Key.V when e.Control && !ReadOnly:
                Insert(Host.UserInterface.EventSystem.ClipboardText);
                break;
            case Key.Enter or Key.KeypadEnter or Key.Escape:
                EndEditByUser();
                Host.UserInterface.EventSystem.SetSelectedGameObject(null, e);
                break;
            case Key.Tab:
                // The event system moves the focus on; the edit ends here, as the user's.
                EndEditByUser();
                return;
            default:
                return;
        }

        e.Use();
    }

    /// <summary>Where the caret goes for a screen point: the nearest character boundary of the text.</summary>
    public int IndexAt(Vector2 screenPoint)
    {
        if (TextComponent is not { IsDestroyed: false } label || !label.RectTransform.ScreenPointToLocal(screenPoint, out var local))
        {
            return _text.Length;
        }

        var x = local.X - label.RectTransform.Rect.XMin;
        var metrics = Host.UserInterface.FontMetrics;
        var pen = 0f;
        var i = 0;
        while (i < _text.Length)
        {
            var next = NextBoundary(_text, i);
            var width = Measure(_text.AsSpan(i, next - i), metrics, label.FontSize, label.Bold);
            if (x < pen + width / 2f)
            {
                return i;
            }

            pen += width;
            i = next;
        }

        return _text.Length;
    }

    /// <summary>The width of text at a size, as the labels measure it.</summary>
    internal static float Measure(ReadOnlySpan<char> text, IFontMetrics metrics, float size, bool bold)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += metrics.GetAdvance(rune.Value, size, bold);
        }

        return width;
    }

    internal bool CaretVisible => IsFocused && SelectionStart == SelectionEnd && (Host.Time.UnscaledTime - _blinkStart) % BlinkPeriod < BlinkPeriod / 2f;

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        // Hidden by the program: the edit stops without an end-of-edit event.
        _editing = false;
        _dragSelecting = false;
        base.OnDisable();
        Refresh();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        Refresh();
    }

    private bool EnsureEditing()
    {
        if (!IsInteractable())
        {
            return false;
        }

        // Still selected after Tab found no other field, or after Enter and a new focus by the program.
        if (!_editing && ReferenceEquals(Host.UserInterface.EventSystem.CurrentSelectedGameObject, GameObject))
        {
            BeginEdit();
        }

        return _editing;
    }

    private void BeginEdit()
    {
        _editing = true;
        _caret = _anchor = Math.Clamp(_caret, 0, _text.Length);
        RestartBlink();
        Refresh();
    }

    private void EndEditByUser()
    {
        if (!_editing)
        {
            return;
        }

        _editing = false;
        _anchor = _caret;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    private void SetText(string value, bool notify)
    {
        if (value == _text)
        {
            return;
        }

        if (notify && _raiser.IsTooDeep)
        {
            Host.Log.Error($"{GameObject.Name}: text change refused, the text changed {MaxNestedChanges} times within its own change event.");
            return;
        }

        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        Refresh();
        if (!notify)
        {
            return;
        }

        _raiser.Raise(OnValueChanged, _text);
    }

    private void Move(int index, bool extend)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        if (!extend)
        {
            _anchor = _caret;
        }

        RestartBlink();
    }

    private void Copy()
    {
        if (SelectionStart != SelectionEnd)
        {
            Host.UserInterface.EventSystem.ClipboardText = SelectedText;
        }
    }

    private void DeleteBack(bool word)
    {
        if (SelectionStart == SelectionEnd)
        {
            if (_caret == 0)
            {
                return;
            }

            _anchor = word ? WordLeft(_caret) : PreviousBoundary(_text, _caret);
        }

        Replace(string.Empty);
    }

    private void DeleteForward(bool word)
    {
        if (SelectionStart == SelectionEnd)
        {
            if (_caret == _text.Length)
            {
                return;
            }

            _anchor = word ? WordRight(_caret) : NextBoundary(_text, _caret);
        }

        Replace(string.Empty);
    }

    /// <summary>Types text at the caret over the selection, keeping what the content type and the limit allow.</summary>
    private void Insert(string typed)
    {
        if (string.IsNullOrEmpty(typed))
        {
            return;
        }

        var start = SelectionStart;
        var rest = _text.Remove(start, SelectionEnd - start);
        var room = CharacterLimit > 0 ? CharacterLimit - rest.Length : int.MaxValue;
        var accepted = new StringBuilder();
        var composed = typed.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Normalize(NormalizationForm.FormC);
        var elements = StringInfo.GetTextElementEnumerator(composed);
        while (elements.MoveNext())
        {
            var element = DecimalMark((string)elements.Current);
            if (accepted.Length + element.Length > room)
            {
                break;
            }

            var candidate = rest.Insert(start, accepted.ToString());
            if (Accepts(candidate, start + accepted.Length, element))
            {
                accepted.Append(element);
            }
            else if (IsDecimalMark(element))
            {
                // Dropping a second mark would join the digits around it into another number ("1,234.5" to 1.2345):
                // the whole text is refused instead.
                return;
            }
        }

        // Nothing allowed: the text and the selection stay as they were.
        if (accepted.Length > 0)
        {
            Replace(accepted.ToString());
        }
    }

    private void Replace(string with)
    {
        var start = SelectionStart;
        var next = _text.Remove(start, SelectionEnd - start).Insert(start, with);
        _caret = _anchor = start + with.Length;
        RestartBlink();
        SetText(next, notify: true);
    }

    /// <summary>Whether <paramref name="element"/> may go into <paramref name="text"/> at <paramref name="at"/>.</summary>
    private bool Accepts(string text, int at, string element)
    {
        foreach (var c in element)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        if (ContentType == InputContentType.Standard)
        {
            return true;
        }

        if (element.Length != 1)
        {
            return false;
        }

        var ch = element[0];
        var signed = text.Length > 0 && IsSign(text[0]);
        if (char.IsAsciiDigit(ch))
        {
            // Nothing goes in front of the sign.
            return !(signed && at == 0);
        }

        if (IsSign(ch))
        {
            return at == 0 && !signed;
        }

        if (ContentType == InputContentType.DecimalNumber && ch == DecimalSeparator())
        {
            return !text.Contains(ch) && !(signed && at == 0);
        }

        return false;
    }

    private bool IsSign(char c)
    {
        var negative = NumberCulture.NumberFormat.NegativeSign;
        return c is '-' or '+' || (negative.Length == 1 && c == negative[0]);
    }

    /// <summary>In a decimal field, either mark as the culture writes it; anything else as it is.</summary>
    private string DecimalMark(string element) =>
        ContentType == InputContentType.DecimalNumber && (element is "," or "." || element == NumberCulture.NumberFormat.NumberDecimalSeparator)
            ? DecimalSeparator().ToString()
            : element;

    private bool IsDecimalMark(string element) =>
        ContentType == InputContentType.DecimalNumber && element.Length == 1 && element[0] == DecimalSeparator();

    private char DecimalSeparator()
    {
        var separator = NumberCulture.NumberFormat.NumberDecimalSeparator;
        return separator.Length == 1 ? separator[0] : '.';
    }

    private (int Start, int End) WordAround(int index)
    {
        if (_text.Length == 0)
        {
            return (0, 0);
        }

        var at = Math.Clamp(index, 0, _text.Length - 1);
        var inWord = IsWordChar(_text[at]);
        var start = at;
        while (start > 0 && IsWordChar(_text[start - 1]) == inWord)
        {
            start--;
        }

        var end = at;
        while (end < _text.Length && IsWordChar(_text[end]) == inWord)
        {
            end++;
        }

        return (start, end);
    }

    private int WordLeft(int from)
    {
        var i = from;
        while (i > 0 && !IsWordChar(_text[i - 1]))
        {
            i--;
        }

        while (i > 0 && IsWordChar(_text[i - 1]))
        {
            i--;
        }

        return i;
    }

    private int WordRight(int from)
    {
        var i = from;
        while (i < _text.Length && !IsWordChar(_text[i]))
        {
            i++;
        }

        while (i < _text.Length && IsWordChar(_text[i]))
        {
            i++;
        }

        return i;
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c is '\'' or '’' or '-' || char.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark;

    internal static int NextBoundary(string text, int index) =>
        index >= text.Length ? text.Length : index + StringInfo.GetNextTextElementLength(text, index);

    internal static int PreviousBoundary(string text, int index)
    {
        var i = 0;
        var previous = 0;
        while (i < index && i < text.Length)
        {
            previous = i;
            i = NextBoundary(text, i);
        }

        return previous;
    }

    private void RestartBlink() => _blinkStart = GameObject.Host.Time.UnscaledTime;

    /// <summary>Shows the text or the placeholder and keeps the caret inside the visible part.</summary>
    private void Refresh()
    {
        if (TextComponent is { IsDestroyed: false } label)
        {
            label.Text = _text;
            var metrics = Host.UserInterface.FontMetrics;
            var areaWidth = label.RectTransform.Parent?.Rect.Width ?? 0f;
            var textWidth = Measure(_text, metrics, label.FontSize, label.Bold);
            var caretWidth = InputCaret.Width;
            if (IsFocused)
            {
                var caretX = Measure(_text.AsSpan(0, _caret), metrics, label.FontSize, label.Bold);
                if (caretX - _scroll > areaWidth - caretWidth)
                {
                    _scroll = caretX - areaWidth + caretWidth;
                }

                if (caretX < _scroll)
                {
                    _scroll = caretX;
                }

                _scroll = Math.Clamp(_scroll, 0f, MathF.Max(0f, textWidth + caretWidth - areaWidth));
            }
            else
            {
                _scroll = 0f;
            }

            var rt = label.RectTransform;
            var width = MathF.Max(areaWidth, textWidth + caretWidth);
            if (rt.SizeDelta.X != width)
            {
                rt.SizeDelta = new Vector2(width, rt.SizeDelta.Y);
            }

            rt.AnchoredPosition = new Vector2(-_scroll, rt.AnchoredPosition.Y);
        }

        if (PlaceholderComponent is { IsDestroyed: false } placeholder && placeholder.GameObject.ActiveSelf != (_text.Length == 0))
        {
            placeholder.GameObject.SetActive(_text.Length == 0);
        }

        if (Frame is { IsDestroyed: false } frame && frame.OutlineWidth > 0f)
        {
            frame.OutlineColor = IsFocused ? FocusColor : IdleOutlineColor;
        }
    }
}

/// <summary>Draws an input field's selection highlight and blinking caret over its text label.</summary>
public sealed class InputCaret : Graphic
{
    /// <summary>Caret thickness in reference units.</summary>
    public const float Width = 4f;

    public InputField? Field { get; set; }

    protected override void OnDraw(UIDrawContext context)
    {
        if (Field is not { IsDestroyed: false } field || field.TextComponent is not { IsDestroyed: false } label || !field.IsFocused)
        {
            return;
        }

        using var scope = context.Begin(context.Rect);
        if (scope.IsEmpty)
        {
            return;
        }

        // Measured in pixels at the size the label draws with, so the caret lands between the drawn glyphs.
        var pixels = scope.Pixels;
        var size = label.FontSize * scope.Scale.Y;
        var metrics = context.FontMetrics;
        var text = field.Text;
        float X(int index) => pixels.X + InputField.Measure(text.AsSpan(0, Math.Clamp(index, 0, text.Length)), metrics, size, label.Bold);
        var line = metrics.GetLineMetrics(size, label.Bold).LineHeight;
        var top = pixels.Center.Y - line / 2f;
        var r = context.Renderer;
        if (field.SelectionStart != field.SelectionEnd)
        {
            var from = X(field.SelectionStart);
            var to = X(field.SelectionEnd);
            r.FillRoundedRect(new RectF(from, top, to - from, line), 4f * scope.UniformScale, context.Faded(field.SelectionColor));
        }
        else if (field.CaretVisible)
        {
            var x = X(field.CaretPosition);
            var w = MathF.Max(1f, Width * scope.UniformScale);
            r.FillRoundedRect(new RectF(x - w / 2f, top, w, line), w / 2f, context.Faded(field.CaretColor));
        }
    }
}
