/*
 * Checks two page snappers on a headless host: SnapScroll, which limits a release to one page, and
 * ScrollSnapRect, which goes to the nearest page. Build must run first in a test, because it
 * creates the scene and fills the fields, and its flag decides which snapper exists. A test then
 * places the content, reports the end of a drag, and runs the host long enough for the snap to
 * finish. Results are read from the snapper's current page and the scroll position, with a play
 * counter on each page for the feedback.
 */
using System.Numerics;
using Tavirel.App.Shell;
using Tavirel.App.Tests.Support;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Shell;

public sealed class SnapScrollTests : IDisposable
{
    private const float Page = 1080f;
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private ScrollRect _scroll = null!;
    private RectTransform _content = null!;
    private SnapScroll _snap = null!;
    private ScrollSnapRect _rect = null!;
    private readonly List<CountingPlayer> _players = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lays the pages side by side in a content of 1080 units per page, so page n rests at x =
    /// -1080 * n. With snapScroll only _snap is set, otherwise only _rect, so a test must use the
    /// field that matches its flag.
    /// </summary>
    private void Build(int pages, bool snapScroll = true, bool withDots = true)
    {
        _host.LoadScene(() =>
        {
            var canvas = RectTransform.Create("Canvas");
            canvas.GameObject.AddComponent<Canvas>();
            canvas.GameObject.AddComponent<CanvasScaler>().MatchMode = ScreenMatchMode.Letterbox;
            var view = RectTransform.Create("Pages", canvas.GameObject);
            view.Stretch();
            view.GameObject.AddComponent<Image>();
            _content = RectTransform.Create("Content", view.GameObject);
            _content.AnchorMin = new Vector2(0, 0);
            _content.AnchorMax = new Vector2(0, 1);
            // Anchoring and pivoting on the left edge makes x = 0 the first page; with a centred
            // pivot the positions computed in the tests would be shifted.
            _content.Pivot = new Vector2(0, 0.5f);
            _content.SizeDelta = new Vector2(Page * pages, 0);
            for (var i = 0; i < pages; i++)
            {
                var page = RectTransform.Create("Page" + i, _content.GameObject);
                _players.Add(page.GameObject.AddComponent<CountingPlayer>());
            }

            _scroll = view.GameObject.AddComponent<ScrollRect>();
            _scroll.Content = _content;
            _scroll.Vertical = false;
            // Inertia is off and movement unrestricted, so that after a release only the snapper
            // moves the content and out-of-range positions stay as the test sets them.
            _scroll.Inertia = false;
            _scroll.MovementType = MovementType.Unrestricted;
            if (snapScroll)
            {
                _snap = view.GameObject.AddComponent<SnapScroll>();
                if (withDots)
                {
                    var dots = RectTransform.Create("Dots", canvas.GameObject);
                    var dot = RectTransform.Create("Dot", canvas.GameObject);
                    dot.GameObject.AddComponent<Image>();
                    // The dot serves as a template and stays inactive, so it does not itself
                    // appear among the dots.
                    dot.GameObject.SetActive(false);
                    _snap.paginationContainer = dots;
                    _snap.dotPrefab = dot.GameObject;
                }
            }
            else
            {
                _rect = view.GameObject.AddComponent<ScrollSnapRect>();
                _rect.scrollRect = _scroll;
                _rect.pageCount = pages;
                // The older snapper's tests find this object by its name and expect it to become
                // active on the last page, so it starts inactive.
                var start = new GameObject("StartButton");
                start.SetActive(false);
            }
        });
        _host.Step();
    }

    /// <summary>
    /// Puts the content where a finger would have left it and reports the end of the drag, without
    /// simulating the pointer. It needs a Build with snapScroll, since it calls _snap.
    /// </summary>
    private void ReleaseAt(float contentX)
    {
        _content.AnchoredPosition = new Vector2(contentX, _content.AnchoredPosition.Y);
        _snap.OnEndDrag(new PointerEventData(_host.UserInterface.EventSystem));
    }

