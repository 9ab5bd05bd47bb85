/*
 * Checks a vertical list that keeps views only for the rows near its visible part and hands them
 * on to other rows as it scrolls. The constructor builds a list 1000 high and connects it to Rows,
 * the delegate that gives the row count, sizes and filled views and records each request. Tests
 * set the count, call ReloadData to make the list read it, then scroll and compare the active
 * views with the data. AssertViewsShowTheirRows is the shared check that reused views have been
 * refilled and moved.
 */
using System.Numerics;
using Tavirel.Engine.UI;

namespace Tavirel.Engine.Tests.UI;

public sealed class RecyclingListTests : UIFixture
{
    private readonly RecyclingList _list;
    private readonly Rows _rows;

    public RecyclingListTests()
    {
        _list = RecyclingList.Create(Canvas.GameObject, "Likes", new Vector2(900f, 1000f));
        _list.LookAhead = 200f;
        var templates = RectTransform.Create("Templates", Canvas.GameObject).GameObject;
        // The templates sit under an inactive parent outside the list, so they aren't drawn and
        // don't turn up in searches through the list's children.
        templates.SetActive(false);
        _rows = new Rows(
            RectTransform.Create("Row", templates).GameObject.AddComponent<RowView>(),
            RectTransform.Create("Header", templates).GameObject.AddComponent<RowView>());
        // Views carry their template's identifier, which is what the header test uses to tell the
        // two kinds apart.
        _rows.RowTemplate.CellIdentifier = "row";
        _rows.HeaderTemplate.CellIdentifier = "header";
        _list.Delegate = _rows;
    }

    [Fact]
    public void Scrolling_through_a_thousand_rows_asks_once_for_each_row_and_reuses_a_screenful_of_views()
    {
        _rows.Count = 1000;
        _list.ReloadData();
        // 1000 units of view and 200 of look-ahead below: rows 0 … 5 (row 6 starts at 1200, out of reach).
        Assert.Equal((0, 5), _list.ActiveRange);

        var mostActive = 0;
        while (_list.NormalizedScrollPosition < 1f)
        {
            // A step of 150 is less than a row's 200, so no row is jumped over. The scroll range
            // is 1000 * 200 - 1000 = 199000, and the loop ends once the fraction reaches 1.
            _list.ScrollPosition += 150f;
            Host.Step();
            mostActive = Math.Max(mostActive, _list.ActiveCellViews.Count);
            AssertViewsShowTheirRows();
        }

        // Sorting the requests shows gaps and repeats alike: a row asked for twice would make the
        // sequence differ.
        Assert.Equal(Enumerable.Range(0, 1000), _rows.Requests.Order());
        Assert.InRange(mostActive, 7, 9);
        // Reuse means the total number of views ever made stays within one of the most shown at
        // once, however many rows pass.
        Assert.InRange(_list.CreatedCellViewCount, mostActive, mostActive + 1);
        Assert.Equal(999, _list.ActiveRange.Last);

        // Back to the top: the rows are asked for again as they come back, with the same views.
        var created = _list.CreatedCellViewCount;
        _rows.Requests.Clear();
        // Setting the position refreshes the list at once, so the requests can be checked without
        // a step.
        _list.ScrollPosition = 0f;
        Assert.Equal(Enumerable.Range(0, 6), _rows.Requests.Order());
        Assert.Equal(created, _list.CreatedCellViewCount);
    }

