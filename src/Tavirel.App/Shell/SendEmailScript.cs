using System.Text;
using Tavirel.Engine;

namespace Tavirel.App.Shell;

/// <summary>Opens the mail application on a new feedback message.</summary>
public sealed class SendEmailScript : Component
{
    public const string Subject = "Feedback - Tavirel";
    public const string Key_MessageInfo_NoMailApplication = "Key_MessageInfo_NoMailApplication";

    /// <summary>The feedback address (a setting).</summary>
    public string feedbackAddress = "feedback@tavirel.app";

    public void SendEmail()
    {
        var subject = MyEscapeURL(Subject);
        var body = MyEscapeURL(string.Empty);
        if (!Application.TryOpenUrl("mailto:" + feedbackAddress + "?subject=" + subject + "&body=" + body))
        {
            ShowNoMailApplication();
        }
    }

    /// <summary>Tells the user that no mail application could take the message.</summary>
    public static void ShowNoMailApplication() =>
        LocalizationManager.Instance?.GetLocalizedMessage(Key_MessageInfo_NoMailApplication,
            text => UIManager.Instance?.ShowMessage(text, UIManager.MessageType.Info));

    /// <summary>
    /// Escapes a text for a mail address: UTF-8 bytes, a space as "+", control, non-ASCII and
    /// reserved bytes as "%xx" (lowercase), then every "+" as "%20".
    /// </summary>
    public static string MyEscapeURL(string text)
    {
        const string reserved = "&;:<>=?'/\\!#%+$,{}|^[]@\"`";
        var sb = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ')
            {
                sb.Append('+');
            }
            else if (b < 0x20 || b > 0x7E || reserved.Contains((char)b))
            {
                sb.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append((char)b);
            }
        }

        return sb.ToString().Replace("+", "%20", StringComparison.Ordinal);
    }
}
