/*
 * Starts two phones on one shared cloud file, pairs them and gives them a match, then presses a
 * button whose action cannot be undone. The dialog must appear in the phone's language while the
 * data is still untouched. The test then clicks one of its two buttons and compares likes, matches
 * and pairing on both phones.
 */
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Screens;

/// <summary>The actions that cannot be undone ask first, in the phone's language; cancel changes nothing.</summary>
public sealed class ConfirmationTests : IDisposable
{
    private readonly AppWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static string Caption(Component button) => button.GameObject.GetComponentInChildren<TextLabel>()!.Text;

    /// <summary>
    /// Each action is run once confirmed and once cancelled, with the language swapped between the
    /// two.
    /// </summary>
    [Theory]
    [InlineData("clear likes", "fr-FR", "Effacer", "Annuler", false)]
    [InlineData("clear likes", "en-GB", "Delete", "Cancel", true)]
    [InlineData("separate", "en-GB", "Separate", "Cancel", false)]
    [InlineData("separate", "fr-FR", "Se séparer", "Annuler", true)]
    public void The_action_runs_only_once_confirmed(string action, string culture, string confirmCaption, string cancelCaption, bool confirm)
    {
        var alice = _world.Start("alice", culture: culture);
        var bob = _world.Start("bob", culture: culture);
        _world.Pair(alice, bob);
        // Both phones must like the same existing name to match, so the one with the lowest
        // prenomId is taken.
        var name = alice.Get(() => alice.Scene.DataManager.dbManager!.Query("SELECT * FROM noms_complets ORDER BY prenomId LIMIT 1"))[0].prenomId;
        _world.Like(alice, name);
        _world.Like(bob, name);
        Assert.True(_world.RunUntil(() => alice.Get(() => alice.Scene.DataManager.GetMatchedNameIds().Count) == 1));
        alice.Select(3);

        var button = action == "clear likes" ? alice.Scene.SettingsControls.ClearLikes : alice.Scene.RemovePartnerButton;
        alice.Do(() => button.OnClick.Invoke());
        // Gives an action that wrongly skipped the question time to show in the counts below.
        _world.Frames(20);

        var dialog = alice.Scene.ConfirmDialog;
        Assert.True(dialog.IsShowing);
        Assert.NotEqual(string.Empty, dialog.questionText!.Text);
        Assert.Equal((confirmCaption, cancelCaption), (dialog.confirmText!.Text, dialog.cancelText!.Text));
        Assert.Equal(1, alice.Get(() => alice.Scene.DataManager.GetLikedNameIds().Count));
        Assert.True(alice.Scene.PartnerManager.HasPartner);

        // The caption is a child of its button, so the parent is what gets clicked.
        var confirmButton = dialog.confirmText.GameObject.Parent!;
        var cancelButton = dialog.cancelText.GameObject.Parent!;
        alice.Host.Input.Click(confirm ? confirmButton : cancelButton);
        _world.Frames(60);

        Assert.False(dialog.IsShowing);
        var liked = alice.Get(() => alice.Scene.DataManager.GetLikedNameIds().Count);
        var matched = (alice.Get(() => alice.Scene.DataManager.GetMatchedNameIds().Count), bob.Get(() => bob.Scene.DataManager.GetMatchedNameIds().Count));
        var paired = (alice.Scene.PartnerManager.HasPartner, bob.Scene.PartnerManager.HasPartner);
        if (!confirm)
        {
            // One like, one match on each side and both still paired: the state from before the
            // dialog.
            Assert.Equal((1, (1, 1), (true, true)), (liked, matched, paired));
        }
        else if (action == "clear likes")
        {
            // Bob's match disappears through the shared cloud, so both counts are polled again
            // rather than taken from the values read above.
            Assert.True(_world.RunUntil(() => alice.Get(() => alice.Scene.DataManager.GetLikedNameIds().Count) == 0
                && bob.Get(() => bob.Scene.DataManager.GetMatchedNameIds().Count) == 0));
            Assert.True(alice.Scene.PartnerManager.HasPartner);
        }
        else
        {
            Assert.True(_world.RunUntil(() => !alice.Scene.PartnerManager.HasPartner && !bob.Scene.PartnerManager.HasPartner));
            // Separating ends the pairing on both phones but keeps Alice's own like.
            Assert.Equal(1, alice.Get(() => alice.Scene.DataManager.GetLikedNameIds().Count));
        }
    }
}
