using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>
/// The partner card over the main screen. Closed, it is faded out and lets the pointer through rather than
/// hidden, so that the partner components on it keep following the partner status.
/// </summary>
public sealed class PartnerSheet : Component
{
    public CanvasGroup? group;

    public bool IsShown => group is { Alpha: > 0f, BlocksRaycasts: true };

    public void Show() => Set(true);

    public void Hide() => Set(false);

    private void Set(bool shown)
    {
        if (group is null)
        {
            return;
        }

        group.Alpha = shown ? 1f : 0f;
        group.BlocksRaycasts = shown;
    }
}
