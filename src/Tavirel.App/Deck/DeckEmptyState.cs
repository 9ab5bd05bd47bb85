using Tavirel.App.Cloud;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Deck;

/// <summary>
/// What the deck says when it has no card. Without the cloud (it could not be opened at start, and stays
/// so for the run) no name is dealt at all: it says that, not that the filters are too narrow.
/// </summary>
public sealed class DeckEmptyState : Component
{
    public const string NoCloudTitle = "Prénoms indisponibles";
    public const string NoCloudText = "Sans le cloud, les prénoms ne peuvent pas s'afficher avant le prochain démarrage.";

    public TextLabel? titleText;
    public TextLabel? bodyText;

    private bool _withoutCloud;

    protected override void Update()
    {
        if (_withoutCloud || FirebaseManager.Instance is not { CloudUnavailable: true })
        {
            return;
        }

        _withoutCloud = true;
        if (titleText is not null)
        {
            titleText.Text = NoCloudTitle;
        }

        if (bodyText is not null)
        {
            bodyText.Text = NoCloudText;
        }
    }
}
