/*
 * Follows one phone from its launch to a signed-in user and a listening hub, including the ways
 * this can go wrong: no network, sign-out, a foreign cloud file, a missing sign-in manager.
 * CloudServices opens the store, AnonymousAuthManager obtains the user and raises OnSignInSuccess,
 * and the hub starts listening for that user. Handlers and faults are installed in
 * beforeFirstFrame, ahead of the sign-in they are meant to observe. Where no user can appear, the
 * phone is started with waitForUser set to false.
 */
using Tavirel.App.Catalogue;
using Tavirel.App.Cloud;
using Tavirel.App.Shell;
using Tavirel.Cloud;
using Tavirel.Cloud.Auth;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Cloud;

/// <summary>The cloud wiring of one phone and its anonymous account.</summary>
public sealed class SignInTests : IDisposable
{
    private const string FailureLog = "SignInAnonymouslyAsync a rencontré une erreur: ";

    private readonly CloudWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_first_launch_signs_in_once_and_the_hub_follows_the_user_from_the_event()
    {
        var signedIn = new List<CloudUser>();
        // Subscribing after the start would be too late, since Start waits for the user and the
        // event would already have been raised.
        var alice = _world.Start("alice", beforeFirstFrame: _ => AnonymousAuthManager.OnSignInSuccess += signedIn.Add);

        Assert.Single(signedIn);
        Assert.Same(alice.SignIn!.FirebaseUser, signedIn[0]);
        Assert.True(alice.Logged("[AnonymousAuthManager] L'utilisateur n'est pas authentifié.", LogLevel.Info));
        Assert.True(alice.Logged($"Utilisateur connecté anonymement:  ({alice.UserId})", LogLevel.Info));
        Assert.True(alice.Logged("Connecté " + alice.UserId, LogLevel.Info));
        // Having a user does not mean the hub is ready: its liked names arrive later, so this is
        // awaited separately.
        Assert.True(_world.RunUntil(() => alice.Hub!.IsLikedNamesInitialized));
        Assert.Equal(alice.UserId, alice.Hub!.currentUserId);
        Assert.True(File.Exists(_world.CloudFile));
    }

    [Fact]
    public void A_restart_reuses_the_kept_user_without_signing_in_again()
    {
        var first = _world.Start("alice");
        var userId = first.UserId;
        first.Dispose();

        var signedIn = new List<CloudUser>();
        var again = _world.Start("alice", beforeFirstFrame: _ => AnonymousAuthManager.OnSignInSuccess += signedIn.Add);

        Assert.Equal(userId, again.UserId);
        // The event is raised on a restart too, although no new sign-in takes place, so
        // subscribers need not tell the two cases apart.
        Assert.Single(signedIn);
        Assert.True(again.Logged("[AnonymousAuthManager] L'utilisateur est déjà authentifié.", LogLevel.Info));
        Assert.False(again.Logged("Utilisateur connecté anonymement"));

        // The hub learnt the user before its own first frame, so it listens without the event.
        Assert.Equal(userId, again.Hub!.currentUserId);
        again.Host.Step();
        Assert.True(_world.RunUntil(() => again.Hub.IsLikedNamesInitialized));
    }

