using System.Numerics;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.UI;

/// <summary>
/// A picker: an ordered list of option texts and a selected index (<see cref="Value"/>).
/// <para>
/// Rules of the value and its event: <see cref="OnValueChanged"/> is raised synchronously, with the new index,
/// when a choice of the user or a program write changes the index; selecting the index already selected, or
/// writing while the list is empty, raises nothing and changes nothing. A write out of range is clamped to the
/// options (to -1 … count − 1 when the dropdown shows a <see cref="Placeholder"/>, else 0 … count − 1).
/// <see cref="ClearOptions"/> resets the index to 0, or to -1 (none) with a placeholder, and raises nothing;
/// adding options raises nothing either. <see cref="SelectedText"/> is null when nothing is selected.
/// </para>
/// <para>
/// Listeners run in attach order. A listener may write the value again: the new value's event is raised at
/// once, nested, to every listener in attach order; the outer raise then stops, since its value is no longer
/// the dropdown's, so no listener hears an outdated value after a newer one and the last value each listener
/// heard is <see cref="Value"/>. Changes nested deeper than <see cref="MaxNestedChanges"/> are refused with an
/// error in the log (two listeners that keep undoing each other would otherwise never end).
/// </para>
/// Clicking the dropdown opens its option list over the whole screen, on the topmost canvas layer; choosing an
/// option closes the list and selects it; a click anywhere outside the list closes it without a change.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, IKeyDownHandler
{
    /// <summary>The canvas order of the open option list: above every other layer.</summary>
    public const int ListSortingOrder = 30000;

    public const int MaxNestedChanges = NestedChangeRaiser.MaxDepth;

    private List<string> _options = new();
    private int _value;
    private string? _placeholder;
    private NestedChangeRaiser _raiser = new();
    private GameObject? _list;

    /// <summary>The option texts, in order.</summary>
    public IReadOnlyList<string> Options => _options;

    /// <summary>The selected index: -1 for none (only with a placeholder), else 0 … count − 1 (0 in an empty list).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Raised with the new index when the selection changes (see the class remarks).</summary>
    public UIEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// The text shown while nothing is selected; set, the dropdown "shows a placeholder": clearing leaves no
    /// selection and -1 is a valid value. Null: no placeholder.
    /// </summary>
    public string? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            if (_options.Count == 0)
            {
                _value = value is null ? 0 : -1;
            }
            else if (value is null && _value < 0)
            {
                _value = 0;
            }

            RefreshShownValue();
        }
    }

    public bool HasPlaceholder => _placeholder is not null;

    /// <summary>The selected option's text, or null when nothing is selected (an empty list, or the placeholder).</summary>
    public string? SelectedText => _value >= 0 && _value < _options.Count ? _options[_value] : null;

    /// <summary>The caption an empty option ("") shows in the open list, so its row is not blank; the option stays "".</summary>
    public string? EmptyOptionCaption { get; set; }

    /// <summary>The label that shows the selected text (or the placeholder).</summary>
    public TextLabel? CaptionText { get; set; }

    public Color CaptionColor { get; set; } = UIPalette.Ink;

    public Color PlaceholderColor { get; set; } = UIPalette.Muted;

    /// <summary>Height of one row of the option list, in reference units.</summary>
    public float ItemHeight { get; set; } = 112f;

    /// <summary>The open list never grows taller than this, in reference units; it scrolls instead.</summary>
    public float MaxListHeight { get; set; } = 784f;

    public float ItemFontSize { get; set; } = UIPalette.FieldFontSize;

    /// <summary>True while the option list is open.</summary>
    public bool IsExpanded => _list is { IsDestroyed: false, IsPendingDestroy: false };

    /// <summary>The open list's root object (its own canvas), or null.</summary>
    public GameObject? ListObject => IsExpanded ? _list : null;

    /// <summary>
    /// A ready-made dropdown in the app's look: a rounded white field with the caption and a chevron,
    /// <paramref name="size"/> in reference units.
    /// </summary>
    public static Dropdown Create(GameObject parent, string name, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.SizeDelta = size;
        var background = rt.GameObject.AddComponent<Image>();
        background.Color = UIPalette.Surface;
        background.CornerRadius = UIPalette.FieldRadius;
        background.Shadow = UIPalette.SmallShadow;
        background.OutlineColor = UIPalette.Line;
        background.OutlineWidth = 2f;

        var caption = RectTransform.Create("Label", rt.GameObject);
        caption.Stretch(new RectOffset(UIPalette.FieldPadding, UIPalette.FieldPadding + 64f, 0f, 0f));
        var label = caption.GameObject.AddComponent<TextLabel>();
        label.FontSize = UIPalette.FieldFontSize;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Wrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        label.RichText = false;
        label.RaycastTarget = false;

        var arrow = RectTransform.Create("Arrow", rt.GameObject);
        arrow.AnchorMin = arrow.AnchorMax = new Vector2(1f, 0.5f);
        arrow.Pivot = new Vector2(0.5f, 0.5f);
        arrow.AnchoredPosition = new Vector2(-UIPalette.FieldPadding - 20f, 0f);
        arrow.SizeDelta = new Vector2(48f, 48f);
        // The chevron pointing right, turned to point down.
        arrow.LocalRotation = -90f;
        var icon = arrow.GameObject.AddComponent<IconImage>();
        icon.Codepoint = Icons.ChevronRight;
        icon.Color = UIPalette.Muted;
        icon.RaycastTarget = false;

        var dropdown = rt.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        dropdown.CaptionText = label;
        dropdown.RefreshShownValue();
        return dropdown;
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOption(string text) => AddOptions(new[] { text });

    /// <summary>Appends options (null texts are kept as empty); the selection stays, and nothing is raised.</summary>
    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var option in options)
        {
            _options.Add(option ?? string.Empty);
        }

        RebuildOpenList();
        RefreshShownValue();
    }

    /// <summary>Removes every option; the selection goes back to the first entry, or to none with a placeholder. Raises nothing.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = HasPlaceholder ? -1 : 0;
        Hide();
        RefreshShownValue();
    }

    /// <summary>Opens the option list (nothing happens while the list is empty, open, or the dropdown is not interactable).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || _options.Count == 0)
        {
            return;
        }

        var root = RectTransform.Canvas?.RootCanvas;
        if (root is null)
        {
            Host.Log.Warning($"{GameObject.Name}: a dropdown outside a canvas cannot open its list.");
            return;
        }

        _list = BuildList(root);
    }

    /// <summary>Closes the option list without a change.</summary>
    public void Hide()
    {
        if (_list is { } list)
        {
            _list = null;
            if (!list.IsDestroyed)
            {
                list.SetActive(false);
                Destroy(list);
            }
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }

        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    public void OnKeyDown(KeyEventData eventData)
    {
        switch (eventData.Key)
        {
            case Key.Enter or Key.KeypadEnter or Key.Space when !IsExpanded:
                Show();
                eventData.Use();
                break;
            case Key.Escape when IsExpanded:
                Hide();
                eventData.Use();
                break;
        }
    }

    /// <summary>Shows the selected text (or the placeholder) in <see cref="CaptionText"/>.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is not { IsDestroyed: false } caption)
        {
            return;
        }

        var selected = SelectedText;
        if (selected is null && HasPlaceholder)
        {
            caption.Text = _placeholder!;
            caption.Color = PlaceholderColor;
        }
        else
        {
            caption.Text = selected ?? string.Empty;
            caption.Color = CaptionColor;
        }
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected override void OnDestroy() => Hide();

    protected override void OnCopied(Component source)
    {
        // A copy starts closed, with options of its own; the open list belongs to the original.
        _options = new List<string>(_options);
        _list = null;
    }

    private void Set(int value, bool notify)
    {
        if (_options.Count == 0)
        {
            return;
        }

        var clamped = Math.Clamp(value, HasPlaceholder ? -1 : 0, _options.Count - 1);
        if (clamped == _value)
        {
            return;
        }

        if (notify && _raiser.IsTooDeep)
        {
            Host.Log.Error($"{GameObject.Name}: change to {clamped} refused, the value changed {MaxNestedChanges} times within its own change event.");
            return;
        }

        _value = clamped;
        RefreshShownValue();
        RebuildOpenList();
        if (!notify)
        {
            return;
        }

        _raiser.Raise(OnValueChanged, clamped);
    }

    private void Choose(int index)
    {
        Hide();
        if (IsActiveAndEnabled && IsInteractable())
        {
            Value = index;
        }
    }

    private void RebuildOpenList()
    {
        if (!IsExpanded)
        {
            return;
        }

        Hide();
        Show();
    }

    private GameObject BuildList(Canvas root)
    {
        var overlay = RectTransform.Create($"{GameObject.Name} List", root.GameObject);
        overlay.Stretch();
        var canvas = overlay.GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder;

        // Catches every press outside the list; a click there closes it.
        var blocker = RectTransform.Create("Blocker", overlay.GameObject);
        blocker.Stretch();
        blocker.GameObject.AddComponent<Image>().Color = Color.Transparent;
        blocker.GameObject.AddComponent<ClickRelay>().Clicked = Hide;

        // Where the dropdown is, in the overlay's space.
        Span<Vector2> corners = stackalloc Vector2[4];
        RectTransform.GetWorldCorners(corners);
        Matrix3x2.Invert(overlay.LocalToScreenMatrix, out var toOverlay);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, toOverlay);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        const float gap = 12f;
        const float inset = 12f;
        var area = overlay.Rect;
        var wanted = MathF.Min(_options.Count * ItemHeight + 2f * inset, MaxListHeight);
        var below = min.Y - area.YMin - gap;
        var above = area.YMax - max.Y - gap;
        var opensDown = below >= wanted || below >= above;
        var height = MathF.Max(ItemHeight, MathF.Min(wanted, opensDown ? below : above));

        var panel = RectTransform.Create("Panel", overlay.GameObject);
        panel.Pivot = new Vector2(0f, opensDown ? 1f : 0f);
        panel.AnchoredPosition = new Vector2(min.X, opensDown ? min.Y - gap : max.Y + gap);
        panel.SizeDelta = new Vector2(max.X - min.X, height);
        var background = panel.GameObject.AddComponent<Image>();
        background.Color = UIPalette.Surface;
        background.CornerRadius = UIPalette.FieldRadius;
        background.Shadow = DropShadow.Soft;

        var viewport = RectTransform.Create("Viewport", panel.GameObject);
        viewport.Stretch(RectOffset.All(inset));
        viewport.GameObject.AddComponent<Image>().Color = Color.Transparent;
        viewport.GameObject.AddComponent<RectMask>();
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;

        var content = RectTransform.Create("Content", viewport.GameObject);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, _options.Count * ItemHeight);
        scroll.Content = content;

        for (var i = 0; i < _options.Count; i++)
        {
            BuildRow(content.GameObject, i);
        }

        // The selected row in view.
        var viewHeight = height - 2f * inset;
        var hidden = _options.Count * ItemHeight - viewHeight;
        if (hidden > 0f && _value > 0)
        {
            var offset = Math.Clamp(_value * ItemHeight - (viewHeight - ItemHeight) / 2f, 0f, hidden);
            content.AnchoredPosition = new Vector2(0f, offset);
        }

        return overlay.GameObject;
    }

    private void BuildRow(GameObject content, int index)
    {
        var selected = index == _value;
        var row = RectTransform.Create($"Item {index}", content);
        row.AnchorMin = new Vector2(0f, 1f);
        row.AnchorMax = new Vector2(1f, 1f);
        row.Pivot = new Vector2(0.5f, 1f);
        row.AnchoredPosition = new Vector2(0f, -index * ItemHeight);
        row.SizeDelta = new Vector2(0f, ItemHeight);
        var background = row.GameObject.AddComponent<Image>();
        background.CornerRadius = UIPalette.FieldRadius - 8f;
        // Rows are filled (white on the white panel) so that the hover and press tints show.
        background.Color = selected ? Color.Lerp(UIPalette.Surface, UIPalette.Accent, 0.10f) : UIPalette.Surface;
        var button = row.GameObject.AddComponent<Button>();
        button.Colors = new ColorBlock(Color.White, new Color(0.97f, 0.95f, 0.93f, 1f), new Color(0.92f, 0.89f, 0.86f, 1f), Color.White, Color.White);
        button.TargetGraphic = background;
        var captured = index;
        button.OnClick.AddListener(() => Choose(captured));

        var text = RectTransform.Create("Text", row.GameObject);
        text.Stretch(new RectOffset(UIPalette.FieldPadding - 12f, UIPalette.FieldPadding + 56f, 0f, 0f));
        var label = text.GameObject.AddComponent<TextLabel>();
        label.Text = _options[index].Length == 0 && EmptyOptionCaption is { } caption ? caption : _options[index];
        label.RichText = false;
        label.FontSize = ItemFontSize;
        label.Bold = selected;
        label.Color = selected ? UIPalette.Accent : UIPalette.Ink;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Wrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        label.RaycastTarget = false;

        if (selected)
        {
            var check = RectTransform.Create("Check", row.GameObject);
            check.AnchorMin = check.AnchorMax = new Vector2(1f, 0.5f);
            check.AnchoredPosition = new Vector2(-UIPalette.FieldPadding - 8f, 0f);
            check.SizeDelta = new Vector2(44f, 44f);
            var icon = check.GameObject.AddComponent<IconImage>();
            icon.Codepoint = Icons.Check;
            icon.Color = UIPalette.Accent;
            icon.RaycastTarget = false;
        }
    }

    /// <summary>Turns a click on its object into a call (the list's outside blocker).</summary>
    private sealed class ClickRelay : Component, IPointerClickHandler
    {
        public Action? Clicked { get; set; }

        public void OnPointerClick(PointerEventData eventData) => Clicked?.Invoke();
    }
}
