using System.Numerics;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.UI;

/// <summary>What a <see cref="RecyclingList"/> asks of the code that owns its data.</summary>
public interface IRecyclingListDelegate
{
    /// <summary>How many cells (rows) the list has.</summary>
    int GetNumberOfCells(RecyclingList list);

    /// <summary>The size of a cell along the scroll axis (its height in a vertical list), in reference units.</summary>
    float GetCellViewSize(RecyclingList list, int dataIndex);

    /// <summary>
    /// The view that shows a cell: take one from <see cref="RecyclingList.GetCellView(RecyclingCellView)"/> (a
    /// recycled copy of the template when one is parked), fill it for <paramref name="dataIndex"/> and return it.
    /// </summary>
    RecyclingCellView GetCellView(RecyclingList list, int dataIndex, int cellIndex);
}

/// <summary>
/// Base of the views a <see cref="RecyclingList"/> shows. A view is reused for other rows as the list scrolls,
/// so it must be filled entirely (listeners included) each time the delegate hands it out.
/// </summary>
public class RecyclingCellView : Component
{
    /// <summary>Names the template the view was made from; views are only reused for the same template.</summary>
    public string CellIdentifier { get; set; } = string.Empty;

    /// <summary>The cell's place in the list (the same as <see cref="DataIndex"/>: the list does not loop).</summary>
    public int CellIndex { get; internal set; } = -1;

    /// <summary>The row of the data the view shows now.</summary>
    public int DataIndex { get; internal set; } = -1;

    /// <summary>True while the view shows a row; false while it is parked for reuse.</summary>
    public bool Active { get; internal set; }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    internal object? PoolKey { get; set; }

    /// <summary>Called by <see cref="RecyclingList.RefreshActiveCellViews"/>: show the row again (its data changed).</summary>
    public virtual void RefreshCellView()
    {
    }
}

/// <summary>
/// A scroll list for long data: it lays out cells from the sizes its <see cref="Delegate"/> gives and asks for
/// views only for the cells in the viewport plus <see cref="LookAhead"/> units on either side. Cells that
/// scroll out are parked (deactivated) and handed out again by <see cref="GetCellView(RecyclingCellView)"/>
/// for the same template, so a list of thousands of rows needs only a screenful of views. Cell positions are
/// kept in arrays built once per <see cref="ReloadData"/>; scrolling finds the visible range by binary search
/// and allocates nothing that grows with the row count.
/// <para>The list sits on an object with a <see cref="ScrollRect"/>, whose content holds the cells.</para>
/// </summary>
[ExecutionOrder(100)]
public sealed class RecyclingList : Component
{
    private readonly List<RecyclingCellView> _active = new();
    private readonly Dictionary<object, Stack<RecyclingCellView>> _parked = new();
    private float[] _offsets = Array.Empty<float>();
    private float[] _sizes = Array.Empty<float>();
    private int _count;
    private float _contentSize;
    private int _first = -1;
    private int _last = -1;
    private float _lastViewSize = -1f;
    private bool _loaded;
    private bool _refreshing;
    private bool _reloadPending;
    private float _pendingFactor;

    public IRecyclingListDelegate? Delegate { get; set; }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>The scroll view that moves the cells; the one on this object when not set.</summary>
    public ScrollRect? Scroller { get; set; }

    /// <summary>Vertical (rows, from the top) or horizontal (columns, from the left).</summary>
    public Axis ScrollDirection { get; set; } = Axis.Vertical;

    /// <summary>Units between two cells.</summary>
    public float Spacing { get; set; }

    /// <summary>Units around the cells inside the content.</summary>
    public RectOffset Padding { get; set; }

    /// <summary>Units before and after the viewport whose cells are prepared too, so that they are ready when they scroll in.</summary>
    public float LookAhead { get; set; } = 200f;

    /// <summary>The cell count at the last reload.</summary>
    public int NumberOfCells => _count;

    /// <summary>The views showing rows, in row order.</summary>
    public IReadOnlyList<RecyclingCellView> ActiveCellViews => _active;

    /// <summary>The first and last rows that have views (-1 when none).</summary>
    public (int First, int Last) ActiveRange => (_first, _last);

