using System.Text.RegularExpressions;
using Tavirel.App.Shell;
using Tavirel.Engine;

namespace Tavirel.App.Cloud;

/// <summary>
/// Invitations: the link that carries the inviter's id (base address + "?inviterUserId=" + the
/// percent-encoded id), its sharing, the opened addresses (the launch address, then every deep
/// link) and the guarded acceptance.
/// </summary>
public sealed partial class PartnerManager
{
    public const string InviterUserIdKey = "inviterUserId";
    public const string Key_MessageInfo_NotAnInvitation = "Key_MessageInfo_NotAnInvitation";
    public const int MaxInviterIdLength = 128;
    public const string FailedPairingText = "Failed to establish partnership";
    public const string AlreadyPairedError = "You already have a partner. Please remove the current partner before accepting a new invitation.";
    public const string InvalidInviterError = "Invalid inviter ID.";
    public const string OwnInvitationError = "You cannot accept your own invitation.";
    public const string NotSignedInError = "You need to be logged in to send an invitation.";

    private const string Key_Email_InvitationHeader = "Key_Email_InvitationHeader";
    private const string Key_Email_InvitationMessage = "Key_Email_InvitationMessage";

    /// <summary>The base of invitation links: an https address whose path is "/" (a setting).</summary>
    public string invitationBaseAddress = new AppConfig().InvitationBaseAddress;

    /// <summary>The share sheet invitations go to.</summary>
    public IShareSheet? shareSheet;

    private string Text_Email_InvitationHeader = string.Empty;
    private string Text_Email_InvitationMessage = string.Empty;

    private bool _deepLinksHooked;

    // An address opened before the user and the partner status were known, handled once both are.
    private string? _keptAddress;

    /// <summary>Shares an invitation of the signed-in user through the share sheet.</summary>
    public void GenerateInvitationLink()
    {
        Text_Email_InvitationHeader = Localized(Key_Email_InvitationHeader);
        Text_Email_InvitationMessage = Localized(Key_Email_InvitationMessage);
        if (string.IsNullOrEmpty(currentUserId))
        {
            Log.Error("Non authentifié");
            UIManager.Instance?.ShowError(NotSignedInError);
            return;
        }

        var link = GenerateLink(currentUserId);
        Share(new ShareRequest(Text_Email_InvitationHeader, Text_Email_InvitationMessage + " " + link, link));
    }

    /// <summary>Opens the share sheet with that subject and that text.</summary>
    public void OpenNativeShare(string subject, string message) => Share(new ShareRequest(subject, message));

    /// <summary>An opened address: an invitation in it is accepted once the user and the partner status are known.</summary>
    public void OnDeepLinkActivated(string url)
    {
        if (IsDestroyed)
        {
            return;
        }

        Log.Info("Deep link activé : " + EngineLog.Escape(url));
        if (string.IsNullOrEmpty(currentUserId) || !_partnerIdKnown)
        {
            // Before sign-in the acceptance could only fail, and before the first notice the
            // already-paired guard would not hold: keep the address until both are known.
            if (_keptAddress is not null)
            {
                Log.Warning("Un lien ouvert plus tôt est remplacé par le plus récent.");
            }

            _keptAddress = url;
            Log.Info("Le lien sera traité une fois l'utilisateur connecté et son partenaire connu.");
            return;
        }

        HandleOpenedAddress(url);
    }

    /// <summary>Accepts an invitation from <paramref name="inviterUserId"/> unless a guard refuses it.</summary>
    public void AcceptInvitation(string? inviterUserId)
    {
        if (HasPartner)
        {
            UIManager.Instance?.ShowError(AlreadyPairedError);
            return;
        }

        // The id comes from outside: only what can be a user id is let through to the cloud.
        if (!IsValidInviterId(inviterUserId))
        {
            UIManager.Instance?.ShowError(InvalidInviterError);
            return;
        }

        if (string.Equals(inviterUserId, currentUserId, StringComparison.Ordinal))
        {
            Log.Error("Invitation refusée : l'invitant est l'utilisateur lui-même.");
            UIManager.Instance?.ShowError(OwnInvitationError);
            return;
        }

        AccepterInvitation(inviterUserId);
    }

    /// <summary>The invitation link of <paramref name="userId"/> under <paramref name="baseAddress"/>.</summary>
    internal static string BuildInvitationLink(string baseAddress, string userId)
        => baseAddress + "?" + InviterUserIdKey + "=" + Uri.EscapeDataString(userId);

