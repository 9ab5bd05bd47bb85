using System.Numerics;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.UI;

/// <summary>
/// One effect of a <see cref="FeedbackPlayer"/>. It starts after <see cref="Delay"/> seconds of the play, runs
/// for <see cref="Duration"/> seconds and gets its progress (0 … 1) each frame in between.
/// </summary>
public abstract class Feedback
{
    public bool Enabled { get; set; } = true;

    public float Delay { get; set; }

    public float Duration { get; set; } = 0.4f;

    public float End => Delay + MathF.Max(0f, Duration);

    /// <summary>Remembers what the effect changes, when it starts.</summary>
    protected internal virtual void Begin(FeedbackPlayer player)
    {
    }

    /// <summary>Shows the effect at a progress of 0 … 1.</summary>
    protected internal abstract void Apply(FeedbackPlayer player, float progress);

    /// <summary>Puts back what the effect changed for a while (a stop, or the end of a passing effect).</summary>
    protected internal virtual void Restore(FeedbackPlayer player)
    {
    }

    /// <summary>A copy for a copied player (settings kept; references to other objects still point at the originals).</summary>
    protected internal virtual Feedback Copy() => (Feedback)MemberwiseClone();
}

/// <summary>The object swells by <see cref="Amplitude"/> and springs back to its size.</summary>
public sealed class ScalePunchFeedback : Feedback
{
    private Vector3 _base;

    /// <summary>0.25 swells to 125 %.</summary>
    public float Amplitude { get; set; } = 0.25f;

    /// <summary>Swings before it settles.</summary>
    public int Vibrato { get; set; } = 2;

    protected internal override void Begin(FeedbackPlayer player) => _base = RectTransform.Of(player.GameObject).LocalScale;

    protected internal override void Apply(FeedbackPlayer player, float progress)
    {
        var swing = MathF.Sin(progress * MathF.PI * Math.Max(1, Vibrato)) * (1f - progress);
        RectTransform.Of(player.GameObject).LocalScale = _base * (1f + Amplitude * swing);
    }

    protected internal override void Restore(FeedbackPlayer player) => RectTransform.Of(player.GameObject).LocalScale = _base;
}

/// <summary>Fades the object's canvas group to <see cref="To"/> (one is added when missing); the end alpha stays.</summary>
public sealed class FadeFeedback : Feedback
{
    private float _from;

    /// <summary>The start alpha; none starts from the current one.</summary>
    public float? From { get; set; }

    public float To { get; set; } = 1f;

    public Ease Ease { get; set; } = Ease.OutQuad;

    protected internal override void Begin(FeedbackPlayer player)
    {
        var group = Group(player);
        _from = From ?? group.Alpha;
        group.Alpha = _from;
    }

    protected internal override void Apply(FeedbackPlayer player, float progress) =>
        Group(player).Alpha = UIMath.Clamp01(float.Lerp(_from, To, Easing.Evaluate(Ease, progress)));

    private static CanvasGroup Group(FeedbackPlayer player) => player.GetComponent<CanvasGroup>() ?? player.AddComponent<CanvasGroup>();
}

/// <summary>Flashes a graphic's colour to <see cref="FlashColor"/> and back.</summary>
public sealed class ColorFlashFeedback : Feedback
{
    private Graphic? _target;
    private Color _base;

    /// <summary>The graphic to flash; none takes the first graphic on the player's object (leave it so on templates that are copied).</summary>
    public Graphic? Target { get; set; }

    public Color FlashColor { get; set; } = UIPalette.Coral;

    public ColorFlashFeedback() => Duration = 0.3f;

    protected internal override void Begin(FeedbackPlayer player)
    {
        _target = Target is { IsDestroyed: false } t ? t : player.GetComponent<Graphic>();
        _base = _target?.Color ?? Color.White;
    }

    protected internal override void Apply(FeedbackPlayer player, float progress)
    {
        if (_target is { IsDestroyed: false } target)
        {
            target.Color = Color.Lerp(_base, FlashColor, MathF.Sin(progress * MathF.PI));
        }
    }

    protected internal override void Restore(FeedbackPlayer player)
    {
        if (_target is { IsDestroyed: false } target)
        {
            target.Color = _base;
        }
    }
}

/// <summary>Shakes the object around its place, dying down, and puts it back.</summary>
public sealed class ShakeFeedback : Feedback
{
    private Vector2 _base;

    /// <summary>Largest offset, in reference units.</summary>
    public Vector2 Amplitude { get; set; } = new(18f, 6f);

