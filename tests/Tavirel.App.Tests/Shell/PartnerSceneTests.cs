/*
 * Follows a partner invitation through the real scene by clicking its controls. The constructor
 * builds the scene, waits until it is ready and opens the settings screen, which the click tests
 * rely on. Invite then opens the share panel and hands back the request it holds, and the tests
 * compare that request with what ends up on the clipboard, in the recorded URLs or in the message
 * text. The last theory calls SharePanel.MailtoAddress directly and clicks nothing.
 */
using Tavirel.App.Shell;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Shell;

/// <summary>The app's own scene: the partner card, its invite button and the in-window share panel, driven with the pointer.</summary>
public sealed class PartnerSceneTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private TavirelScene.Handles _scene = null!;

    public PartnerSceneTests()
    {
        _host.Screen.SetSize(1080, 1920);
        // Past the first launch: the main screens, not the tutorial.
        _host.Settings.SetInt(TutorialManager.TutorialCompletedKey, 1);
        // The probe address is on the loopback interface, so probing does not leave the machine.
        _host.LoadScene(() => _scene = TavirelScene.Build(new AppConfig { ProbeAddress = "http://127.0.0.1:1/" }));
        // The deck's first build, at the likes snapshot from the cloud's thread, shows the loading screen again
        // for its maximum time when it comes late.
        Assert.True(_host.RunUntilReal(() => _scene.PartnerStatusText.Text.Length > 0 && _scene.NavBar.IsWarmedUp && _scene.Deck.TopCard is not null
            && !LoadingManager.Instance!.IsShown, TimeSpan.FromSeconds(30)),
            "The partner status never showed; log:" + Environment.NewLine + string.Join(Environment.NewLine, _host.Log.Lines));
        // The partner card is on the settings screen.
        _host.Input.Click(_scene.NavBar.navBarButtons[3].button!.GameObject);
        // Stops here if entry 3 of the bar opened another screen; otherwise the later clicks on
        // the partner card would fail with less to go on.
        Assert.True(_scene.SettingsScreen.ActiveSelf);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reads the expected wording from the host's own table, so the assertions hold in whichever
    /// language it runs. A missing table or key throws instead of comparing against null.
    /// </summary>
    private string Text(string key) => _host.Localization.GetTable("Table_TextTraduction")!.GetEntry(key)!.LocalizedValue;

    private string UserId => Tavirel.App.Cloud.AnonymousAuthManager.Instance!.FirebaseUser!.UserId;

    /// <summary>
    /// Can be called again once the panel has closed, as the e-mail test does.
    /// </summary>
    private ShareRequest Invite()
    {
        _host.Input.Click(_scene.AddPartnerButton.GameObject);
        Assert.True(_scene.SharePanel.IsShowing);
        return _scene.SharePanel.Current!;
    }

    [Fact]
    public void Invite_shows_the_share_panel_and_copy_puts_the_link_on_the_clipboard()
    {
        Assert.Equal(Text("Key_TextPartenaire_PlusFunADeux"), _scene.PartnerStatusText.Text);
        Assert.True(_scene.AddPartnerButton.GameObject.ActiveSelf);
        Assert.True(_scene.NoPartnerHint.ActiveSelf);
        Assert.False(_scene.RemovePartnerButton.GameObject.ActiveSelf);

        var request = Invite();
        var link = "https://tavirel.app/?inviterUserId=" + UserId;
        Assert.Equal(link, request.Url);
        Assert.Equal(Text("Key_Email_InvitationHeader"), _scene.SharePanel.subjectText!.Text);
        // The shown body carries zero-width spaces as break points; they are taken out before
        // comparing it with the plain link.
        Assert.Equal(Text("Key_Email_InvitationMessage") + " " + link, _scene.SharePanel.bodyText!.Text.Replace("\u200B", ""));
        // The link may wrap before its id, never inside it.
        Assert.EndsWith("?\u200BinviterUserId=\u200B" + UserId, _scene.SharePanel.bodyText.Text);

        _host.Input.Click(_scene.SharePanel.copyButton!.GameObject);

        // The clipboard must hold the link without the break points, or a pasted address would not
        // match.
        Assert.Equal(link, _host.Input.GetClipboardText());
        Assert.False(_scene.SharePanel.IsShowing);
        Assert.Equal(SharePanel.CopiedText, UIManager.Instance!.CurrentMessageText);
        Assert.Empty(_host.RecordedUrls!.Opened);
    }

    [Fact]
    public void E_mail_opens_one_escaped_mail_address_and_close_opens_nothing()
    {
        var request = Invite();
        _host.Input.Click(_scene.SharePanel.emailButton!.GameObject);
        Assert.False(_scene.SharePanel.IsShowing);

        Invite();
        _host.Input.Click(_scene.SharePanel.closeButton!.GameObject);
        Assert.False(_scene.SharePanel.IsShowing);

        // Two invitations were made, one sent by e-mail and one closed; a single recorded address
        // shows that closing opened nothing.
        var opened = Assert.Single(_host.RecordedUrls!.Opened);
        Assert.Equal(SharePanel.MailtoAddress(request), opened);
        Assert.DoesNotContain(' ', opened);
        // The link's "?" and "=" appear as %3F and %3D because the whole link is a value inside
        // the mail address. The raw UserId matches only while it has no character that escaping
        // changes.
        Assert.Contains("%3FinviterUserId%3D" + UserId, opened);
    }

    [Fact]
    public void E_mail_without_a_mail_application_keeps_the_panel_open_so_the_link_can_be_copied()
    {
        var request = Invite();
        // Set after the panel is open, so only the attempt to open the mail address fails.
        _host.RecordedUrls!.Succeed = false;
        _host.Input.Click(_scene.SharePanel.emailButton!.GameObject);

        Assert.True(_scene.SharePanel.IsShowing);
        Assert.Equal(request, _scene.SharePanel.Current);
        Assert.Equal(Text(SendEmailScript.Key_MessageInfo_NoMailApplication), UIManager.Instance!.CurrentMessageText);

        _host.Input.Click(_scene.SharePanel.copyButton!.GameObject);
        Assert.Equal(request.Url, _host.Input.GetClipboardText());
        Assert.False(_scene.SharePanel.IsShowing);
    }

    /// <summary>
    /// The rows cover reserved characters such as &amp; and +, which unescaped would be read as
    /// part of the address; line breaks, kept as %0D%0A; a link missing from the text, added after
    /// %0A; and a link already in the text, not added again.
    /// </summary>
    [Theory]
    [InlineData("Sujet & co", "Ligne é https://x/?a=b&c=d", null, "mailto:?subject=Sujet%20%26%20co&body=Ligne%20%C3%A9%20https%3A%2F%2Fx%2F%3Fa%3Db%26c%3Dd")]
    [InlineData("a+b", "un\r\ndeux #3", null, "mailto:?subject=a%2Bb&body=un%0D%0Adeux%20%233")]
    [InlineData("Carbolène", "Carbolène", "https://x/dev?id=1", "mailto:?subject=Carbol%C3%A8ne&body=Carbol%C3%A8ne%0Ahttps%3A%2F%2Fx%2Fdev%3Fid%3D1")]
    [InlineData("Invitation", "Viens : https://x/?a=b", "https://x/?a=b", "mailto:?subject=Invitation&body=Viens%20%3A%20https%3A%2F%2Fx%2F%3Fa%3Db")]
    public void The_mail_address_escapes_subject_and_body_and_carries_the_link_once(string subject, string text, string? url, string expected)
    {
        Assert.Equal(expected, SharePanel.MailtoAddress(new ShareRequest(subject, text, url)));
    }
}
