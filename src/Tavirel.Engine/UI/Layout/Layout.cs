namespace Tavirel.Engine.UI;

/// <summary>
/// A component that reports sizes to the layout: minimum, preferred and flexible (share of left-over
/// space) per axis. A negative value means "no opinion". The inputs are computed children first.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority's values win.</summary>
    int LayoutPriority { get; }
}

/// <summary>A component that places or sizes rectangles; run parents first, widths before heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that sizes its own rectangle; it runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>An object whose layout groups pass it over.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Reads the combined layout sizes of a rectangle's elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.MinWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.MinHeight, 0f);

    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetMinWidth(rect), GetLayoutProperty(rect, e => e.PreferredWidth, 0f));

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetMinHeight(rect), GetLayoutProperty(rect, e => e.PreferredHeight, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleWidth, 0f);

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleHeight, 0f);

    /// <summary>The value of the highest-priority elements (the largest among equals); negatives are ignored.</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        var value = defaultValue;
        var best = int.MinValue;
        foreach (var c in rect.GameObject.Components)
        {
            if (c is not ILayoutElement e || !c.Enabled || c.IsDestroyed)
            {
                continue;
            }

            var priority = e.LayoutPriority;
            if (priority < best)
            {
                continue;
            }

            var v = property(e);
            if (v < 0f)
            {
                continue;
            }

            if (priority > best)
            {
                value = v;
                best = priority;
            }
            else if (v > value)
            {
                value = v;
            }
        }

        return value;
    }

    internal static bool IgnoresLayout(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (c is ILayoutIgnorer { IgnoreLayout: true } && c.Enabled)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Runs layout passes over a subtree.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Lays out <paramref name="rect"/> and everything under it now, instead of before the next drawing:
    /// sizes are computed children first, then rectangles are placed parents first, widths before heights.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var ui = rect.Host.UserInterface;
        ui.RunLayout(rect);
    }

    /// <summary>Asks for a layout pass before the next drawing.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => rect.Host.UserInterface.MarkLayoutDirty();

    internal static void Rebuild(GameObject root)
    {
        Calculate(root, horizontal: true);
        Control(root, horizontal: true);
        Calculate(root, horizontal: false);
        Control(root, horizontal: false);
    }

    private static void Calculate(GameObject go, bool horizontal)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        foreach (var child in go.Children)
        {
            Calculate(child, horizontal);
        }

        foreach (var c in go.Components)
        {
            if (c is ILayoutElement e && c.Enabled && !c.IsDestroyed)
            {
                Guard(c, () =>
                {
                    if (horizontal)
                    {
                        e.CalculateLayoutInputHorizontal();
                    }
                    else
                    {
                        e.CalculateLayoutInputVertical();
                    }
                });
            }
        }
    }

    private static void Control(GameObject go, bool horizontal)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        // Self-sizing first, so that the groups on the same object place children in the final size.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var c in go.Components)
            {
                if (c is ILayoutController l && c.Enabled && !c.IsDestroyed && (c is ILayoutSelfController) == (pass == 0))
                {
                    Guard(c, () =>
                    {
                        if (horizontal)
                        {
                            l.SetLayoutHorizontal();
                        }
                        else
                        {
                            l.SetLayoutVertical();
                        }
                    });
                }
            }
        }

        foreach (var child in go.Children)
        {
            Control(child, horizontal);
        }
    }

    private static void Guard(Component c, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            c.Host.Log.Exception(ex, $"{c} layout");
        }
    }
}