    /// <summary>Swings per second.</summary>
    public float Frequency { get; set; } = 22f;

    protected internal override void Begin(FeedbackPlayer player) => _base = RectTransform.Of(player.GameObject).AnchoredPosition;

    protected internal override void Apply(FeedbackPlayer player, float progress)
    {
        var time = progress * Duration;
        var fade = 1f - progress;
        var offset = new Vector2(MathF.Sin(time * Frequency * 2f * MathF.PI), MathF.Sin(time * Frequency * 1.7f * 2f * MathF.PI + 1.3f));
        RectTransform.Of(player.GameObject).AnchoredPosition = _base + offset * Amplitude * fade;
    }

    protected internal override void Restore(FeedbackPlayer player) => RectTransform.Of(player.GameObject).AnchoredPosition = _base;
}

/// <summary>A burst of hearts (the icon font's heart glyph) that fly out from the object's centre, rise and fade.</summary>
public sealed class HeartBurstFeedback : Feedback
{
    private HeartParticles? _particles;

    public HeartBurstFeedback() => Duration = 1.4f;

    public int Count { get; set; } = 16;

    /// <summary>How far the hearts fly, in reference units.</summary>
    public float Spread { get; set; } = 420f;

    /// <summary>Heart size, in reference units (each varies around it).</summary>
    public float Size { get; set; } = 72f;

    public IReadOnlyList<Color> Colors { get; set; } = [UIPalette.Coral, UIPalette.Violet, Color.FromHex("#FF8FB1")];

    /// <summary>Seeds the hearts' paths, so that a burst looks the same each time.</summary>
    public int Seed { get; set; } = 7;

    /// <summary>The hearts drawn by the last play, or null.</summary>
    public HeartParticles? Particles => _particles is { IsDestroyed: false } p ? p : null;

    protected internal override void Begin(FeedbackPlayer player)
    {
        // A copied player already has its hearts object.
        _particles ??= player.GameObject.FindChild("Hearts")?.GetComponent<HeartParticles>();
        if (Particles is null)
        {
            var rt = RectTransform.Create("Hearts", player.GameObject);
            rt.Stretch();
            _particles = rt.GameObject.AddComponent<HeartParticles>();
            _particles.RaycastTarget = false;
        }

        _particles!.GameObject.SetActive(true);
        _particles.Spawn(Count, Spread, Size, Colors, Seed);
    }

    protected internal override void Apply(FeedbackPlayer player, float progress) => Particles?.SetProgress(progress);

    protected internal override Feedback Copy()
    {
        var copy = (HeartBurstFeedback)base.Copy();
        copy._particles = null;
        return copy;
    }

    protected internal override void Restore(FeedbackPlayer player)
    {
        if (Particles is { } p)
        {
            p.SetProgress(1f);
            p.GameObject.SetActive(false);
        }
    }
}

/// <summary>Draws the hearts of a <see cref="HeartBurstFeedback"/> around its rectangle's centre.</summary>
public sealed class HeartParticles : Graphic
{
    private Particle[] _particles = [];
    private float _progress = 1f;

    /// <summary>How many hearts show now.</summary>
    public int VisibleCount => _progress < 1f ? _particles.Length : 0;

    internal void Spawn(int count, float spread, float size, IReadOnlyList<Color> colors, int seed)
    {
        var random = new Random(seed);
        _particles = new Particle[Math.Max(0, count)];
        for (var i = 0; i < _particles.Length; i++)
        {
            // Mostly upward, fanned out, each at its own speed, size and spin.
            var angle = MathF.PI / 2f + (float)(random.NextDouble() * 2.0 - 1.0) * MathF.PI * 0.55f;
            var distance = spread * (0.45f + 0.55f * (float)random.NextDouble());
            var color = colors.Count > 0 ? colors[i % colors.Count] : UIPalette.Coral;
            _particles[i] = new Particle(
                new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * distance,
                size * (0.6f + 0.7f * (float)random.NextDouble()),
                (float)random.NextDouble() * 0.25f,
                color);
        }

        _progress = 0f;
    }

    internal void SetProgress(float progress) => _progress = UIMath.Clamp01(progress);

