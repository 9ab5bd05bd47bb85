using Tavirel.Engine;

namespace Tavirel.App.Shell;

/// <summary>
/// The in-window review dialog: asks the user to rate the app, with "rate" and "not now".
/// Its buttons call <see cref="Answer"/>; the panel is this component's object.
/// </summary>
public sealed class ReviewDialog : Component
{
    private Action<bool>? _onAnswer;

    public bool IsShowing => GameObject.ActiveSelf && _onAnswer is not null;

    public void Show(Action<bool> onAnswer)
    {
        _onAnswer = onAnswer;
        GameObject.SetActive(true);
    }

    /// <summary>The user's answer: true for "rate", false for "not now".</summary>
    public void Answer(bool rate)
    {
        var callback = _onAnswer;
        _onAnswer = null;
        GameObject.SetActive(false);
        callback?.Invoke(rate);
    }

    public void Rate() => Answer(true);

    public void NotNow() => Answer(false);
}
