/*
 * Runs the whole app for one user, "alice", in a simulated world and checks what the shell shows
 * around its screens. The constructor starts the phone, and each test then acts on it through
 * simulated clicks or direct calls. The outcome is read back from the UIManager, as the visible
 * message or dialog state. Expected texts come from the localization keys, so a reworded
 * translation does not break a test.
 */
using Tavirel.App.Cloud;
using Tavirel.App.Shell;
using Tavirel.App.Tests.Screens;

namespace Tavirel.App.Tests.Shell;

/// <summary>What a new user meets around the screens: dialogs that do not take a stray click, and messages instead of silence.</summary>
public sealed class ShellPolishTests : IDisposable
{
    private readonly AppWorld _world = new();
    private readonly AppPhone _phone;

    public ShellPolishTests() => _phone = _world.Start("alice");

    public void Dispose() => _world.Dispose();

    private string Text(string key) => _phone.Get(() => LocalizationManager.Instance!.GetLocalizedString(key));

    private string Shown => _phone.Get(() => UIManager.Instance!.CurrentMessageText);

    [Fact]
    public void A_dialog_ignores_clicks_during_its_first_moment()
    {
        _phone.Do(() => UIManager.Instance!.ShowMatchNotification("Zoé"));
        var close = _phone.Get(() => UIManager.Instance!.closeMatchNotificationButton!);

        _phone.Host.Input.Click(close.GameObject);
        Assert.True(_phone.Get(() => UIManager.Instance!.IsMatchNotificationShown));

        // The same click is repeated after 20 frames. Only the elapsed time differs between the
        // two clicks, so the first refusal comes from the dialog's opening delay and not from a
        // dead button.
        _world.Frames(20);
        _phone.Host.Input.Click(close.GameObject);
        Assert.False(_phone.Get(() => UIManager.Instance!.IsMatchNotificationShown));
    }

    [Fact]
    public void E_mail_without_a_mail_application_tells_the_user()
    {
        _phone.Host.RecordedUrls!.Succeed = false;
        _phone.Do(() => _phone.Scene.PartnerManager.GenerateInvitationLink());

        _phone.Host.Input.Click(_phone.Scene.SharePanel.emailButton!.GameObject);

        Assert.Equal(Text(SendEmailScript.Key_MessageInfo_NoMailApplication), Shown);
        // Comparing with the localized text is not enough: a missing key would give the same
        // substitute text on both sides and still match.
        Assert.DoesNotContain("Texte manquant", Shown);
    }

    [Fact]
    public void An_opened_address_that_is_no_invitation_tells_the_user()
    {
        _phone.Do(() => _phone.Scene.PartnerManager.OnDeepLinkActivated("https://example.org/somewhere?x=1"));

        Assert.Equal(Text(PartnerManager.Key_MessageInfo_NotAnInvitation), Shown);
        Assert.False(_phone.Scene.PartnerManager.HasPartner);
    }
}
