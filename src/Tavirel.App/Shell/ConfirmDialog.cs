using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>
/// The in-window confirmation of an action that cannot be undone: a question, the action's button
/// and "cancel", in the selected language. Only the action's button runs the action; cancel (or
/// asking again) drops it. The panel is this component's object.
/// </summary>
public sealed class ConfirmDialog : Component
{
    public const string Key_Confirmation_Annuler = "Key_Confirmation_Annuler";

    public TextLabel? questionText;
    public TextLabel? confirmText;
    public TextLabel? cancelText;

    private Action? _onConfirm;

    public bool IsShowing => GameObject.ActiveSelf && _onConfirm is not null;

    /// <summary>Asks the question of <paramref name="questionKey"/>; <paramref name="onConfirm"/> runs only on the action's button.</summary>
    public void Ask(string questionKey, string confirmKey, Action onConfirm)
    {
        SetText(questionText, questionKey);
        SetText(confirmText, confirmKey);
        SetText(cancelText, Key_Confirmation_Annuler);
        _onConfirm = onConfirm;
        GameObject.SetActive(true);
    }

    public void Confirm()
    {
        var action = _onConfirm;
        Close();
        action?.Invoke();
    }

    public void Cancel() => Close();

    private void Close()
    {
        _onConfirm = null;
        GameObject.SetActive(false);
    }

    private static void SetText(TextLabel? label, string key)
    {
        if (label is not null)
        {
            label.Text = LocalizationManager.Instance?.GetLocalizedString(key) ?? LocalizationManager.MissingText;
        }
    }
}