    [Fact]
    public void A_failed_sign_in_is_shown_and_tried_again_after_a_growing_pause_up_to_the_cap()
    {
        FaultRule? offline = null;
        var signedIn = new List<CloudUser>();
        var alice = _world.Start(
            "alice",
            beforeFirstFrame: phone =>
            {
                offline = phone.Cloud!.Auth!.Faults.Fail(CloudOperation.SignIn, "accounts", "No network.");
                // The first pause is 2 s, as the message below shows. With the cap at 3 s the
                // growth is cut off from the second pause on, which keeps the test short.
                phone.SignIn!.maxRetryDelaySeconds = 3f;
                AnonymousAuthManager.OnSignInSuccess += signedIn.Add;
            },
            waitForUser: false);

        // Each failed attempt logs one error, so counting those lines counts the attempts.
        int Attempts() => alice.LogCount(FailureLog, LogLevel.Error);

        _world.Frames(3);
        Assert.Equal(1, Attempts());
        Assert.True(alice.Logged(FailureLog + "Tavirel.Cloud.CloudAuthException: No network."));
        Assert.Equal("Erreur : Unable to sign in. Retrying in 2 s.", alice.Ui.CurrentMessageText);
        Assert.Null(alice.SignIn!.FirebaseUser);
        Assert.Empty(signedIn);

        // 2 s, then 3 s (the cap), then 3 s again.
        foreach (var pause in new[] { 2.0, 3.0, 3.0 })
        {
            var before = Attempts();
            // Brackets the retry from both sides. For a pause of 3 s, 2.8 s pass without a new
            // attempt, then 0.3 s more carry the clock to 3.1 s, and exactly one attempt must fall
            // in that stretch.
            alice.Host.RunFor(pause - 0.2);
            Assert.Equal(before, Attempts());
            alice.Host.RunFor(0.3);
            Assert.Equal(before + 1, Attempts());
        }

        Assert.Equal("Erreur : Unable to sign in. Retrying in 3 s.", alice.Ui.CurrentMessageText);
        offline!.Remove();
        // Slightly more than the capped pause, so the next attempt is bound to fall within it, now
        // without the fault.
        alice.Host.RunFor(3.2);
        Assert.NotNull(alice.SignIn.FirebaseUser);
        Assert.Single(signedIn);
        Assert.True(_world.RunUntil(() => alice.Hub!.IsLikedNamesInitialized));
    }

    [Fact]
    public void Signing_out_raises_nothing_and_the_next_launch_gets_a_new_account()
    {
        var signedIn = new List<CloudUser>();
        var alice = _world.Start("alice", beforeFirstFrame: _ => AnonymousAuthManager.OnSignInSuccess += signedIn.Add);
        // Read now, because after signing out there is no user to take the id from.
        var oldId = alice.UserId;

        alice.Do(() => alice.SignIn!.SignOut());
        _world.Frames(3);

        Assert.Null(alice.SignIn!.FirebaseUser);
        // The one entry dates from the launch; signing out adds none, and the phone does not sign
        // in again by itself while it keeps running.
        Assert.Single(signedIn);
        Assert.True(alice.Logged("Utilisateur déconnecté.", LogLevel.Info));
        Assert.True(alice.Logged("Déconnecté " + oldId, LogLevel.Info));
        alice.Dispose();

        var again = _world.Start("alice");
        // Signing out gives up the kept account, in contrast to a plain restart, which returns the
        // same id.
        Assert.NotEqual(oldId, again.UserId);
    }

    [Fact]
    public void Copies_made_by_a_later_scene_remove_themselves_and_leave_the_first_working()
    {
        var alice = _world.Start("alice");
        // Puts something in the local file of passed names, so that a copy of the hub saving its
        // own empty state over it would be noticed further down.
        alice.Do(() => alice.Hub!.SaveUserChoice(3, liked: false));
        var originals = (alice.Cloud, alice.SignIn, alice.Firebase, alice.Hub);
        // Holders of a cloud file are counted. A copy that took a hold and kept it would raise the
        // number, and one that released the first phone's hold would lower it.
        Assert.Equal(1, SharedCloudBackends.HoldersOf(_world.CloudFile));

        // Builds the same four managers again, as a scene that contains them would. The
        // DataManager gets its dbManager from the same object, so removing that object takes both
        // away.
        alice.Host.LoadScene(() =>
        {
            new GameObject("Cloud").AddComponent<CloudServices>();
            new GameObject("AnonymousAuthManager").AddComponent<AnonymousAuthManager>();
            new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
            var go = new GameObject("DataManager");
            go.AddComponent<DataManager>().dbManager = go.AddComponent<dbManager>();
        });
        _world.Frames(3);

        Assert.Equal(originals, alice.Get(() => (CloudServices.Instance, AnonymousAuthManager.Instance, FirebaseManager.Instance, DataManager.Instance)));
        Assert.Single(alice.Host.World.Roots, r => r.Name == "DataManager");
        Assert.Equal(1, SharedCloudBackends.HoldersOf(_world.CloudFile));
        Assert.Equal("{\"RejectedNameIds\":[3]}", File.ReadAllText(alice.PassesPath));

        // The first hub still hears the cloud.
        _world.Like(alice, 11);
        Assert.True(_world.RunUntil(() => alice.Get(() => alice.Hub!.GetLikedNameIds()).Contains(11) && alice.Logged("Choix enregistré pour nameId: 11")));
        alice.Dispose();
        // Zero after the dispose shows that the copies left no hold behind.
        Assert.Equal(0, SharedCloudBackends.HoldersOf(_world.CloudFile));
    }