    [Fact]
    public void Dragging_the_list_shows_the_rows_that_scroll_in()
    {
        _rows.Count = 50;
        _list.ReloadData();
        Input.Drag(Screen(new Vector2(0f, -300f)), Screen(new Vector2(0f, 300f)), steps: 6);
        Host.StepFrames(3);

        Assert.True(_list.ScrollPosition > 550f);
        // Past 550 units, row 0, which ends at 200, is out of reach even with 200 of look-ahead.
        Assert.True(_list.ActiveRange.First >= 1);
        AssertViewsShowTheirRows();
        var parked = _list.GetComponentsInChildren<RowView>(includeInactive: true).Where(v => !v.Active).ToList();
        Assert.All(parked, v => Assert.False(v.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 497)]
    [InlineData(1f, 995)]
    public void A_reload_starts_at_the_scroll_fraction(float factor, int firstShown)
    {
        _rows.Count = 1000;
        // Leaves the list at another position first, so that the second reload has to take its
        // place from its own argument.
        _list.ReloadData(0.3f);
        _list.ReloadData(factor);

        // Views that end at or above the scroll position are left out, so a row held only as
        // look-ahead doesn't count. For 0.5 the position is 99500, which is 497.5 rows down, so
        // row 497 is the first one showing.
        var visible = _list.ActiveCellViews.Where(v => _list.GetScrollPositionForDataIndex(v.DataIndex) + 200f > _list.ScrollPosition).Min(v => v.DataIndex);
        Assert.Equal(firstShown, visible);
        Assert.Equal(factor * (1000 * 200f - 1000f), _list.ScrollPosition, 0.5f);
    }

    [Fact]
    public void An_empty_list_shows_nothing_and_a_new_data_set_shows_from_the_top()
    {
        _rows.Count = 300;
        _list.ReloadData(0.8f);
        _rows.Count = 0;
        // With no rows there is nothing to scroll, so the position must drop from 0.8 of the old
        // range to zero.
        _list.ReloadData();
        Assert.Empty(_list.ActiveCellViews);
        Assert.Equal(0f, _list.ScrollPosition);

        _rows.Count = 3;
        _list.ReloadData();
        Assert.Equal([0, 1, 2], _list.ActiveCellViews.Select(v => v.DataIndex));
    }

    [Fact]
    public void Views_are_reused_only_for_their_own_template_and_cells_have_their_own_sizes()
    {
        // Every tenth row is a header of 100 units; the others are rows of 200.
        _rows.Count = 200;
        _rows.HeaderEvery = 10;
        _list.Spacing = 20f;
        _list.ReloadData();

        for (var step = 0; step < 40; step++)
        {
            // Forty moves of 300 cover 12000 units. Ten cells with their gaps take 2100, so
            // several headers come and go and both kinds of view get reused.
            _list.ScrollPosition += 300f;
            Host.Step();
            foreach (var view in _list.ActiveCellViews)
            {
                Assert.Equal(view.DataIndex % 10 == 0 ? "header" : "row", view.CellIdentifier);
                var expectedHeight = view.DataIndex % 10 == 0 ? 100f : 200f;
                Assert.Equal(expectedHeight, view.RectTransform.Rect.Height);
            }
        }

        // Row 11 starts after header 0, nine rows, header 10 and eleven gaps.
        Assert.Equal(100f + 9 * 200f + 100f + 11 * 20f, _list.GetScrollPositionForDataIndex(11));
        AssertViewsShowTheirRows();
    }

    /// <summary>
    /// The text is written only by the delegate, so a view reused without a new request would still
    /// show its former row. The y position is negative because scroll positions count downwards
    /// while y grows upwards. The last check requires the active views to be in data order.
    /// </summary>
    private void AssertViewsShowTheirRows()
    {
        foreach (var view in _list.ActiveCellViews)
        {
            Assert.True(view.Active);
            Assert.Equal($"{view.DataIndex}", ((RowView)view).Shown);
            Assert.Equal(view.DataIndex, view.CellIndex);
            Assert.Equal(-_list.GetScrollPositionForDataIndex(view.DataIndex), view.RectTransform.AnchoredPosition.Y);
        }

        Assert.Equal(_list.ActiveCellViews.Select(v => v.DataIndex).Order(), _list.ActiveCellViews.Select(v => v.DataIndex));
    }

    private sealed class RowView : RecyclingCellView
    {
        public string Shown = "";
    }

    private sealed class Rows(RowView row, RowView header) : IRecyclingListDelegate
    {
        public RowView RowTemplate { get; } = row;

        public RowView HeaderTemplate { get; } = header;

        public int Count { get; set; }

        public int HeaderEvery { get; set; }

        public List<int> Requests { get; } = new();

        public int GetNumberOfCells(RecyclingList list) => Count;

        public float GetCellViewSize(RecyclingList list, int dataIndex) => IsHeader(dataIndex) ? 100f : 200f;

        /// <summary>
        /// The list may return a view that has already served another row, so the text has to be
        /// set on each request.
        /// </summary>
        public RecyclingCellView GetCellView(RecyclingList list, int dataIndex, int cellIndex)
        {
            Requests.Add(dataIndex);
            var view = list.GetCellView(IsHeader(dataIndex) ? HeaderTemplate : RowTemplate);
            view.Shown = $"{dataIndex}";
            return view;
        }

        /// <summary>
        /// A HeaderEvery of 0 means no headers, and the first condition also keeps the remainder
        /// from dividing by zero. With 10, rows 0, 10 and 20 are headers.
        /// </summary>
        private bool IsHeader(int i) => HeaderEvery > 0 && i % HeaderEvery == 0;
    }
}