    /// <summary>A user id as an invitation may carry it: 1 to 128 ASCII letters and digits, so one path segment and nothing else.</summary>
    internal static bool IsValidInviterId([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? id)
        => id is { Length: > 0 and <= MaxInviterIdLength } && id.All(char.IsAsciiLetterOrDigit);

    /// <summary>
    /// The inviter id of an opened address, or null: only an https address on the host of
    /// <paramref name="invitationBase"/> counts; its path must be "/" (an empty path counts as "/")
    /// and exactly one query piece may name "inviterUserId", as "inviterUserId=value"; the value is
    /// percent-decoded ("+" stays "+", a malformed escape stays as written).
    /// </summary>
    internal static string? ExtractInviterUserIdFromUrl(string? url, string invitationBase)
    {
        // On Unix "/x?…" parses as a file address: an address must name its scheme.
        if (url is null || !SchemePrefix().IsMatch(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return null;
        }

        // Anyone can make the system open an address: only our own invitation links may pair.
        if (uri.Scheme != Uri.UriSchemeHttps || !Uri.TryCreate(invitationBase, UriKind.Absolute, out var ours)
            || !string.Equals(uri.IdnHost, ours.IdnHost, StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning("Adresse ouverte ignorée : ce n'est pas un lien d'invitation de l'application.");
            return null;
        }

        string? result = null;
        var path = uri.AbsolutePath;
        if (path.Length == 0 && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            path = "/";
        }

        if (path == "/")
        {
            var query = uri.Query;
            if (query.StartsWith('?'))
            {
                query = query[1..];
            }

            var pieces = query.Split('&').Where(piece => piece.Split('=')[0] == InviterUserIdKey).ToList();
            if (pieces.Count > 1)
            {
                // Two ids in one link: which one was meant cannot be told, so neither is taken.
                Log.Warning("Lien d'invitation refusé : il porte plusieurs identifiants d'invitant.");
                return null;
            }

            var parts = pieces.Count == 1 ? pieces[0].Split('=') : [];
            if (parts.Length == 2)
            {
                result = Uri.UnescapeDataString(parts[1]);
            }
        }

        Log.Info("InviterUserId extrait : " + EngineLog.Escape(result ?? string.Empty));
        return result;
    }

    private string GenerateLink(string userId) => BuildInvitationLink(invitationBaseAddress, userId);

    private void Share(ShareRequest request)
    {
        if (shareSheet is null)
        {
            Log.Error("PartnerManager : aucune feuille de partage n'est définie.");
            return;
        }

        shareSheet.Share(request);
    }

    private void HookDeepLinks()
    {
        Host.DeepLinkActivated += OnDeepLinkActivated;
        _deepLinksHooked = true;
        var launchAddress = Application.AbsoluteUrl;
        if (!string.IsNullOrEmpty(launchAddress))
        {
            OnDeepLinkActivated(launchAddress);
        }
    }

    private void UnhookDeepLinks()
    {
        if (_deepLinksHooked)
        {
            Host.DeepLinkActivated -= OnDeepLinkActivated;
            _deepLinksHooked = false;
        }
    }

    private void HandleKeptAddress()
    {
        if (_keptAddress is not { } url || string.IsNullOrEmpty(currentUserId) || !_partnerIdKnown)
        {
            return;
        }

        _keptAddress = null;
        Log.Info("Traitement du lien gardé : " + EngineLog.Escape(url));
        HandleOpenedAddress(url);
    }

    private void HandleOpenedAddress(string url)
    {
        var id = ExtractInviterUserIdFromUrl(url, invitationBaseAddress);
        if (!string.IsNullOrEmpty(id))
        {
            AcceptInvitation(id);
            return;
        }

        // Only logged before: the user who opened it would not know why nothing happened.
        Log.Warning("L'adresse ouverte n'est pas une invitation : " + EngineLog.Escape(url));
        UIManager.Instance?.ShowMessage(Localized(Key_MessageInfo_NotAnInvitation), UIManager.MessageType.Info);
    }

    private void AccepterInvitation(string inviterUserId)
    {
        Text_TextPartenaire_BravoTuAsUnPartenaire = Localized(Key_TextPartenaire_BravoTuAsUnPartenaire);
        if (FirebaseManager.Instance is not { } firebase)
        {
            Log.Error("FirebaseManager.Instance est null : l'invitation ne peut pas être acceptée.");
            ShowFailedPairing();
            return;
        }

        firebase.AcceptInvitation(inviterUserId, accepted =>
        {
            if (IsDestroyed)
            {
                return;
            }

            if (!accepted)
            {
                ShowFailedPairing();
                return;
            }

            Log.Info("Partenariat établi avec succès");
            UIManager.Instance?.ShowMessage(Text_TextPartenaire_BravoTuAsUnPartenaire, UIManager.MessageType.Info);
            ShowStatus(Text_TextPartenaire_BravoTuAsUnPartenaire, paired: true);
            RaisePartnerStatusChanged(true);
        });
    }

    private void ShowFailedPairing()
    {
        Log.Error(FailedPairingText);
        if (pairingStatusText is not null)
        {
            pairingStatusText.Text = FailedPairingText;
        }
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]*:")]
    private static partial Regex SchemePrefix();
}
