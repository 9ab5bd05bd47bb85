using System.Numerics;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.UI;

/// <summary>
/// An on/off switch: a pill-shaped track with a round knob that slides to the "on" side. A click (or Space and
/// Enter while it has the focus) toggles it and raises <see cref="OnToggled"/>; a program write of
/// <see cref="IsOn"/> that changes the state raises it too, while <see cref="SetState"/> changes the state
/// silently. Either way the knob slides over <see cref="AnimationDuration"/>; a switch that is not shown takes
/// its new place at once. As with the other widgets, a listener that toggles the switch again raises the new
/// state's event at once and the outer raise stops there.
/// </summary>
public sealed class Switch : Selectable, IPointerClickHandler, IKeyDownHandler
{
    public const int MaxNestedChanges = NestedChangeRaiser.MaxDepth;

    private bool _isOn;
    private float _knob;
    private NestedChangeRaiser _raiser = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Raised with the new state when the user toggles the switch or the program writes <see cref="IsOn"/>.</summary>
    public UIEvent<bool> OnToggled { get; private set; } = new();

    /// <summary>Seconds the knob takes to slide across.</summary>
    public float AnimationDuration { get; set; } = 0.18f;

    public Color OnColor { get; set; } = UIPalette.Accent;

    public Color OffColor { get; set; } = Color.FromHex("#E2DAD2");

    public Color KnobColor { get; set; } = Color.White;

    /// <summary>Where the knob is drawn: 0 on the "off" side, 1 on the "on" side.</summary>
    public float KnobPosition => _knob;

    /// <summary>A ready-made switch in the app's look, <paramref name="size"/> in reference units (about 2 : 1).</summary>
    public static Switch Create(GameObject parent, string name, Vector2 size, bool isOn = false)
    {
        var rt = RectTransform.Create(name, parent);
        rt.SizeDelta = size;
        rt.GameObject.AddComponent<SwitchGraphic>();
        var s = rt.GameObject.AddComponent<Switch>();
        s.SetState(isOn);
        s._knob = isOn ? 1f : 0f;
        return s;
    }

    /// <summary>Sets the state without raising <see cref="OnToggled"/>.</summary>
    public void SetState(bool isOn) => Set(isOn, notify: false);

    public void Toggle() => IsOn = !_isOn;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            Toggle();
        }
    }

    public void OnKeyDown(KeyEventData eventData)
    {
        if (eventData.Key is Key.Space or Key.Enter or Key.KeypadEnter && IsInteractable())
        {
            Toggle();
            eventData.Use();
        }
    }

    protected override void Awake()
    {
        if (GetComponent<SwitchGraphic>() is null)
        {
            AddComponent<SwitchGraphic>();
        }

        base.Awake();
    }

    protected override void OnEnable()
    {
        _knob = _isOn ? 1f : 0f;
        base.OnEnable();
    }

    protected override void Update()
    {
        var target = _isOn ? 1f : 0f;
        if (_knob == target)
        {
            return;
        }

        var step = AnimationDuration > 0f ? Host.Time.UnscaledDeltaTime / AnimationDuration : 1f;
        _knob = _knob < target ? MathF.Min(target, _knob + step) : MathF.Max(target, _knob - step);
    }

    private void Set(bool isOn, bool notify)
    {
        if (isOn == _isOn)
        {
            return;
        }

        if (notify && _raiser.IsTooDeep)
        {
            Host.Log.Error($"{GameObject.Name}: toggle refused, the switch changed {MaxNestedChanges} times within its own event.");
            return;
        }

        _isOn = isOn;
        if (!IsActiveAndEnabled)
        {
            _knob = isOn ? 1f : 0f;
        }

        if (!notify)
        {
            return;
        }

        _raiser.Raise(OnToggled, isOn);
    }
}

/// <summary>Draws a <see cref="Switch"/> on its object: the track in a blend of the two colours and the knob.</summary>
public sealed class SwitchGraphic : Graphic
{
    protected override void OnDraw(UIDrawContext context)
    {
        if (GetComponent<Switch>() is not { } s)
        {
            return;
        }

        using var scope = context.Begin(context.Rect);
        if (scope.IsEmpty)
        {
            return;
        }

        var r = context.Renderer;
        var track = scope.Pixels;
        var radius = track.Height / 2f;
        // Eased so that the knob starts and lands softly.
        var t = s.KnobPosition;
        var eased = t * t * (3f - 2f * t);
        var color = Color.Lerp(s.OffColor, s.OnColor, eased) * TintColor;
        r.FillRoundedRect(track, radius, context.Faded(color));

        var inset = track.Height * 0.09f;
        var knobSize = track.Height - 2f * inset;
        var x = track.X + inset + eased * (track.Width - 2f * inset - knobSize);
        var knob = new RectF(x, track.Y + inset, knobSize, knobSize);
        r.DrawShadow(knob, knobSize / 2f, context.Faded(new Color(0.2f, 0.12f, 0.1f, 0.22f)), knobSize * 0.25f, new Vector2(0f, knobSize * 0.06f));
        r.FillCircle(knob.Center, knobSize / 2f, context.Faded(s.KnobColor));
    }
}
