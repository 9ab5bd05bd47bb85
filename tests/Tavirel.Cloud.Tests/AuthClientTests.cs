/*
 * Tests anonymous sign-in, sign-out and the user file that keeps the account between runs.
 * NewClient puts each client on the same backend, profile folder and queue, so creating another
 * one plays the part of an app restart. Sign-in results and StateChanged arrive only when the test
 * runs the dispatcher, whereas a kept user is there as soon as the client is built. Tests that
 * prepare a user file must therefore write it before they create the client.
 */
using Tavirel.Cloud.Auth;
using Tavirel.Cloud.Store;

namespace Tavirel.Cloud.Tests;

public sealed class AuthClientTests : IDisposable
{
    private readonly CloudFixture _cloud = new();
    private readonly TempFolder _profile = new();
    private readonly ManualDispatcher _dispatcher = new();

    public void Dispose()
    {
        _profile.Dispose();
        _cloud.Dispose();
    }

    [Fact]
    public void Sign_in_creates_a_registered_account_that_survives_a_restart()
    {
        var auth = NewClient();
        var changes = 0;
        auth.StateChanged += (_, _) => changes++;

        // Starting the sign-in changes nothing visible yet: until the queue runs, the task is open
        // and there is no current user.
        var signIn = auth.SignInAnonymouslyAsync();
        Assert.False(signIn.IsCompleted);
        Assert.Null(auth.CurrentUser);
        _dispatcher.RunUntilIdle();

        var user = Completed.Result(signIn).User;
        // The form matters beyond this test: a kept id that lacks it, such as "tooShort", is
        // treated as a corrupt file.
        Assert.Matches("^[A-Za-z0-9]{28}$", user.UserId);
        Assert.Equal(string.Empty, user.DisplayName);
        Assert.Same(user, auth.CurrentUser);
        Assert.Same(auth.CurrentUser, auth.CurrentUser);
        Assert.Equal(1, changes);

        // The account works against the store's rules.
        var store = new DocumentStore(_cloud.Backend, auth, _dispatcher, _cloud.Log);
        // The client serves as the store's identity here. The write succeeds only if the backend
        // knows the new account, since unknown callers are refused.
        var write = store.Collection("users").Document(user.UserId).Collection("choices").Document("1").SetAsync(Fields.Of(("timestamp", FieldValue.ServerTimestamp)));
        _dispatcher.RunUntilIdle();
        Assert.True(write.IsCompletedSuccessfully, write.FailureText());

        // A restart: a new client on the same folder, and another backend connection.
        var restarted = new AuthClient(_cloud.OpenBackend(), _profile.Path, _dispatcher, _cloud.Log);
        // The dispatcher is not run in between, so the id must come from the kept file and not
        // from a new sign-in.
        Assert.Equal(user.UserId, restarted.CurrentUserId);
        Assert.Same(restarted.CurrentUser, restarted.CurrentUser);
        Assert.Empty(Directory.GetFiles(_profile.Path, "*.tmp"));
    }

    [Fact]
    public void Two_installations_get_different_ids_and_a_second_sign_in_keeps_the_user()
    {
        var first = NewClient();
        // A folder of its own makes this a second installation; both share the backend, so their
        // ids must differ there.
        var second = new AuthClient(_cloud.Backend, Path.Combine(_profile.Path, "other"), _dispatcher, _cloud.Log);
        var a = first.SignInAnonymouslyAsync();
        var b = second.SignInAnonymouslyAsync();
        _dispatcher.RunUntilIdle();
        // Signing in while already signed in yields the existing user object and creates no
        // further account.
        var again = first.SignInAnonymouslyAsync();
        _dispatcher.RunUntilIdle();

        Assert.NotEqual(Completed.Result(a).User.UserId, Completed.Result(b).User.UserId);
        Assert.Same(Completed.Result(a).User, Completed.Result(again).User);
    }

    [Fact]
    public void Sign_out_clears_at_once_forgets_the_user_and_raises_the_event_through_the_queue()
    {
        var auth = NewClient();
        auth.SignInAnonymouslyAsync();
        _dispatcher.RunUntilIdle();
        // Counting starts after the sign-in has been delivered, so only the sign-out can raise the
        // number.
        var changes = 0;
        auth.StateChanged += (_, _) => changes++;

        // The sign-out has two halves: user and file are gone when the call returns, while the
        // event waits in the queue until the dispatcher runs.
        auth.SignOut();

        Assert.Null(auth.CurrentUser);
        Assert.False(File.Exists(auth.UserFilePath));
        Assert.Equal(0, changes);
        _dispatcher.RunUntilIdle();
        Assert.Equal(1, changes);
        Assert.Null(NewClient().CurrentUser);
    }

    [Fact]
    public void A_sign_out_while_a_sign_in_is_on_its_way_wins()
    {
        var auth = NewClient();
        var signIn = auth.SignInAnonymouslyAsync();

        // The sign-in is still queued at this point. Its task must end as cancelled and must not
        // bring the user or the file back when the queue runs.
        auth.SignOut();
        _dispatcher.RunUntilIdle();

        Assert.True(signIn.IsCanceled);
        Assert.Null(auth.CurrentUser);
        Assert.False(File.Exists(auth.UserFilePath));
    }

