/*
 * Measures and places interface children in rows or columns, fits an object's own rectangle to its
 * content, and lets an object declare its own layout sizes. A group works in four steps: collect
 * the children and measure widths, measure heights, place horizontally, place vertically. Each
 * placing step reads the totals stored by the measuring step of the same axis, and the last three
 * steps reuse the child list collected by the first. Setting changes and enabling or disabling a
 * component call MarkLayoutDirty on the interface system rather than laying out at once. Axis 0 is
 * horizontal and axis 1 vertical throughout.
 */
using System.Numerics;

namespace Tavirel.Engine.UI;

/// <summary>
/// Base of the layout groups: places the active children (those with a RectTransform that do not ignore
/// layout) inside this rectangle less <see cref="Padding"/>, and reports the sizes they need. Placed children
/// are anchored at this rectangle's top-left corner.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Replaced as a whole by CalculateLayoutInputHorizontal, then shared by the measuring and
    /// placing of both axes so that all of them see the same children.
    /// </summary>
    private List<RectTransform> _children = new();
    /// <summary>
    /// Snapshot of the children taken once the vertical placing is done; ChildrenChanged compares
    /// the current children with it.
    /// </summary>
    private List<RectTransform> _laidOut = new();
    /// <summary>
    /// The three totals hold width figures in X and height figures in Y. Minimum and preferred
    /// totals from the row and column groups include the padding; the flexible total is a sum or
    /// maximum of weights and has no padding in it.
    /// </summary>
    private Vector2 _totalMin;
    private Vector2 _totalPreferred;
    private Vector2 _totalFlexible;

    public RectOffset Padding
    {
        get => _padding;
        set => Set(ref _padding, value);
    }

    /// <summary>Where children sit when they take less room than there is.</summary>
    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => Set(ref _childAlignment, value);
    }

    /// <summary>
    /// Reading this adds a RectTransform to the object when it has none.
    /// </summary>
    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>The children laid out by the last pass, in order.</summary>
    protected IReadOnlyList<RectTransform> RectChildren => _children;

    /// <summary>
    /// The size properties return what the last measuring step stored and compute nothing, so they
    /// are zero before the first one.
    /// </summary>
    public virtual float MinWidth => _totalMin.X;

    public virtual float PreferredWidth => _totalPreferred.X;

    public virtual float FlexibleWidth => _totalFlexible.X;

    public virtual float MinHeight => _totalMin.Y;

    public virtual float PreferredHeight => _totalPreferred.Y;

    public virtual float FlexibleHeight => _totalFlexible.Y;

    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        // Only the horizontal step collects children, so it has to run before the vertical
        // measuring and both placing steps.
        _children = CollectChildren();
        CalculateAlongAxis(0);
    }

    public virtual void CalculateLayoutInputVertical() => CalculateAlongAxis(1);

    public virtual void SetLayoutHorizontal() => SetChildrenAlongAxis(0);

    public virtual void SetLayoutVertical()
    {
        SetChildrenAlongAxis(1);
        // Recorded only after both axes are placed, so the snapshot stands for a completed pass
        // and not for one that has merely measured.
        _laidOut = new List<RectTransform>(_children);
    }

    protected abstract void CalculateAlongAxis(int axis);

    protected abstract void SetChildrenAlongAxis(int axis);

    /// <summary>
    /// Writes one component of each total and keeps the other, so measuring heights does not
    /// disturb the widths already stored.
    /// </summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin = UIMath.With(_totalMin, axis, totalMin);
        _totalPreferred = UIMath.With(_totalPreferred, axis, totalPreferred);
        _totalFlexible = UIMath.With(_totalFlexible, axis, totalFlexible);
    }

    protected float GetTotalMinSize(int axis) => UIMath.Get(_totalMin, axis);

    protected float GetTotalPreferredSize(int axis) => UIMath.Get(_totalPreferred, axis);

    protected float GetTotalFlexibleSize(int axis) => UIMath.Get(_totalFlexible, axis);

    /// <summary>0 for the start (left, top), 0.5 for the middle, 1 for the end.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts on an axis, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // The padding is added here, so callers must pass a size without it. For example, with a
        // width of 200, paddings of 10 and content of 100, the surplus is 80; middle alignment
        // then starts at 10 + 80 * 0.5 = 50. If the content is too large the surplus is negative,
        // so start alignment stays at the padding while middle alignment overflows both sides
        // equally.
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = UIMath.Get(RectTransform.Rect.Size, axis);
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the top-left inner corner and sets its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        // With both anchors on one point the anchors' span is zero, so SizeDelta is the child's
        // full size. Writing an unchanged anchor or size does not mark the layout dirty, so a
        // repeated pass with the same sizes makes no new request from here.
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        // The size has to be written before the position, because the overload called next reads
        // it back from SizeDelta.
        rect.SizeDelta = UIMath.With(rect.SizeDelta, axis, size);
        SetChildAlongAxis(rect, axis, pos);
    }

    /// <summary>Places a child at <paramref name="pos"/> keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        var size = UIMath.Get(rect.SizeDelta, axis);
        var pivot = UIMath.Get(rect.Pivot, axis);
        // AnchoredPosition locates the pivot, while pos is the distance to the near edge.
        // Vertically pos counts downwards but y points up, hence the negation and the 1 - pivot.
        // With pos 10, size 40 and pivot 0.5, x becomes 30 and y becomes -30.
        var value = axis == 0 ? pos + size * pivot : -pos - size * (1f - pivot);
        rect.AnchoredPosition = UIMath.With(rect.AnchoredPosition, axis, value);
    }

    /// <summary>Asks for a new layout pass after a setting changed.</summary>
    protected void Set<T>(ref T field, T value)
    {
        // An equal value requests no pass. The default comparer also treats NaN as equal to NaN,
        // so assigning it again requests nothing either.
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Host.UserInterface.MarkLayoutDirty();
    }

    protected override void OnEnable()
    {
        Host.UserInterface.Register(this);
        Host.UserInterface.MarkLayoutDirty();
    }

    protected override void OnDisable()
    {
        Host.UserInterface.Unregister(this);
        Host.UserInterface.MarkLayoutDirty();
    }

    /// <summary>
    /// Gives the copy empty lists of its own, so ChildrenChanged reports a change on it as soon as
    /// it has a child to lay out.
    /// </summary>
    protected override void OnCopied(Component source)
    {
        _children = new List<RectTransform>();
        _laidOut = new List<RectTransform>();
    }

    /// <summary>True when the children to lay out are no longer those of the last pass (added, moved, shown, hidden).</summary>
    internal bool ChildrenChanged()
    {
        // Counts only children that take part, so i walks the snapshot in step with them and an
        // ignored child in between does not shift the comparison.
        var i = 0;
        foreach (var child in GameObject.Children)
        {
            if (!IsLaidOut(child))
            {
                continue;
            }

            if (i >= _laidOut.Count || !ReferenceEquals(_laidOut[i].GameObject, child))
            {
                return true;
            }

            i++;
        }

        // Catches children missing from the end: if A and B were laid out and B is now hidden, the
        // loop finds no mismatch but i is 1 against a count of 2.
        return i != _laidOut.Count;
    }

    private List<RectTransform> CollectChildren()
    {
        var list = new List<RectTransform>();
        foreach (var child in GameObject.Children)
        {
            if (IsLaidOut(child))
            {
                list.Add(child.GetComponent<RectTransform>()!);
            }
        }

        return list;
    }

    /// <summary>
    /// Used both for collecting and for detecting changes; the two must apply the same test, or
    /// ChildrenChanged could keep reporting a difference that a new pass does not remove.
    /// </summary>
    private static bool IsLaidOut(GameObject child) =>
        child.ActiveSelf && !child.IsPendingDestroy && !child.IsDestroyed && child.GetComponent<RectTransform>() is not null
        && !LayoutUtility.IgnoresLayout(child);
}

