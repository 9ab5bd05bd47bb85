/*
 * Drives the first-launch tutorial through its real scene builder, using simulated drags and
 * clicks. Launch starts a host on a folder that lasts for the whole test, so a second Launch acts
 * as a restart with the stored settings still there. Swipe and AssertRestsOn then move through the
 * six pages, numbered 0 to 5, and check where the content comes to rest. The tests cover the
 * completion setting, the start button, cell recycling and a resized view.
 */
using System.Numerics;
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.TestSupport;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Shell;

/// <summary>The first-launch tutorial as the app builds it, swiped with the simulated pointer.</summary>
public sealed class TutorialTests : IDisposable
{
    private readonly TempFolder _root = new("tavirel-tests-");
    private HeadlessHost _host = null!;
    private TutorialSceneBuilder.Handles _tutorial = null!;
    private GameObject _mainUI = null!;

    public void Dispose()
    {
        _host?.Dispose();
        _root.Dispose();
    }

    /// <summary>
    /// Disposes the previous host before starting another on the same folder. The callback runs
    /// before the scene is loaded, so settings it writes are already there when the tutorial
    /// decides whether to show itself.
    /// </summary>
    private void Launch(Action<SettingsStore>? before = null)
    {
        _host?.Dispose();
        _host = new HeadlessHost(HeadlessHost.CreateOptions(_root.Path));
        _host.Screen.SetSize(1080, 1920);
        before?.Invoke(_host.Settings);
        _host.LoadScene(() =>
        {
            var canvas = RectTransform.Create("Canvas");
            canvas.GameObject.AddComponent<Canvas>();
            canvas.GameObject.AddComponent<CanvasScaler>().MatchMode = ScreenMatchMode.Letterbox;
            _mainUI = RectTransform.Create("MainUI", canvas.GameObject).GameObject;
            _tutorial = TutorialSceneBuilder.Build(canvas.GameObject, _mainUI);
        });
        _host.StepFrames(2);
    }

    private RectTransform Content => _tutorial.Pages.GetComponent<ScrollRect>()!.Content!;

    private float PageWidth => _tutorial.Pages.ViewSize;

    /// <summary>
    /// Looks at the whole hierarchy, so a button that is active itself but sits under a hidden
    /// parent counts as not shown.
    /// </summary>
    private bool ButtonShown => _tutorial.StartButton.GameObject.ActiveInHierarchy;

    /// <summary>A quick flick of a third of the page towards the next page (or back), then the snap's time.</summary>
    private void Swipe(int direction)
    {
        var center = _host.Input.ScreenCenterOf(_tutorial.Pages.GameObject);
        // Going forward means dragging left, hence the minus sign. At a page width of 1080 the
        // pointer travels 360 units in three steps.
        _host.Input.Drag(center, center + new Vector2(-direction * PageWidth / 3f, 0f), steps: 3);
        _host.RunFor(1.0);
    }

    private void AssertRestsOn(int page)
    {
        Assert.Equal(page, _tutorial.Snap.CurrentPage);
        // Inertia stopped at the release: the content rests exactly on the page.
        Assert.Equal(-PageWidth * page, Content.AnchoredPosition.X, 1);
        Assert.All(_tutorial.Pages.ActiveCellViews, c => Assert.Equal(PageWidth, c.RectTransform.Rect.Width, 1));
    }

    [Fact]
    public void A_first_launch_shows_the_tutorial_and_the_start_button_closes_it_for_every_later_launch()
    {
        Launch();
        Assert.True(_tutorial.Root.ActiveSelf);
        Assert.False(_mainUI.ActiveSelf);
        Assert.False(ButtonShown);
        Assert.Equal("Trouver le prénom parfait pour votre bébé peut être aussi amusant que sa conception !",
            ((TutorialPageCellView)_tutorial.Pages.ActiveCellViews[0]).pageTitle!.Text);

        // Five swipes lead from page 0 to page 5, where the start button becomes available for the
        // click.
        for (var page = 1; page < 6; page++)
        {
            Swipe(+1);
        }

        _host.Input.Click(_tutorial.StartButton.GameObject);
        Assert.False(_tutorial.Root.ActiveSelf);
        Assert.True(_mainUI.ActiveSelf);

        // Same folder, new host: the tutorial stays closed only because the completion key was
        // stored on disk by the first run.
        Launch();
        Assert.False(_tutorial.Root.ActiveSelf);
        Assert.True(_mainUI.ActiveSelf);
        Assert.Equal(1, _host.Settings.GetInt(TutorialManager.TutorialCompletedKey));
    }

