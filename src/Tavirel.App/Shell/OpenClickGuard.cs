using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>
/// Makes a dialog ignore clicks for a moment after it opens: a dialog that opens where the previous
/// one had its button must not take the click meant for that button.
/// </summary>
public sealed class OpenClickGuard : Component
{
    public const float DefaultSeconds = 0.3f;

    public float guardSeconds = DefaultSeconds;

    private CanvasGroup? _group;
    private float _openedAt;

    public bool IsGuarding => _group is { Interactable: false };

    protected override void Awake() => _group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        _group ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        _group.Interactable = false;
        _openedAt = Time.UnscaledTime;
    }

    protected override void Update()
    {
        if (_group is { Interactable: false } && Time.UnscaledTime - _openedAt >= guardSeconds)
        {
            _group.Interactable = true;
        }
    }
}