    protected override void OnDraw(UIDrawContext context)
    {
        if (_progress >= 1f || _particles.Length == 0)
        {
            return;
        }

        var m = context.Transform;
        var center = context.Rect.Center;
        var unit = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        foreach (var p in _particles)
        {
            // Each heart starts a little after the burst and lives the rest of it.
            var local = UIMath.Clamp01((_progress - p.Start) / (1f - p.Start));
            if (local <= 0f)
            {
                continue;
            }

            var flight = Easing.Evaluate(Ease.OutCubic, local);
            // Out along its path, then drifting up a little as it fades.
            var position = center + p.Velocity * flight + new Vector2(0f, 60f * local * local);
            var pop = local < 0.15f ? Easing.Evaluate(Ease.OutBack, local / 0.15f) : 1f;
            var alpha = local < 0.6f ? 1f : 1f - (local - 0.6f) / 0.4f;
            var screen = Vector2.Transform(position, m);
            var size = p.Size * pop * unit;
            if (size > 0.5f && alpha > 0f)
            {
                context.Renderer.DrawIcon(Icons.Heart, screen, size, context.Faded(p.Color.Fade(alpha)));
            }
        }
    }

    private readonly record struct Particle(Vector2 Velocity, float Size, float Start, Color Color);
}

/// <summary>
/// Plays a prepared set of <see cref="Feedbacks"/> on its object: <see cref="PlayFeedbacks"/> starts them all
/// (each after its delay), <see cref="IsPlaying"/> holds until the last one ends, and
/// <see cref="StopFeedbacks"/> ends them early, putting back what the passing effects changed (a fade keeps
/// the alpha it reached). Playing again while playing starts over. Time is the unscaled time unless
/// <see cref="UseScaledTime"/> is set, so effects run while the game is paused.
/// </summary>
public sealed class FeedbackPlayer : Component, IFeedbackPlayer
{
    private List<Feedback> _feedbacks = new();
    private List<Feedback> _started = new();
    private float _elapsed;
    private bool _playing;

    public List<Feedback> Feedbacks => _feedbacks;

    public bool UseScaledTime { get; set; }

    public bool PlayOnEnable { get; set; }

    public bool IsPlaying => _playing;

    /// <summary>Seconds from the play to the end of the last effect.</summary>
    public float TotalDuration => _feedbacks.Where(f => f.Enabled).Select(f => f.End).DefaultIfEmpty(0f).Max();

    /// <summary>Raised when a play reaches its end (not when it is stopped).</summary>
    public UIEvent Finished { get; private set; } = new();

    /// <summary>Every player on <paramref name="root"/> and below it, in tree order.</summary>
    public static List<FeedbackPlayer> FindAll(GameObject root, bool includeInactive = false) =>
        root.GetComponentsInChildren<FeedbackPlayer>(includeInactive);

    public FeedbackPlayer Add(Feedback feedback)
    {
        _feedbacks.Add(feedback ?? throw new ArgumentNullException(nameof(feedback)));
        return this;
    }

    public void PlayFeedbacks()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (_playing)
        {
            RestoreStarted();
        }

        _playing = true;
        _elapsed = 0f;
        Advance(0f);
    }

    public void StopFeedbacks()
    {
        if (!_playing)
        {
            return;
        }

        _playing = false;
        RestoreStarted();
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable)
        {
            PlayFeedbacks();
        }
    }

    protected override void OnDisable() => StopFeedbacks();

    protected override void OnCopied(Component source)
    {
        _feedbacks = _feedbacks.Select(f => f.Copy()).ToList();
        _started = new List<Feedback>();
        _playing = false;
    }

    protected override void Update()
    {
        if (_playing)
        {
            Advance(UseScaledTime ? Host.Time.DeltaTime : Host.Time.UnscaledDeltaTime);
        }
    }

    private void Advance(float delta)
    {
        _elapsed += delta;
        foreach (var f in _feedbacks)
        {
            if (!f.Enabled || _elapsed < f.Delay)
            {
                continue;
            }

            if (!_started.Contains(f))
            {
                _started.Add(f);
                Run(f, player => f.Begin(player));
            }

            var progress = f.Duration > 0f ? UIMath.Clamp01((_elapsed - f.Delay) / f.Duration) : 1f;
            Run(f, player => f.Apply(player, progress));
        }

        if (_elapsed >= TotalDuration)
        {
            _playing = false;
            RestoreStarted();
            Finished.Invoke();
        }
    }

    private void RestoreStarted()
    {
        foreach (var f in _started)
        {
            Run(f, player => f.Restore(player));
        }

        _started.Clear();
    }

    private void Run(Feedback feedback, Action<FeedbackPlayer> step)
    {
        try
        {
            step(this);
        }
        catch (Exception ex)
        {
            Host.Log.Exception(ex, $"{GameObject.Name} {feedback.GetType().Name}");
        }
    }
}