    /// <summary>How many views the list made from templates so far (the rest were reused).</summary>
    public int CreatedCellViewCount { get; private set; }

    /// <summary>Raised when a view starts showing a row (Active true) or is parked (Active false).</summary>
    public UIEvent<RecyclingCellView> CellViewVisibilityChanged { get; private set; } = new();

    /// <summary>The cells' total length along the scroll axis, padding included.</summary>
    public float ContentSize => _contentSize;

    /// <summary>How far the list can scroll, in units.</summary>
    public float ScrollSize => MathF.Max(0f, _contentSize - ViewSize);

    /// <summary>Units scrolled from the start (the top of a vertical list).</summary>
    public float ScrollPosition
    {
        get
        {
            var content = Content;
            if (content is null)
            {
                return 0f;
            }

            return ScrollDirection == Axis.Vertical ? content.AnchoredPosition.Y : -content.AnchoredPosition.X;
        }
        set
        {
            var content = Content;
            if (content is null)
            {
                return;
            }

            var position = Math.Clamp(value, 0f, ScrollSize);
            content.AnchoredPosition = ScrollDirection == Axis.Vertical
                ? content.AnchoredPosition with { Y = position }
                : content.AnchoredPosition with { X = -position };
            ResolveScroller()?.StopMovement();
            RefreshVisible();
        }
    }

    /// <summary>0 at the start, 1 at the end (0 when everything fits).</summary>
    public float NormalizedScrollPosition
    {
        get => ScrollSize > 0f ? Math.Clamp(ScrollPosition / ScrollSize, 0f, 1f) : 0f;
        set => ScrollPosition = UIMath.Clamp01(value) * ScrollSize;
    }

    private RectTransform? Content => ResolveScroller()?.Content;

    /// <summary>The viewport's length along the scroll axis, in units.</summary>
    public float ViewSize
    {
        get
        {
            var scroller = ResolveScroller();
            if (scroller is null)
            {
                return 0f;
            }

            var view = scroller.ViewRect.Rect;
            return ScrollDirection == Axis.Vertical ? view.Height : view.Width;
        }
    }

    /// <summary>
    /// A ready-made list (vertical unless told otherwise): a clipped viewport with a scroll view and its
    /// content, <paramref name="size"/> in reference units.
    /// </summary>
    public static RecyclingList Create(GameObject parent, string name, Vector2 size, Axis direction = Axis.Vertical)
    {
        var vertical = direction == Axis.Vertical;
        var rt = RectTransform.Create(name, parent);
        rt.SizeDelta = size;
        // A see-through target, so that the gaps between cells can be dragged too.
        rt.GameObject.AddComponent<Image>().Color = Color.Transparent;
        rt.GameObject.AddComponent<RectMask>();
        var scroll = rt.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        var content = RectTransform.Create("Content", rt.GameObject);
        // A vertical list grows down from the top, a horizontal one right from the left.
        content.AnchorMin = vertical ? new Vector2(0f, 1f) : new Vector2(0f, 0f);
        content.AnchorMax = vertical ? new Vector2(1f, 1f) : new Vector2(0f, 1f);
        content.Pivot = vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        var list = rt.GameObject.AddComponent<RecyclingList>();
        list.Scroller = scroll;
        list.ScrollDirection = direction;
        return list;
    }

    /// <summary>A view made from <paramref name="template"/>: a parked one of the same template when there is one, else a new copy.</summary>
    public RecyclingCellView GetCellView(RecyclingCellView template)
    {
        ArgumentNullException.ThrowIfNull(template);
        object key = template.CellIdentifier.Length > 0 ? template.CellIdentifier : template;
        if (_parked.TryGetValue(key, out var stack))
        {
            while (stack.Count > 0)
            {
                var view = stack.Pop();
                if (!view.IsDestroyed)
                {
                    return view;
                }
            }
        }

        var copy = Instantiate(template, Content?.GameObject ?? GameObject);
        copy.PoolKey = key;
        copy.CellIdentifier = template.CellIdentifier;
        copy.Active = false;
        CreatedCellViewCount++;
        return copy;
    }

