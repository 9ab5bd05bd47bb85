using System.Numerics;

namespace Tavirel.Engine.UI;

public enum TweenWrap
{
    /// <summary>Plays once and stays on its last values.</summary>
    Once,
    /// <summary>Starts over at the end, for good.</summary>
    Loop,
    /// <summary>Goes back and forth, for good.</summary>
    PingPong,
}

/// <summary>
/// One animation state: a short tween of its object's scale, alpha and anchored position. A property whose
/// target is not set is left alone; a start that is not set is the value the object has when the state plays.
/// </summary>
public sealed class TweenClip
{
    public TweenClip(string name, float duration, Ease ease = Ease.OutCubic)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Duration = duration;
        Ease = ease;
    }

    public string Name { get; }

    /// <summary>Seconds; 0 or less jumps to the end values.</summary>
    public float Duration { get; set; }

    /// <summary>Seconds before the tween starts moving (the start values are applied at once).</summary>
    public float Delay { get; set; }

    public Ease Ease { get; set; }

    public TweenWrap Wrap { get; set; } = TweenWrap.Once;

    public Vector3? ScaleFrom { get; set; }

    public Vector3? ScaleTo { get; set; }

    /// <summary>Alpha of the object's canvas group (one is added when missing).</summary>
    public float? AlphaFrom { get; set; }

    public float? AlphaTo { get; set; }

    /// <summary>Anchored position, in reference units.</summary>
    public Vector2? PositionFrom { get; set; }

    public Vector2? PositionTo { get; set; }
}

/// <summary>
/// Animation states played by name, like an animator with one layer: <see cref="Play"/> starts a state from
/// its start values (restarting it when it is already playing); <see cref="CurrentStateName"/> names the last
/// state played and <see cref="IsFinished"/> tells whether it has reached its end (a looping state never does).
/// <see cref="DefaultState"/> plays each time the object is enabled. Time is the unscaled time unless
/// <see cref="UseScaledTime"/> is set.
/// </summary>
public sealed class AnimationStates : Component
{
    private Dictionary<string, TweenClip> _states = new(StringComparer.Ordinal);
    private TweenClip? _current;
    private float _elapsed;
    private bool _finished = true;
    private Vector3 _scaleFrom;
    private float _alphaFrom;
    private Vector2 _positionFrom;

    /// <summary>The states by name.</summary>
    public IReadOnlyCollection<TweenClip> States => _states.Values;

    /// <summary>Played whenever the object is enabled; none plays nothing.</summary>
    public string? DefaultState { get; set; }

    public bool UseScaledTime { get; set; }

    /// <summary>The state played last, or null before the first.</summary>
    public string? CurrentStateName => _current?.Name;

    /// <summary>True when no state plays: the current one reached its end, was stopped, or none was played.</summary>
    public bool IsFinished => _finished;

    /// <summary>Progress of the current state's pass, 0 … 1 (before easing).</summary>
    public float NormalizedTime => _current is null ? 0f : _current.Duration <= 0f ? 1f : UIMath.Clamp01((_elapsed - _current.Delay) / _current.Duration);

    /// <summary>Raised with the state's name when a state that plays once reaches its end.</summary>
    public UIEvent<string> StateFinished { get; private set; } = new();

    /// <summary>Adds or replaces a state; returns this, to chain.</summary>
    public AnimationStates AddState(TweenClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _states[clip.Name] = clip;
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Plays a state from its start; an unknown name is logged and changes nothing (false).</summary>
    public bool Play(string name)
    {
        if (name is null || !_states.TryGetValue(name, out var clip))
        {
            Host.Log.Warning($"{GameObject.Name}: no animation state named \"{name}\".");
            return false;
        }

        var rt = RectTransform.Of(GameObject);
        _current = clip;
        _elapsed = 0f;
        _finished = false;
        _scaleFrom = clip.ScaleFrom ?? rt.LocalScale;
        _positionFrom = clip.PositionFrom ?? rt.AnchoredPosition;
        _alphaFrom = clip.AlphaFrom ?? (clip.AlphaTo is null ? 1f : Group().Alpha);
        Apply(clip.Duration <= 0f ? 1f : 0f);
        return true;
    }

    /// <summary>Stops the current state where it is.</summary>
    public void Stop() => _finished = true;

    protected override void OnEnable()
    {
        if (DefaultState is { } state && _states.ContainsKey(state))
        {
            Play(state);
        }
    }

    protected override void Update()
    {
        if (_finished || _current is not { } clip)
        {
            return;
        }

        _elapsed += UseScaledTime ? Host.Time.DeltaTime : Host.Time.UnscaledDeltaTime;
        var moving = _elapsed - clip.Delay;
        if (clip.Duration <= 0f)
        {
            Finish(clip);
            return;
        }

        if (moving < 0f)
        {
            return;
        }

        var pass = moving / clip.Duration;
        switch (clip.Wrap)
        {
            case TweenWrap.Loop:
                Apply(pass % 1f);
                break;
            case TweenWrap.PingPong:
                var phase = pass % 2f;
                Apply(phase <= 1f ? phase : 2f - phase);
                break;
            default:
                if (pass >= 1f)
                {
                    Finish(clip);
                }
                else
                {
                    Apply(pass);
                }

                break;
        }
    }

    private void Finish(TweenClip clip)
    {
        Apply(1f);
        _finished = true;
        StateFinished.Invoke(clip.Name);
    }

    private void Apply(float progress)
    {
        var clip = _current!;
        var t = Easing.Evaluate(clip.Ease, progress);
        var rt = RectTransform.Of(GameObject);
        if (clip.ScaleTo is { } scale)
        {
            rt.LocalScale = Vector3.Lerp(_scaleFrom, scale, t);
        }

        if (clip.PositionTo is { } position)
        {
            rt.AnchoredPosition = Vector2.Lerp(_positionFrom, position, t);
        }

        if (clip.AlphaTo is { } alpha)
        {
            // Overshooting eases must not push the alpha out of its range.
            Group().Alpha = UIMath.Clamp01(float.Lerp(_alphaFrom, alpha, t));
        }
    }

    protected override void OnCopied(Component source) => _states = new Dictionary<string, TweenClip>(_states, StringComparer.Ordinal);

    private CanvasGroup Group() => GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
}