    /// <summary>
    /// Offsets are in pages from the starting page. An offset of 0.125 (135 units) stays and 0.2
    /// (216 units) turns the page, so the threshold lies between them. A far drag of 1.8 pages
    /// still moves one page, and drags beyond the first or last page return to it.
    /// </summary>
    [Theory]
    [InlineData(0, 0.2f, 1)]
    [InlineData(0, 0.1f, 0)]
    [InlineData(0, 0.125f, 0)]
    [InlineData(0, -0.3f, 0)]
    [InlineData(2, 0.5f, 2)]
    [InlineData(0, 1.8f, 1)]
    [InlineData(1, -0.2f, 0)]
    public void A_release_moves_at_most_one_page(int fromPage, float offsetPages, int expected)
    {
        Build(3);
        if (fromPage > 0)
        {
            for (var p = 0; p < fromPage; p++)
            {
                // Reaches the starting page one release at a time, as a single release cannot skip
                // pages. For page 2 the releases are at -540 and -1620, and each run lets the snap
                // end before the next release, which would otherwise be ignored.
                ReleaseAt(-Page * p - Page * 0.5f);
                _host.RunFor(0.35, 0.02);
            }
        }

        Assert.Equal(fromPage, _snap.CurrentPage);
        ReleaseAt(-Page * fromPage - Page * offsetPages);
        _host.RunFor(0.35, 0.02);
        Assert.Equal(expected, _snap.CurrentPage);
        Assert.Equal(-Page * expected, _content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void A_second_release_while_snapping_is_ignored_and_the_dots_follow()
    {
        Build(3);
        // Taken after Build, so a play during start-up does not count as one caused by the
        // release.
        var before = _players[1].Plays;
        ReleaseAt(-Page * 0.4f);
        _host.RunFor(0.1, 0.02);
        // Position -1512 is 0.4 past page 1, enough to reach page 2 if this release were accepted.
        // Ending on page 1 with one extra play shows it was dropped.
        ReleaseAt(-Page * 1.4f);
        _host.RunFor(0.4, 0.02);
        Assert.Equal(1, _snap.CurrentPage);
        Assert.Equal(before + 1, _players[1].Plays);

        var dots = _snap.PaginationDots;
        Assert.Equal(3, dots.Count);
        Assert.Equal(new Vector3(1.5f), RectTransform.Of(dots[1]).LocalScale);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), dots[1].GetComponent<Image>()!.Color);
        Assert.Equal(new Vector3(1f), RectTransform.Of(dots[0]).LocalScale);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), dots[2].GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Without_dots_it_warns_and_still_snaps()
    {
        Build(2, withDots: false);
        Assert.True(_host.Log.Contains("Pagination Container ou Dot Prefab non assigné.", LogLevel.Warning));
        ReleaseAt(-Page * 0.3f);
        _host.RunFor(0.35, 0.02);
        Assert.Equal(1, _snap.CurrentPage);
    }

    [Fact]
    public void An_empty_content_ignores_releases()
    {
        Build(0);
        ReleaseAt(-200);
        _host.RunFor(0.35, 0.02);
        Assert.Equal(0, _snap.CurrentPage);
        Assert.DoesNotContain(_host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// With five pages the rest positions are 0, 0.25, 0.5, 0.75 and 1. A release at 0.37 is 0.37 *
    /// 4 = 1.48 pages, so page 1; 0.375 is exactly 1.5, and the tie goes to the lower page; 0.9 is
    /// 3.6, so page 4.
    /// </summary>
    [Theory]
    [InlineData(0.37f, 0.25f, 1)]
    [InlineData(0.375f, 0.25f, 1)]
    [InlineData(0.1f, 0f, 0)]
    [InlineData(0.9f, 1f, 4)]
    public void The_older_snapper_rests_on_the_nearest_page(float release, float rest, int page)
    {
        Build(5, snapScroll: false);
        _scroll.HorizontalNormalizedPosition = release;
        _rect.OnEndDrag(new PointerEventData(_host.UserInterface.EventSystem));
        _host.RunFor(0.35, 0.02);
        Assert.Equal(rest, _scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(page, _rect.CurrentPage);
        Assert.Equal(page == 4, GameObject.FindIncludingInactive("StartButton")!.ActiveSelf);
    }

    [Fact]
    public void A_single_page_is_its_own_last_page_without_dividing_by_zero()
    {
        // One page leaves pageCount - 1 = 0 intervals, where a plain division would give NaN or
        // infinity. Page 0 is also the last page here, so the start button must show.
        Build(1, snapScroll: false);
        _rect.OnEndDrag(new PointerEventData(_host.UserInterface.EventSystem));
        _host.RunFor(0.35, 0.02);
        Assert.Equal(0, _rect.CurrentPage);
        Assert.False(float.IsNaN(_scroll.HorizontalNormalizedPosition));
        Assert.True(GameObject.FindIncludingInactive("StartButton")!.ActiveSelf);
    }
}