    /// <summary>The typed form of <see cref="GetCellView(RecyclingCellView)"/>.</summary>
    public T GetCellView<T>(T template) where T : RecyclingCellView => (T)GetCellView((RecyclingCellView)template);

    /// <summary>
    /// Asks the delegate again for the cell count and sizes, parks every view and shows the cells at
    /// <paramref name="scrollPositionFactor"/> of the scroll range (0 the start, 1 the end).
    /// </summary>
    public void ReloadData(float scrollPositionFactor = 0f)
    {
        if (_refreshing)
        {
            // Asked from inside the delegate: done once the current pass is over.
            _reloadPending = true;
            _pendingFactor = scrollPositionFactor;
            return;
        }

        _loaded = true;
        ParkAll();
        var d = Delegate;
        _count = d is null ? 0 : Math.Max(0, d.GetNumberOfCells(this));
        if (_offsets.Length < _count)
        {
            _offsets = new float[_count];
            _sizes = new float[_count];
        }

        var (start, end) = ScrollDirection == Axis.Vertical ? (Padding.Top, Padding.Bottom) : (Padding.Left, Padding.Right);
        var pen = start;
        for (var i = 0; i < _count; i++)
        {
            var size = d!.GetCellViewSize(this, i);
            // A size that is not a positive number would break the search: such a cell takes no room.
            size = float.IsFinite(size) && size > 0f ? size : 0f;
            _offsets[i] = pen;
            _sizes[i] = size;
            pen += size + (i + 1 < _count ? Spacing : 0f);
        }

        _contentSize = pen + end;
        var content = Content;
        if (content is not null)
        {
            content.SizeDelta = ScrollDirection == Axis.Vertical
                ? content.SizeDelta with { Y = _contentSize }
                : content.SizeDelta with { X = _contentSize };
        }

        _first = _last = -1;
        ScrollPosition = UIMath.Clamp01(scrollPositionFactor) * ScrollSize;
    }

    /// <summary>Asks every view showing a row to show it again (<see cref="RecyclingCellView.RefreshCellView"/>).</summary>
    public void RefreshActiveCellViews()
    {
        foreach (var view in _active.ToArray())
        {
            view.RefreshCellView();
        }
    }

    /// <summary>Scrolls so that a row starts at the start of the viewport (or as near as the ends allow).</summary>
    public void JumpToDataIndex(int dataIndex)
    {
        if (_count == 0)
        {
            return;
        }

        var i = Math.Clamp(dataIndex, 0, _count - 1);
        ScrollPosition = _offsets[i];
    }

    /// <summary>Where a row starts along the scroll axis, from the content's start.</summary>
    public float GetScrollPositionForDataIndex(int dataIndex) => _count == 0 ? 0f : _offsets[Math.Clamp(dataIndex, 0, _count - 1)];

    protected override void Awake() => Scroller ??= GetComponent<ScrollRect>();

    protected override void LateUpdate()
    {
        if (!_loaded && Delegate is not null)
        {
            ReloadData();
            return;
        }

        if (_reloadPending)
        {
            _reloadPending = false;
            ReloadData(_pendingFactor);
            return;
        }

        RefreshVisible();
    }

    protected override void OnDestroy()
    {
        _active.Clear();
        _parked.Clear();
    }

    private ScrollRect? ResolveScroller()
    {
        if (Scroller is { IsDestroyed: true })
        {
            Scroller = null;
        }

        return Scroller ??= GameObject.GetComponent<ScrollRect>();
    }