    /// <summary>
    /// The presence of the key decides, not its value: a stored 0 and even the text "non" keep the
    /// tutorial closed. Code that read the value as a flag would show the tutorial again for "int
    /// 0".
    /// </summary>
    [Theory]
    [InlineData("int 0")]
    [InlineData("int 1")]
    [InlineData("string")]
    public void Any_stored_completion_value_counts_as_completed(string stored)
    {
        Launch(settings =>
        {
            if (stored == "string")
            {
                settings.SetString(TutorialManager.TutorialCompletedKey, "non");
            }
            else
            {
                settings.SetInt(TutorialManager.TutorialCompletedKey, stored == "int 0" ? 0 : 1);
            }
        });
        Assert.False(_tutorial.Root.ActiveSelf);
        Assert.True(_mainUI.ActiveSelf);
    }

    [Fact]
    public void One_swipe_turns_one_page_the_button_waits_for_the_last_page_and_recycled_cells_keep_one_subscription()
    {
        Launch();
        Assert.Equal(6, _tutorial.Snap.PaginationDots.Count);
        for (var page = 1; page <= 5; page++)
        {
            // Checked before the swipe, so it covers pages 0 to 4; the button's appearance on page
            // 5 is checked after the loop.
            Assert.False(ButtonShown);
            Swipe(+1);
            AssertRestsOn(page);
        }

        Assert.True(ButtonShown);
        Assert.Equal("Nom de famille (optionnel)", ((TutorialPageCellView)_tutorial.Pages.ActiveCellViews[^1]).pageTitle!.Text);
        // A further swipe on the last page has nowhere to go and must settle back on page 5.
        Swipe(+1);
        AssertRestsOn(5);

        for (var page = 4; page >= 0; page--)
        {
            Swipe(-1);
            AssertRestsOn(page);
        }

        // The second pass forward brings the last page back into recycled cells. A cell that
        // subscribed again without dropping its earlier subscription would reach a count of 2
        // below.
        for (var page = 1; page <= 5; page++)
        {
            Swipe(+1);
        }

        Assert.True(ButtonShown);
        // Inactive cells are included, since recycled ones may be hidden, but only direct children
        // of the content count. Six pages must be served by two or three cells, with at least one
        // holding the last-page subscription.
        var cells = _tutorial.Pages.GetComponentsInChildren<TutorialPageCellView>(includeInactive: true)
            .Where(c => c.GameObject.Parent == Content.GameObject).ToArray();
        Assert.InRange(cells.Length, 2, 3);
        Assert.All(cells, c => Assert.InRange(c.LastPageSubscriberCount, 0, 1));
        Assert.Contains(cells, c => c.LastPageSubscriberCount == 1);
    }

    [Fact]
    public void Pages_follow_a_resized_view_and_the_last_one_is_filled_when_it_comes_into_view()
    {
        Launch();
        var view = _tutorial.Pages.RectTransform;
        // Insets of 140 on both sides reduce the 1080 wide view to 1080 - 280 = 800. Swipe and
        // AssertRestsOn read the width afresh, so they follow the new size.
        view.OffsetMin = new Vector2(140f, view.OffsetMin.Y);
        view.OffsetMax = new Vector2(-140f, view.OffsetMax.Y);
        _host.StepFrames(2);
        Assert.Equal(800f, PageWidth, 1);

        for (var page = 1; page <= 4; page++)
        {
            Swipe(+1);
            AssertRestsOn(page);
            Assert.False(ButtonShown);
        }

        Swipe(+1);
        AssertRestsOn(5);
        Assert.True(ButtonShown);
    }

    [Fact]
    public void Closing_without_a_tutorial_object_does_nothing()
    {
        Launch();
        // Without its parent object CloseTutorial must stop before any effect: the main UI stays
        // hidden and no completion is stored, so the next launch would still show the tutorial.
        _tutorial.Manager.tutorialParent = null;
        _tutorial.Manager.CloseTutorial();
        Assert.False(_mainUI.ActiveSelf);
        Assert.False(_host.Settings.HasKey(TutorialManager.TutorialCompletedKey));
    }
}
