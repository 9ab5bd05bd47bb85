using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Deck;

/// <summary>
/// The deck's empty state while the deck waits for the first likes from a server that cannot be
/// reached: the names are not used up, they come with the connection. Whatever the empty state said
/// before is put back once the wait is over.
/// </summary>
public sealed class ServerWaitHint : Component
{
    public const string TitleText = "Connexion au serveur…";
    public const string HintText = "Tes prénoms arrivent avec la connexion.";

    public BabyNameSwipeView? deck;
    public TextLabel? title;
    public TextLabel? text;

    private (string Title, string Text)? _replaced;

    public bool IsShowing => _replaced is not null;

    protected override void Update()
    {
        var waiting = deck is { IsWaitingForServer: true };
        if (waiting && _replaced is null)
        {
            _replaced = (title?.Text ?? string.Empty, text?.Text ?? string.Empty);
            SetTexts(TitleText, HintText);
        }
        else if (!waiting && _replaced is { } before)
        {
            _replaced = null;
            SetTexts(before.Title, before.Text);
        }
    }

    private void SetTexts(string titleText, string hintText)
    {
        if (title is not null)
        {
            title.Text = titleText;
        }

        if (text is not null)
        {
            text.Text = hintText;
        }
    }
}
