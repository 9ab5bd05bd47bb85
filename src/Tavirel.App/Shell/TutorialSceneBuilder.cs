/*
 * Builds the tutorial layer on the canvas and wires the parts that run it.
 * TutorialScrollerController fills the recycling list from a hidden page template, and SnapScroll
 * gets the dot row and the dot template. Filling the last page makes the controller show the start
 * button, whose click has TutorialManager swap the tutorial for the main screens. Whether the
 * tutorial shows at all is decided later, in TutorialManager.Start, not here.
 */
using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using static Tavirel.App.Shell.UiKit;

namespace Tavirel.App.Shell;

/// <summary>The first-launch tutorial: six full-size pages, one per swipe, and the start button on the last.</summary>
public static class TutorialSceneBuilder
{
    public sealed class Handles
    {
        public TutorialManager Manager { get; internal set; } = null!;

        public GameObject Root { get; internal set; } = null!;

        public TutorialScrollerController Controller { get; internal set; } = null!;

        public RecyclingList Pages { get; internal set; } = null!;

        public SnapScroll Snap { get; internal set; } = null!;

        public Button StartButton { get; internal set; } = null!;
    }

    /// <summary>
    /// Leaves mainUI as it is and only passes it to the manager, which switches it on or off.
    /// </summary>
    public static Handles Build(GameObject canvas, GameObject mainUI)
    {
        var root = GradientLayer("Tutorial", canvas);

        // The pages: a clipped horizontal view whose cells the recycling list lays out.
        var list = RecyclingList.Create(root.GameObject, "Pages", Vector2.Zero, Axis.Horizontal);
        var view = list.RectTransform;
        // The bottom band stays clear for the dots, the button and the floating no-internet bar.
        view.Stretch(new RectOffset(0f, 0f, 0f, 600f));
        // A page is filled as it comes into view, not ahead: the start button appears with the last page.
        list.LookAhead = 0f;
        var snap = view.GameObject.AddComponent<SnapScroll>();

        var template = BuildPageTemplate(root.GameObject);

        var dots = Rect("Dots", root.GameObject);
        // Set at 600, the height of the band kept free below the pages.
        Place(dots, new Vector2(0.5f, 0f), new Vector2(0f, 600f), new Vector2(400f, 40f));
        var row = dots.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 24f;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // With expansion and size control off, the row only centres and spaces the dots, which
        // keep the 20 by 20 size of their template.
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        var dot = Panel("Dot", root.GameObject, Color.White, 10f);
        dot.RectTransform.SizeDelta = new Vector2(20f, 20f);
        // The template stays hidden and outside the row, where it would otherwise take up a place
        // as an extra dot.
        dot.GameObject.SetActive(false);
        snap.paginationContainer = dots;
        snap.dotPrefab = dot.GameObject;
        snap.inactiveDotColor = Color.White.WithAlpha(0.45f);

        var start = PillButton("StartButton", root.GameObject, "C'est parti !", Color.White, Violet);
        Place(start.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(640f, 130f));

        var controller = root.GameObject.AddComponent<TutorialScrollerController>();
        controller.scroller = list;
        controller.tutorialCellPrefab = template;
        // Hidden in the controller's Start and shown when the cell for index 5 is filled, the last
        // of six pages. A change in the number of pages must also reach the page texts and that
        // index in TutorialPageCellView.
        controller.startButton = start.GameObject;

        // The fields are set after the component is added, which relies on TutorialManager reading
        // them in Start rather than Awake.
        var manager = new GameObject("TutorialManager").AddComponent<TutorialManager>();
        manager.tutorialParent = root.GameObject;
        manager.mainUI = mainUI;
        // The click also stores the completed key, so the next launch goes straight to the main
        // screens.
        start.OnClick.AddListener(manager.CloseTutorial);

        return new Handles { Manager = manager, Root = root.GameObject, Controller = controller, Pages = list, Snap = snap, StartButton = start };
    }

    private static TutorialPageCellView BuildPageTemplate(GameObject parent)
    {
        var page = Rect("PageTemplate", parent);
        var art = Panel("Art", page.GameObject, Color.White.WithAlpha(0.18f), 190f);
        Place(art.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 250f), new Vector2(380f, 380f));
        var icon = Icon("Icon", art.GameObject, Icons.BabyFace, 230f, Color.White);
        icon.RectTransform.Stretch();
        // Empty because SetPageData writes the text each time a cell is filled.
        var title = Label("Title", page.GameObject, string.Empty, 64f, Color.White, bold: true);
        title.Wrap = true;
        Place(title.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -220f), new Vector2(900f, 420f));
        var cell = page.GameObject.AddComponent<TutorialPageCellView>();
        cell.pageTitle = title;
        // Off so that the template itself does not lie over the tutorial.
        page.GameObject.SetActive(false);
        return cell;
    }
}