    /// <summary>
    /// Covers text that is no JSON, a missing id, an id of the wrong type, one that is too short,
    /// one that looks like a path, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{}")]
    [InlineData("{\"userId\": 12}")]
    [InlineData("{\"userId\": \"tooShort\"}")]
    [InlineData("{\"userId\": \"../../../../etc/passwd/abcdefghijk\"}")]
    [InlineData("")]
    public void A_corrupt_user_file_is_logged_kept_aside_and_means_signed_out(string content)
    {
        var file = Path.Combine(_profile.Path, AuthClient.UserFileName);
        File.WriteAllText(file, content);

        var auth = NewClient();

        Assert.Null(auth.CurrentUser);
        Assert.Contains(_cloud.Log.Errors, e => e.Contains("unreadable", StringComparison.Ordinal));
        // The unreadable file is renamed and not deleted, with its content unchanged and exactly
        // one copy made.
        var aside = Assert.Single(Directory.GetFiles(_profile.Path, AuthClient.UserFileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(file));

        auth.SignInAnonymouslyAsync();
        _dispatcher.RunUntilIdle();
        Assert.Equal(auth.CurrentUserId, NewClient().CurrentUserId);
        // The new sign-in writes its own user file and must leave the copy set aside as it was.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_kept_user_unknown_to_the_cloud_is_signed_out_with_a_warning()
    {
        // This id has the right form, 28 letters, so the file reads well and only the backend's
        // lookup of the account fails. That is why a warning is expected here and not an error.
        File.WriteAllText(Path.Combine(_profile.Path, AuthClient.UserFileName), "{\"userId\":\"AAAAAAAAAAAAAAAAAAAAAAAAAAAA\"}");

        var auth = NewClient();

        Assert.Null(auth.CurrentUser);
        Assert.Contains(_cloud.Log.Warnings, w => w.Contains("unknown to the cloud", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kept_user_unknown_to_the_cloud_is_kept_aside_and_never_overwritten()
    {
        var file = Path.Combine(_profile.Path, AuthClient.UserFileName);
        const string kept = "{\"userId\":\"AAAAAAAAAAAAAAAAAAAAAAAAAAAA\"}";
        File.WriteAllText(file, kept);

        var auth = NewClient();
        auth.SignInAnonymouslyAsync();
        _dispatcher.RunUntilIdle();

        // The flag still holds after the new sign-in, so the app can learn that the earlier
        // account was lost even though a user is present again.
        Assert.True(auth.KeptUserLost);
        Assert.NotNull(auth.CurrentUser);
        var aside = Assert.Single(Directory.GetFiles(_profile.Path, AuthClient.UserFileName + ".unknown-*"));
        Assert.Equal(kept, File.ReadAllText(aside));
        Assert.Equal(auth.CurrentUserId, NewClient().CurrentUserId);
    }

    [Fact]
    public void Injected_sign_in_faults_fail_with_a_text_cancel_or_throw_and_keep_nobody()
    {
        var auth = NewClient();
        var changes = 0;
        auth.StateChanged += (_, _) => changes++;

        // Each fault lasts until its using block ends, so the three kinds do not mix. Sign-in is
        // matched under the path "accounts", which the pattern "**" covers too.
        using (auth.Faults.Fail(CloudOperation.SignIn, "**", "network unreachable"))
        {
            var failed = auth.SignInAnonymouslyAsync();
            _dispatcher.RunUntilIdle();
            Assert.True(failed.IsFaulted);
            Assert.Equal("network unreachable", failed.FailureText());
        }

        using (auth.Faults.Cancel(CloudOperation.SignIn, "accounts"))
        {
            var cancelled = auth.SignInAnonymouslyAsync();
            _dispatcher.RunUntilIdle();
            Assert.True(cancelled.IsCanceled);
        }

        using (auth.Faults.ThrowAtStart(CloudOperation.SignIn, "accounts"))
        {
            // Here the call itself throws and no task is returned. The braces and the discard make
            // the lambda an Action, so Assert.Throws watches the call and not a task.
            Assert.Throws<CloudAuthException>(() => { _ = auth.SignInAnonymouslyAsync(); });
        }

        Assert.Null(auth.CurrentUser);
        Assert.False(File.Exists(auth.UserFilePath));
        Assert.Equal(0, changes);
    }

    [Fact]
    public void A_sign_in_whose_cloud_is_closed_fails_with_a_text()
    {
        // Uses a connection of its own, so closing it leaves the fixture's backend open. It is
        // closed after the client is built, and the failure must come through the task with a
        // readable text, not as an exception from the call.
        var backend = _cloud.OpenBackend();
        var auth = new AuthClient(backend, _profile.Path, _dispatcher, _cloud.Log);
        backend.Dispose();

        var signIn = auth.SignInAnonymouslyAsync();
        _dispatcher.RunUntilIdle();

        Assert.True(signIn.IsFaulted);
        Assert.StartsWith("Anonymous sign-in failed", signIn.FailureText(), StringComparison.Ordinal);
    }

    private AuthClient NewClient() => new(_cloud.Backend, _profile.Path, _dispatcher, _cloud.Log);
}