    [Fact]
    public void A_cloud_file_that_is_not_ours_is_reported_kept_and_the_app_runs_without_cloud()
    {
        // No phone has started in this world yet, so the folder has to be made before the file can
        // be planted.
        Directory.CreateDirectory(Path.GetDirectoryName(_world.CloudFile)!);
        File.WriteAllText(_world.CloudFile, "not a database");

        var alice = _world.Start("alice", waitForUser: false);
        _world.Frames(3);

        // The content must survive untouched: a file the app cannot read may belong to something
        // else, so it is neither replaced nor emptied.
        Assert.Equal("not a database", File.ReadAllText(_world.CloudFile));
        Assert.Null(alice.Cloud!.Store);
        Assert.True(alice.Logged("[Cloud] Le cloud est indisponible", LogLevel.Error));
        Assert.Null(alice.SignIn!.FirebaseUser);
        Assert.Null(alice.Firebase!.Auth);
        Assert.Null(alice.Get(() => alice.Firebase.GetCurrentUserId()));
        Assert.True(alice.Logged("Utilisateur non authentifié ou FirebaseAuth non initialisé.", LogLevel.Error));

        // Swipes still work locally.
        alice.Do(() => alice.Hub!.SaveUserChoice(4, liked: true));
        // The like is kept by the hub itself and does not depend on a store or a user.
        Assert.Contains(4, alice.Hub!.LikedNameIds);
    }

    [Fact]
    public void A_cloud_manager_created_without_the_sign_in_manager_has_no_auth_client()
    {
        // The sign-in part is left out on purpose. The cloud manager takes its auth client from
        // that part when it is created, so here it ends up with none and reports no user.
        var alice = _world.Start("alice", PhoneParts.Cloud | PhoneParts.CloudManager | PhoneParts.Hub, waitForUser: false);
        _world.Frames(2);

        Assert.True(alice.Logged("AnonymousAuthManager.Instance est null lors de la création de FirebaseManager.", LogLevel.Error));
        Assert.Null(alice.Firebase!.Auth);
        Assert.Null(alice.Get(() => alice.Firebase.GetCurrentUserId()));
    }

    [Theory]
    [InlineData("/scene/cloud.db", "/env/cloud.db", "/scene/cloud.db")]
    [InlineData("", "/env/cloud.db", "/env/cloud.db")]
    [InlineData("", "  ", "/machine/data/cloud.db")]
    [InlineData(null, null, "/machine/data/cloud.db")]
    public void The_cloud_file_comes_from_the_scene_then_the_variable_then_the_machine_wide_folder(string? configured, string? variable, string expected)
    {
        // An empty or missing setting falls through to the variable, and a variable of blanks
        // counts as unset. The last resort lies in the data folder without the profile name
        // "alice" in its path, which is how phones of different profiles come to share one cloud.
        var folders = new ProfileFolders("alice", "/machine/data", "/machine/cache");
        var resolved = CloudServices.ResolveCloudFile(folders, configured, name => name == CloudServices.CloudFileVariable ? variable : null);
        // Expanding the expected path as well keeps the comparison valid on systems that add a
        // drive letter.
        Assert.Equal(Path.GetFullPath(expected), resolved);
    }
}
