#if DEBUG
using Tavirel.App.Shell;
using Tavirel.Engine;

namespace Tavirel;

/// <summary>
/// Development builds only: TAVIREL_DEV_DEMO=loading,message,error,match,review shows those overlays at
/// start, so their look can be checked in a screenshot before the screens that raise them exist.
/// </summary>
internal sealed class DevelopmentDemo : Component
{
    public string show = string.Empty;

    protected override void Start()
    {
        foreach (var item in show.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (item)
            {
                case "loading":
                    LoadingManager.Instance?.ShowLoadingScreen();
                    break;
                case "message":
                    UIManager.Instance?.ShowMessage(LocalizationManager.Instance?.GetLocalizedString("Key_MessageInfoPartner_NewMatch") ?? "Message");
                    break;
                case "error":
                    UIManager.Instance?.ShowError("Unable to load your Likes.");
                    break;
                case "match":
                    UIManager.Instance?.ShowMatchNotification("Zoé");
                    break;
                case "review":
                    IARManager.Instance?.RequestReview();
                    break;
                default:
                    Log.Warning($"TAVIREL_DEV_DEMO: unknown item '{item}'.");
                    break;
            }
        }
    }
}
#endif
