using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>What is handed to the share sheet: a subject, a text, and optionally an address and a file.</summary>
public sealed record ShareRequest(string Subject, string Text, string? Url = null, string? FilePath = null);

/// <summary>
/// The phone's share sheet. What the user then does with it is not reported back, as on the phone.
/// </summary>
public interface IShareSheet
{
    void Share(ShareRequest request);
}

/// <summary>Headless share sheet: keeps every request, in order.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    private readonly List<ShareRequest> _shared = [];

    public IReadOnlyList<ShareRequest> Shared => _shared;

    public void Share(ShareRequest request) => _shared.Add(request);
}

/// <summary>
/// The desktop's share sheet, drawn in the window: the subject and the text, with "copy the link"
/// (to the clipboard), "e-mail" (the desktop mail client, through a mailto address) and "close".
/// The panel is this component's object.
/// </summary>
public sealed class SharePanel : Component, IShareSheet
{
    public const string CopiedText = "Lien copié dans le presse-papiers.";

    public TextLabel? subjectText;
    public TextLabel? bodyText;
    public TextLabel? attachmentText;

    /// <summary>Shows a shared picture (a PNG file), when the panel has room for one.</summary>
    public Image? previewImage;
    public Button? copyButton;
    public Button? emailButton;
    public Button? closeButton;

    private bool _hooked;

    /// <summary>The request on screen, or null when the panel is closed.</summary>
    public ShareRequest? Current { get; private set; }

    public bool IsShowing => Current is not null && GameObject.ActiveSelf;

    /// <summary>The mail address the "e-mail" button opens: no recipient, the subject and the text with its link, each escaped.</summary>
    public static string MailtoAddress(ShareRequest request)
        => "mailto:?subject=" + Uri.EscapeDataString(request.Subject) + "&body=" + Uri.EscapeDataString(TextWithLink(request));

    /// <summary>The text, followed by the address on a line of its own when the text does not already carry it.</summary>
    public static string TextWithLink(ShareRequest request)
        => request.Url is { Length: > 0 } url && !request.Text.Contains(url, StringComparison.Ordinal)
            ? request.Text + "\n" + url
            : request.Text;

    /// <summary>
    /// The text as shown: a long address in it may break after its "?" and its "=" (an invisible
    /// break opportunity), so a wrapped invitation link is cut before the id, never inside it.
    /// </summary>
    public static string WithLinkBreaks(string text, string? url)
    {
        if (url is not { Length: > 0 } || !text.Contains(url, StringComparison.Ordinal))
        {
            return text;
        }

        var breakable = url.Replace("?", "?\u200B", StringComparison.Ordinal).Replace("=", "=\u200B", StringComparison.Ordinal);
        return text.Replace(url, breakable, StringComparison.Ordinal);
    }

    public void Share(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Hook();
        Current = request;
        if (subjectText is not null)
        {
            subjectText.Text = request.Subject;
        }

        if (bodyText is not null)
        {
            bodyText.Text = WithLinkBreaks(TextWithLink(request), request.Url);
        }

        if (attachmentText is not null)
        {
            attachmentText.Text = request.FilePath is { Length: > 0 } file ? "Pièce jointe : " + Path.GetFileName(file) : string.Empty;
            attachmentText.GameObject.SetActive(request.FilePath is { Length: > 0 });
        }

        if (previewImage is not null)
        {
            var picture = request.FilePath is { Length: > 0 } f && f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? f : null;
            if (picture is not null)
            {
                // The same file is written again by each share: read it afresh.
                Host.UserInterface.ForgetTexture(picture);
                previewImage.Sprite = Sprite.FromFile(picture);
            }

            previewImage.GameObject.SetActive(picture is not null);
        }

        GameObject.SetActive(true);
    }

    /// <summary>Copies the address (or the whole text when there is none) and closes.</summary>
    public void CopyLink()
    {
        if (Current is not { } request)
        {
            return;
        }

        var text = request.Url is { Length: > 0 } url ? url : request.Text;
        if (Host.UserInterface.InputSource is { } input)
        {
            input.SetClipboardText(text);
            Close();
            UIManager.Instance?.ShowMessage(CopiedText);
        }
        else
        {
            Log.Warning("SharePanel: aucun presse-papiers disponible.");
            Close();
        }
    }

    /// <summary>
    /// Opens the desktop mail client on a new message, then closes. Without a mail client the panel stays
    /// open: the message sends the user to "copy the link", which is on it. A file cannot travel in a mailto address.
    /// </summary>
    public void Email()
    {
        if (Current is not { } request)
        {
            return;
        }

        if (Application.TryOpenUrl(MailtoAddress(request)))
        {
            Close();
        }
        else
        {
            SendEmailScript.ShowNoMailApplication();
        }
    }

    public void Close()
    {
        Current = null;
        GameObject.SetActive(false);
    }

    // Hooked on first use: the buttons are set after the component is added, and can only be clicked once it shows.
    private void Hook()
    {
        if (_hooked)
        {
            return;
        }

        _hooked = true;
        copyButton?.OnClick.AddListener(CopyLink);
        emailButton?.OnClick.AddListener(Email);
        closeButton?.OnClick.AddListener(Close);
    }
}