/// <summary>Lays out children in a row or a column, with <see cref="Spacing"/> between them.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;
    private bool _reverseArrangement;

    public float Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    /// <summary>Children share the spare width (as if each had a flexible width of at least 1).</summary>
    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => Set(ref _childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => Set(ref _childForceExpandHeight, value);
    }

    /// <summary>The group sets the children's widths from their layout sizes; off keeps each child's own width.</summary>
    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => Set(ref _childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => Set(ref _childControlHeight, value);
    }

    /// <summary>Places the children last to first.</summary>
    public bool ReverseArrangement
    {
        get => _reverseArrangement;
        set => Set(ref _reverseArrangement, value);
    }

    protected abstract bool IsVertical { get; }

    /// <summary>
    /// Both this and SetChildrenAlongAxis take child sizes from GetChildSizes with the same flags,
    /// which keeps the totals consistent with the sizes handed out later.
    /// </summary>
    protected override void CalculateAlongAxis(int axis)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var totalMin = padding;
        var totalPreferred = padding;
        var totalFlexible = 0f;
        // True when the axis is the one across the line of children: the width of a column or the
        // height of a row.
        var alongOtherAxis = IsVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                // Across the line the children lie side by side, so the largest one decides the
                // total.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }

        // The loop added a spacing after each child, one too many. With padding 20, spacing 10 and
        // three children of 50, the sum is 200 and becomes 190. Without children there is nothing
        // to take back and the total is just the padding.
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }

        // Keeps the preferred total from falling below the minimum, so the divisor used for
        // interpolation in SetChildrenAlongAxis is positive whenever the two differ.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected override void SetChildrenAlongAxis(int axis)
    {
        var size = UIMath.Get(RectTransform.Rect.Size, axis);
        var control = axis == 0 ? _childControlWidth : _childControlHeight;
        var expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = IsVertical ^ (axis == 1);
        var count = RectChildren.Count;
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var i = 0; i < count; i++)
            {
                var child = RectChildren[i];
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // A child with a flexible weight may fill the inner size; others stop at their
                // preferred size. With an inner size of 180, minimum 50 and preferred 100, the
                // result is 180 or 100 respectively. A minimum above the inner size wins and the
                // child overflows.
                var required = UIMath.Clamp(innerSize, min, flexible > 0f ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The child keeps its own size and is aligned within the space reserved for
                    // it: a child of 80 in a cell of 180 is shifted by 50 when centred.
                    var offsetInCell = (required - UIMath.Get(child.SizeDelta, axis)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }

            return;
        }

        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            if (GetTotalFlexibleSize(axis) == 0f)
            {
                // No child takes the spare room, so the whole line is moved by the alignment. The
                // stored total includes the padding and GetStartOffset adds it again, so it is
                // subtracted first.
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else
            {
                // Spare room per unit of weight: a surplus of 100 and a total weight of 4 give 25,
                // so a child of weight 2 grows by 50.
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }

        var minMaxLerp = 0f;
        // Equal totals would divide by zero; the factor then stays 0 and children start from their
        // minimum sizes.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            // Shrinks all children by the same fraction between minimum and preferred. At size 150
            // with totals of 100 and 200 the factor is 0.5, so a child with 40 and 100 gets 70.
            // Below the total minimum it is 0 and the line overflows rather than shrinking
            // further.
            minMaxLerp = UIMath.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        }

        for (var n = 0; n < count; n++)
        {
            // Reversal changes only the order of visiting; the child list and the snapshot keep
            // the hierarchy's order.
            var child = RectChildren[ReverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = float.Lerp(min, preferred, minMaxLerp) + flexible * flexibleMultiplier;
            if (control)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                var offsetInCell = (childSize - UIMath.Get(child.SizeDelta, axis)) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }

            // Advances by the cell and not by the child's own size, so an uncontrolled child in an
            // expanded cell still leaves the whole cell behind it.
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // An uncontrolled child is rigid: its minimum and preferred sizes are both its
            // SizeDelta, which equals its real size once its anchors coincide on this axis.
            min = UIMath.Get(child.SizeDelta, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (expand)
        {
            // Applies to uncontrolled children too: their cell grows with the spare room while the
            // child itself keeps its size.
            flexible = MathF.Max(flexible, 1f);
        }
    }
}

/// <summary>Lays out children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Lays out children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public enum FitMode
{
    /// <summary>The size is left alone.</summary>
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to the layout sizes of its content (a group's children, a label's text).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            Host.UserInterface.MarkLayoutDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            Host.UserInterface.MarkLayoutDirty();
        }
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    /// <summary>
    /// Unlike a group, the fitter does not register with the interface system here; it only
    /// requests a pass.
    /// </summary>
    protected override void OnEnable() => Host.UserInterface.MarkLayoutDirty();

    protected override void OnDisable() => Host.UserInterface.MarkLayoutDirty();

    /// <summary>
    /// Reads the layout sizes of its own object, so what they are based on must already be measured
    /// for this axis.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var rect = RectTransform.Of(GameObject);
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        // Subtracts the part the anchors already span, so the final size is right for stretched
        // rectangles too: with a parent of 400, anchors from 0 to 1 and a wanted size of 120,
        // SizeDelta becomes -280. The anchored position is untouched, so the rectangle grows or
        // shrinks about its pivot.
        rect.SetSizeWithCurrentAnchors((Axis)axis, size);
    }
}

/// <summary>Overrides the layout sizes of its object, or takes it out of its group's layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    /// <summary>
    /// The six sizes start at -1, and the element reports that value for each one until it is set.
    /// </summary>
    private float _minWidth = -1f;
    private float _minHeight = -1f;
    private float _preferredWidth = -1f;
    private float _preferredHeight = -1f;
    private float _flexibleWidth = -1f;
    private float _flexibleHeight = -1f;

    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    public float MinWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    public float MinHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    /// <summary>
    /// Starts one above the 0 that LayoutGroup reports by default.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;

    /// <summary>
    /// The sizes are assigned through the properties, so there is nothing to measure on either
    /// axis.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable() => Host.UserInterface.MarkLayoutDirty();

    protected override void OnDisable() => Host.UserInterface.MarkLayoutDirty();

    /// <summary>
    /// Requests a pass only when the value really changes, so assigning the same size repeatedly
    /// costs no new layout.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Host.UserInterface.MarkLayoutDirty();
    }
}
