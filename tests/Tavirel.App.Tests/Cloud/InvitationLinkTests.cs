/*
 * Checks the text side of pairing: building an invitation link, taking the inviter id back out of
 * an opened address, and judging both that id and the base address links are built on. No phone or
 * cloud runs here; the PartnerManager methods are static, and a HeadlessHost supplies the log and
 * folders. xUnit creates a new instance for each theory row, so each case has its own host and its
 * own log. Extraction and validation are separate steps: extraction may return an empty or odd id,
 * and IsValidInviterId is what turns it down.
 */
using Tavirel.App.Cloud;
using Tavirel.App.Shell;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Cloud;

/// <summary>The invitation link, the extraction of the inviter id from an opened address, and what an id may be.</summary>
public sealed class InvitationLinkTests : IDisposable
{
    private const string Base = "https://tavirel.app/";
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("abc/def ghi", "abc%2Fdef%20ghi")]
    [InlineData("Zoé-Ünal", "Zo%C3%A9-%C3%9Cnal")]
    [InlineData("a~b_c.d", "a~b_c.d")]
    [InlineData("a+b&c=d?e#f%", "a%2Bb%26c%3Dd%3Fe%23f%25")]
    public void A_link_carries_the_id_percent_encoded_and_gives_it_back(string userId, string encoded)
    {
        // A space must become %20, not a plus sign, because extraction leaves a plus as it is:
        // "a+b" in an address comes back as "a+b". Letters outside ASCII are encoded as UTF-8
        // bytes, so é gives %C3%A9.
        var link = PartnerManager.BuildInvitationLink(Base, userId);

        Assert.Equal(Base + "?inviterUserId=" + encoded, link);
        Assert.Equal(userId, PartnerManager.ExtractInviterUserIdFromUrl(link, Base));
    }

    [Theory]
    [InlineData("https://tavirel.app/?inviterUserId=abc", "abc")]
    [InlineData("https://tavirel.app/?utm=1&inviterUserId=abc&x", "abc")]
    [InlineData("https://tavirel.app/?inviterUserId=first&inviterUserId=second", null)]
    [InlineData("https://tavirel.app/?inviterUserId=first&inviterUserId=a=b", null)]
    [InlineData("http://tavirel.app/?inviterUserId=abc", null)]
    [InlineData("https://tavirel.app.evil.example/?inviterUserId=abc", null)]
    [InlineData("https://evil.example/?inviterUserId=abc", null)]
    [InlineData("tavirel://tavirel.app/?inviterUserId=abc", null)]
    [InlineData("https://TAVIREL.app/?inviterUserId=abc", "abc")]
    [InlineData("https://tavirel.app/?InviterUserId=abc", null)]
    [InlineData("https://tavirel.app/?inviteruserid=abc", null)]
    [InlineData("https://tavirel.app/?inviterUserId=", "")]
    [InlineData("https://tavirel.app/?a=b=c&inviterUserId=abc", "abc")]
    [InlineData("https://tavirel.app/?inviterUserId=a=b", null)]
    [InlineData("https://tavirel.app/x?inviterUserId=abc", null)]
    [InlineData("https://tavirel.app/x/?inviterUserId=abc", null)]
    [InlineData("https://tavirel.app?inviterUserId=abc", "abc")]
    [InlineData("https://tavirel.app/?inviterUserId=abc#more", "abc")]
    [InlineData("https://tavirel.app/", null)]
    [InlineData("/x?inviterUserId=abc", null)]
    [InlineData("/?inviterUserId=abc", null)]
    [InlineData("tavirel.app/?inviterUserId=abc", null)]
    [InlineData("not an address", null)]
    [InlineData("", null)]
    [InlineData("https://tavirel.app/?inviterUserId=a+b", "a+b")]
    [InlineData("https://tavirel.app/?inviterUserId=%G1", "%G1")]
    [InlineData("https://tavirel.app/?inviterUserId=%41b%63", "Abc")]
    public void The_inviter_id_is_the_first_exact_piece_of_an_address_whose_path_is_the_root(string url, string? expected)
    {
        // Null means no invitation, while an empty string means the key was there without a value.
        // The host ignores case but the key does not, and an empty path counts as the root. A key
        // given twice yields null, even when its second value is malformed, whereas a malformed
        // piece under another key is passed over. A broken escape such as %G1 is kept as written.
        Assert.Equal(expected, PartnerManager.ExtractInviterUserIdFromUrl(url, Base));
    }

    [Fact]
    public void Only_a_parsed_address_is_logged_as_extracted()
    {
        // Both calls give null, so the log line alone tells them apart: the first address is
        // absolute with a wrong path, the second has no scheme or host.
        PartnerManager.ExtractInviterUserIdFromUrl("https://tavirel.app/x?inviterUserId=abc", Base);
        PartnerManager.ExtractInviterUserIdFromUrl("/x?inviterUserId=abc", Base);

        Assert.Equal(1, _host.Log.Count("InviterUserId extrait : "));
    }

    /// <summary>
    /// The id becomes part of record paths such as users/{id}, so a slash would change which record
    /// is named. The rows pin the length limit from both sides (128 passes, 129 fails), a trailing
    /// line break, and digits that are Unicode digits but not ASCII.
    /// </summary>
    public static TheoryData<string?, bool> Ids => new()
    {
        { "abc123", true },
        { "DwnguGGZuxxbQAmo2HKXVbqt0RfK", true },
        { new string('a', 128), true },
        { new string('a', 129), false },
        { "", false },
        { null, false },
        { "a/b", false },
        { "../x", false },
        { "a b", false },
        { "a+b", false },
        { "a%2Fb", false },
        { "a-b", false },
        { "Zoé", false },
        { "abc\n", false },
        { "١٢٣", false },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void An_inviter_id_is_one_to_128_ascii_letters_and_digits(string? id, bool valid)
    {
        Assert.Equal(valid, PartnerManager.IsValidInviterId(id));
    }

    [Theory]
    [InlineData("https://tavirel.app/", true)]
    [InlineData("https://invite.example.org:8443/", true)]
    [InlineData("https://tavirel.app", false)]
    [InlineData("http://tavirel.app/", false)]
    [InlineData("https://tavirel.app/invite/", false)]
    [InlineData("https://tavirel.app/?a=b/", false)]
    [InlineData("https://user@tavirel.app/", false)]
    [InlineData("/", false)]
    [InlineData("", false)]
    public void The_base_address_must_be_https_with_the_root_path(string address, bool valid)
    {
        // The closing slash matters because the link is the base with "?inviterUserId=" put
        // straight after it. A port is allowed; user info, a query or a deeper path is not.
        Assert.Equal(valid, AppConfig.IsValidInvitationBase(address));
    }

    [Fact]
    public void A_bad_base_address_in_the_configuration_falls_back_to_the_default_and_is_reported()
    {
        // The lookup function supplies this one setting and null for other names. The value fails
        // because its path is /invite rather than the root.
        var config = AppConfig.Load(Path.Combine(_host.Folders.PersistentDataPath, "none"), _host.Log,
            name => name == "TAVIREL_INVITATION_BASE_ADDRESS" ? "https://tavirel.app/invite" : null);

        // Comparing with a fresh AppConfig keeps the default address itself out of the test.
        Assert.Equal(new AppConfig().InvitationBaseAddress, config.InvitationBaseAddress);
        Assert.True(_host.Log.Contains("The invitation base address 'https://tavirel.app/invite'", LogLevel.Error));
    }
}
