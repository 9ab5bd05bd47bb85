/*
 * Builds the matches screen: one list and two alternative empty states, one for a user without
 * matches and one for a user without a partner. The MatchesViewManager added here decides which of
 * them is visible, and it receives its fields while the screen is inactive because activation
 * makes it use them. The buttons get no click listeners here; the returned record hands them out.
 */
using Tavirel.App.Catalogue;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using static Tavirel.App.Shell.UiKit;

namespace Tavirel.App.Screens;

/// <summary>The matches screen: the list of matched names, its no-match and no-partner states.</summary>
public static class MatchesScreenBuilder
{
    public sealed record Result(GameObject Screen, MatchesViewManager Manager, ScrollerController List, Button SwipeButton, Button GetPartnerButton);

    /// <param name="badge">The dot on the bar's matches entry.</param>
    public static Result Build(GameObject parent, DataManager data, Image badge)
    {
        var screen = ScreenRoot("MatchesScreen", parent, "Nos matchs", "Les prénoms que vous aimez tous les deux");
        var body = ScreenBody(screen);
        var list = NameListBuilder.Build(body.GameObject, "MatchesList");
        var (noMatches, swipe) = EmptyState("NoMatches", body.GameObject, Icons.HeartMultiple, Violet,
            "Pas encore de match", "Les prénoms que vous aimez tous les deux apparaîtront ici.", "Voir des prénoms");
        // Neither empty state is hidden here, unlike on the likes screen: the manager switches off
        // all four objects when it awakes.
        var (noPartner, getPartner) = EmptyState("NoPartner", body.GameObject, Icons.Partner, Blue,
            "C'est plus fun à deux", "Invite ton partenaire : vos prénoms aimés en commun deviendront des matchs.", "Trouver un partenaire");

        // Fields first: the manager sets up its objects as soon as it is awake.
        screen.GameObject.SetActive(false);
        var manager = screen.GameObject.AddComponent<MatchesViewManager>();
        manager.dataManager = data;
        manager.scrollerController = list;
        manager.noMatchesButton = swipe.GameObject;
        manager.noMatchesTMP = noMatches;
        manager.getPartnerButton = getPartner.GameObject;
        manager.noPartnerTMP = noPartner;
        // Passed in from outside the screen, so the dot can be lit while the screen itself is
        // hidden.
        manager.notificationDot = badge;
        screen.GameObject.SetActive(true);
        return new Result(screen.GameObject, manager, list, swipe, getPartner);
    }
}