    /// <summary>Brings the views in line with the rows now in range: parks those that left, asks for those that came in.</summary>
    private void RefreshVisible()
    {
        if (_refreshing || Delegate is null || Content is null)
        {
            return;
        }

        var viewSize = ViewSize;
        var (first, last) = VisibleRange(ScrollPosition, viewSize);
        if (first == _first && last == _last && viewSize == _lastViewSize)
        {
            return;
        }

        _lastViewSize = viewSize;
        _refreshing = true;
        try
        {
            // Views of rows that left the range are parked.
            while (_active.Count > 0 && (first < 0 || _active[0].DataIndex < first || _active[0].DataIndex > last))
            {
                Park(_active[0]);
                _active.RemoveAt(0);
            }

            while (_active.Count > 0 && (_active[^1].DataIndex > last || _active[^1].DataIndex < first))
            {
                Park(_active[^1]);
                _active.RemoveAt(_active.Count - 1);
            }

            if (first >= 0)
            {
                if (_active.Count == 0)
                {
                    for (var i = first; i <= last; i++)
                    {
                        Show(i, atEnd: true);
                    }
                }
                else
                {
                    for (var i = _active[0].DataIndex - 1; i >= first; i--)
                    {
                        Show(i, atEnd: false);
                    }

                    for (var i = _active[^1].DataIndex + 1; i <= last; i++)
                    {
                        Show(i, atEnd: true);
                    }
                }
            }

            _first = _active.Count > 0 ? first : -1;
            _last = _active.Count > 0 ? last : -1;
        }
        finally
        {
            _refreshing = false;
        }
    }

    private (int First, int Last) VisibleRange(float position, float viewSize)
    {
        if (_count == 0)
        {
            return (-1, -1);
        }

        var from = position - LookAhead;
        var to = position + viewSize + LookAhead;
        // The first cell that ends after the range starts.
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_offsets[mid] + _sizes[mid] <= from)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        var first = lo;
        // The last cell that starts before the range ends.
        lo = first;
        hi = _count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_offsets[mid] < to)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        var last = lo - 1;
        return first > last || first >= _count ? (-1, -1) : (first, last);
    }

    private void Show(int index, bool atEnd)
    {
        RecyclingCellView? view;
        try
        {
            view = Delegate!.GetCellView(this, index, index);
        }
        catch (Exception ex)
        {
            Host.Log.Exception(ex, $"{GameObject.Name} cell {index}");
            return;
        }

        if (view is null || view.IsDestroyed)
        {
            Host.Log.Error($"{GameObject.Name}: the delegate gave no view for cell {index}.");
            return;
        }

        var content = Content!;
        if (!ReferenceEquals(view.GameObject.Parent, content.GameObject))
        {
            view.GameObject.SetParent(content.GameObject);
        }

        Place(view.RectTransform, index);
        view.DataIndex = index;
        view.CellIndex = index;
        view.Active = true;
        if (!view.GameObject.ActiveSelf)
        {
            view.GameObject.SetActive(true);
        }

        if (atEnd)
        {
            _active.Add(view);
        }
        else
        {
            _active.Insert(0, view);
        }

        CellViewVisibilityChanged.Invoke(view);
    }

    private void Place(RectTransform rt, int index)
    {
        var padding = Padding;
        if (ScrollDirection == Axis.Vertical)
        {
            rt.AnchorMin = new Vector2(0f, 1f);
            rt.AnchorMax = new Vector2(1f, 1f);
            rt.Pivot = new Vector2(0.5f, 1f);
            rt.SizeDelta = new Vector2(-padding.Horizontal, _sizes[index]);
            rt.AnchoredPosition = new Vector2((padding.Left - padding.Right) / 2f, -_offsets[index]);
        }
        else
        {
            rt.AnchorMin = new Vector2(0f, 0f);
            rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 0.5f);
            rt.SizeDelta = new Vector2(_sizes[index], -padding.Vertical);
            rt.AnchoredPosition = new Vector2(_offsets[index], (padding.Bottom - padding.Top) / 2f);
        }
    }

    private void Park(RecyclingCellView view)
    {
        if (view.IsDestroyed)
        {
            return;
        }

        view.Active = false;
        view.DataIndex = -1;
        view.CellIndex = -1;
        view.GameObject.SetActive(false);
        var key = view.PoolKey ?? view.CellIdentifier;
        if (!_parked.TryGetValue(key, out var stack))
        {
            _parked[key] = stack = new Stack<RecyclingCellView>();
        }

        stack.Push(view);
        CellViewVisibilityChanged.Invoke(view);
    }

    private void ParkAll()
    {
        foreach (var view in _active)
        {
            Park(view);
        }

        _active.Clear();
        _first = _last = -1;
    }
}
