/*
 * Builds the likes screen in a fixed order: frame and body, name list, empty state, then the
 * LikesViewManager that ties them together. The manager is added while the screen is inactive and
 * reads the likes whenever the screen is enabled, so activating it at the end starts the first
 * read. The returned record hands out the parts, among them the discover button, which gets no
 * click listener here.
 */
using Tavirel.App.Catalogue;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using static Tavirel.App.Shell.UiKit;

namespace Tavirel.App.Screens;

/// <summary>The likes screen: the list of liked names and its empty state.</summary>
public static class LikesScreenBuilder
{
    public sealed record Result(GameObject Screen, LikesViewManager Manager, ScrollerController List, Button DiscoverButton);

    public static Result Build(GameObject parent, DataManager data)
    {
        var screen = ScreenRoot("LikesScreen", parent, "Mes favoris", "Tes coups de cœur, du plus récent au plus ancien");
        var body = ScreenBody(screen);
        var list = NameListBuilder.Build(body.GameObject, "LikesList");
        var (text, button) = EmptyState("NoLikes", body.GameObject, Icons.HeartOutline, Coral,
            "Aucun favori pour l'instant", "Glisse un prénom vers la droite pour le retrouver ici.", "Découvrir des prénoms");
        // Hidden until a read has answered: the manager shows the pair only for an empty list, so
        // a slow or failed first read does not claim there are no likes.
        text.SetActive(false);
        button.GameObject.SetActive(false);

        // Fields first: the manager sets up its objects as soon as it is awake.
        screen.GameObject.SetActive(false);
        var manager = screen.GameObject.AddComponent<LikesViewManager>();
        manager.dataManager = data;
        manager.scrollerController = list;
        manager.noLikesButton = button.GameObject;
        manager.noLikesTMP = text;
        screen.GameObject.SetActive(true);
        return new Result(screen.GameObject, manager, list, button);
    }
}
