/*
 * Sizes and places UI rectangles by walking the tree from a root in UiLayout.Run. On one object,
 * an enabled size fitter first sets the object's own rect, then an enabled layout group places the
 * children inside it, and only then does the walk descend. Both take their sizes from
 * LayoutUtility, which asks the components on an object for minimum, preferred and flexible
 * values; a group answers by measuring its own children, so a request can recurse down nested
 * groups. Axis 0 is width and axis 1 height throughout, and width must be settled first because a
 * grid's row count depends on it.
 */
using System.Numerics;

namespace Akkhor.Engine;

/// <summary>Where content sits inside a box.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Inner margins of a layout group.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides the sizes a layout group gives an object (negative: no override).</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>
    /// Read only while this component is enabled; the child is then neither measured nor placed and
    /// keeps the rect it has.
    /// </summary>
    public bool ignoreLayout { get; set; }
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    /// <summary>
    /// Above the 0 that layout groups report, so a size set here wins over what a group on the same
    /// object measures.
    /// </summary>
    public int layoutPriority { get; set; } = 1;
}

/// <summary>Sizes its own rect to its preferred size (from its text, image or layout group).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    /// <summary>
    /// Starts as Unconstrained, so a new fitter changes nothing until a mode is chosen.
    /// </summary>
    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }

    /// <summary>
    /// Measures this same object, including a layout group on it. If no component supplies a value
    /// the size is 0 and the rect collapses on that axis. The cast below relies on
    /// RectTransform.Axis numbering width 0 and height 1.
    /// </summary>
    internal void Fit(int axis)
    {
        var mode = axis == 0 ? horizontalFit : verticalFit;
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

public static class LayoutUtility
{
    private enum Size { Min, Preferred, Flexible }

    private static float Read(ILayoutElement e, Size size, int axis) => size switch
    {
        Size.Min => axis == 0 ? e.minWidth : e.minHeight,
        Size.Preferred => axis == 0 ? e.preferredWidth : e.preferredHeight,
        _ => axis == 0 ? e.flexibleWidth : e.flexibleHeight,
    };

    // runs for every laid-out child twice a frame: no closures, no enumerators
    private static float Get(RectTransform rt, Size size, int axis, float fallback)
    {
        // Among the components that give a value, the highest layoutPriority wins, and equal
        // priorities take the larger value. The fallback stands only if none gives one.
        float best = fallback;
        int priority = int.MinValue;
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutElement e || c.IsDestroyed || (c is Behaviour b && !b.enabled)) continue;
            float v = Read(e, size, axis);
            // A negative value is skipped before priorities are compared, so it doesn't hide a
            // lower one: preferredWidth 80 on a LayoutElement beats a group's 200, but -1 lets the
            // 200 through.
            if (v < 0) continue;
            if (e.layoutPriority > priority) { priority = e.layoutPriority; best = v; }
            else if (e.layoutPriority == priority && v > best) best = v;
        }
        return best;
    }

    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, Size.Min, axis, 0);
    /// <summary>
    /// Never below the minimum: a minimum of 100 with a preferred size of 80 gives 100.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
        => MathF.Max(GetMinSize(rt, axis), Get(rt, Size.Preferred, axis, 0));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, Size.Flexible, axis, 0);
    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);
}

/// <summary>Places the active children of its object. Runs in the engine's layout pass (top-down, width before height).</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    public RectOffset padding { get; set; } = new();
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform rectTransform => (RectTransform)Transform;

    protected internal override void OnAttached()
    {
        base.OnAttached();
        // The rectTransform property casts without a check, so a plain Transform has to be
        // replaced before layout reads it.
        if (GameObject.Transform is not RectTransform) GameObject.AddComponent<RectTransform>();
    }

    // one list for placing and one for measuring: placing measures while it walks its own list
    private readonly List<RectTransform> _placing = new(), _measuring = new();

    /// <summary>The children laid out, in a list of this group's that the next call refills.</summary>
    protected List<RectTransform> LayoutChildren(bool measuring = false)
    {
        var list = measuring ? _measuring : _placing;
        // Refilling the same list means a caller may reorder it, but must not hold it across
        // another call with the same argument.
        list.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i];
            if (t is not RectTransform rt || !t.GameObject.ActiveInHierarchy) continue;
            var le = t.GameObject.GetComponent<LayoutElement>();
            if (le != null && le.enabled && le.ignoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>
    /// Called with axis 0 before axis 1, after this object's own rect has been sized.
    /// </summary>
    internal abstract void SetLayout(int axis);
    protected abstract (float Min, float Preferred, float Flexible) Totals(int axis);

    /// <summary>
    /// Relies on TextAnchor listing three columns per row, top row first. MiddleRight is 5: 5 % 3 =
    /// 2 gives 1 (right), 5 / 3 = 1 gives 0.5 (middle).
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>
    /// Padding is added here, so callers pass the content size alone. Width 300, padding 10 + 10
    /// and content 200 leave 80 spare; centred, the content starts at 10 + 40 = 50. When content is
    /// too large the surplus is negative, and centred or far-edge alignment moves the start back,
    /// possibly outside the box.
    /// </summary>
    protected float StartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>
    /// Vertical positions are measured from the top edge, so pos grows downward. Without a size the
    /// child keeps its sizeDelta.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
        => child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos,
            size ?? (axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y));

    /// <summary>
    /// Nothing is cached: reading any of these six sizes measures the children again, through
    /// nested groups as well.
    /// </summary>
    public float minWidth => Totals(0).Min;
    public float preferredWidth => Totals(0).Preferred;
    public float flexibleWidth => Totals(0).Flexible;
    public float minHeight => Totals(1).Min;
    public float preferredHeight => Totals(1).Preferred;
    public float flexibleHeight => Totals(1).Flexible;
    public int layoutPriority => 0;
}

/// <summary>Children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }
    public bool childControlWidth { get; set; } = true;
    public bool childControlHeight { get; set; } = true;
    public bool childForceExpandWidth { get; set; } = true;
    public bool childForceExpandHeight { get; set; } = true;
    public bool reverseArrangement { get; set; }
    protected abstract bool IsVertical { get; }

    /// <summary>
    /// A child whose size is not controlled reports its current sizeDelta as both minimum and
    /// preferred. Force-expand still gives it a flexible share of at least 1, which widens its slot
    /// but not the child.
    /// </summary>
    private (float Min, float Pref, float Flex) ChildSizes(RectTransform child, int axis)
    {
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float min, pref, flex;
        if (!control)
        {
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            pref = min; flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand) flex = MathF.Max(flex, 1);
        return (min, pref, flex);
    }

    protected override (float Min, float Preferred, float Flexible) Totals(int axis)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        // True when the axis is the one children are lined up on: width for a row, height for a
        // column. Sizes add up along it, while across it the largest child decides.
        bool along = IsVertical == (axis == 1);
        float totalMin = pad, totalPref = pad, totalFlex = 0;
        var children = LayoutChildren(measuring: true);
        for (int i = 0; i < children.Count; i++)
        {
            var (min, pref, flex) = ChildSizes(children[i], axis);
            if (along)
            {
                // Spacing goes only between children. Preferred widths 50 and 70 with spacing 5
                // and padding 10 + 10 total 145.
                float sp = i == 0 ? 0 : spacing;
                totalMin += min + sp; totalPref += pref + sp; totalFlex += flex;
            }
            else
            {
                totalMin = MathF.Max(min + pad, totalMin); totalPref = MathF.Max(pref + pad, totalPref); totalFlex = MathF.Max(flex, totalFlex);
            }
        }
        totalPref = MathF.Max(totalMin, totalPref);
        return (totalMin, totalPref, totalFlex);
    }

    internal override void SetLayout(int axis)
    {
        float size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        float align = AlignmentOnAxis(axis);
        bool along = IsVertical == (axis == 1);
        var children = LayoutChildren();
        // Reverses this group's own list, not the transform's children; the next call refills it,
        // so the order doesn't flip back and forth.
        if (reverseArrangement) children.Reverse();
        if (!along)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            foreach (var child in children)
            {
                var (min, pref, flex) = ChildSizes(child, axis);
                // A flexible child fills the inner space, another stops at its preferred size, and
                // neither goes below its minimum. With 200 across and padding 10 + 10, a child of
                // minimum 50 and preferred 80 gets 80, or 180 if flexible. The upper bound is
                // raised to the minimum because Math.Clamp throws when the bounds cross.
                float required = Math.Clamp(inner, min, flex > 0 ? MathF.Max(min, size) : MathF.Max(min, pref));
                float start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * align);
                }
            }
            return;
        }
        var (totalMin, totalPref, totalFlex) = Totals(axis);
        float pos = axis == 0 ? padding.left : padding.top;
        float flexMultiplier = 0;
        float surplus = size - totalPref;
        if (surplus > 0)
        {
            // With no flexible child the spare space moves the whole run by the alignment;
            // otherwise it is shared by flexible weight, so 100 spare over a total of 2 adds 50
            // per unit.
            if (totalFlex == 0) pos = StartOffset(axis, totalPref - (axis == 0 ? padding.horizontal : padding.vertical));
            else flexMultiplier = surplus / totalFlex;
        }
        // Between minimum and preferred totals, children shrink in step: size 150 between 100 and
        // 200 gives 0.5, halfway for each. Below the minimum it stays 0 and children overflow.
        // Equal totals skip the division by zero.
        float lerp = totalMin != totalPref ? MathEx.Clamp01((size - totalMin) / (totalPref - totalMin)) : 0;
        foreach (var child in children)
        {
            var (min, pref, flex) = ChildSizes(child, axis);
            float childSize = MathEx.LerpUnclamped(min, pref, lerp) + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                // Aligns the child inside its slot without resizing it: 40 wide in a slot of 100,
                // centred, is offset by 30. The next position still advances by the slot size.
                SetChildAlongAxis(child, axis, pos + (childSize - own) * align);
            }
            pos += childSize + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override bool IsVertical => false; }
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override bool IsVertical => true; }

/// <summary>Children in a grid of equal cells, filled row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }
    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public Constraint constraint { get; set; }
    public int constraintCount { get; set; } = 2;

    private int Columns(int n)
    {
        // Keeps the divisions by the column count valid, and the clamp below from getting an upper
        // bound of 0.
        if (n == 0) return 1;
        switch (constraint)
        {
            case Constraint.FixedColumnCount: return Math.Max(1, constraintCount);
            // Seven children in 3 rows need ceil(7 / 3) = 3 columns.
            case Constraint.FixedRowCount: return Math.Max(1, (int)MathF.Ceiling(n / (float)Math.Max(1, constraintCount)));
            default:
                float width = rectTransform.rect.width - padding.horizontal;
                // One spacing is added because n columns have only n - 1 gaps: width 320 with
                // cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps an exact fit
                // from losing a column to rounding.
                int cols = (int)MathF.Floor((width + spacing.X + 0.001f) / (cellSize.X + spacing.X));
                return Math.Clamp(cols, 1, n);
        }
    }

    protected override (float Min, float Preferred, float Flexible) Totals(int axis)
    {
        int n = LayoutChildren(measuring: true).Count;
        // A flexible grid's preferred width can't come from its current width, so it aims for a
        // square: 10 children ask for 4 columns. Height uses the columns that fit the current
        // width, which is why width must be set first.
        int cols = axis == 0
            ? constraint == Constraint.Flexible ? Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))) : Columns(n)
            : Columns(n);
        int count = axis == 0 ? cols : (int)MathF.Ceiling(n / (float)cols);
        float cell = axis == 0 ? cellSize.X : cellSize.Y, sp = axis == 0 ? spacing.X : spacing.Y;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        float pref = pad + count * cell + Math.Max(0, count - 1) * sp;
        float min = axis == 0 && constraint == Constraint.Flexible ? pad + cell : pref;
        // The negative flexible size means no value, so LayoutUtility ignores it.
        return (min, pref, -1);
    }

    internal override void SetLayout(int axis)
    {
        var children = LayoutChildren();
        int n = children.Count;
        int cols = Columns(n);
        int rows = (int)MathF.Ceiling(n / (float)cols);
        float required = axis == 0 ? cols * cellSize.X + (cols - 1) * spacing.X : rows * cellSize.Y + (rows - 1) * spacing.Y;
        // Aligns the block of cells as a whole; a short last row still starts at the first column.
        float start = StartOffset(axis, required);
        for (int i = 0; i < n; i++)
        {
            int x = i % cols, y = i / cols;
            if (axis == 0) SetChildAlongAxis(children[i], 0, start + (cellSize.X + spacing.X) * x, cellSize.X);
            else SetChildAlongAxis(children[i], 1, start + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
    }
}

/// <summary>The layout pass: size fitters and layout groups, parents before children, widths before heights.</summary>
public static class UiLayout
{
    public static void Run(RectTransform root)
    {
        var go = root.GameObject;
        if (!go.ActiveInHierarchy) return;
        ContentSizeFitter? fitter = null;
        LayoutGroup? group = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            // If several enabled ones sit on the object, the last in component order is used.
            if (c is ContentSizeFitter f && f.enabled) fitter = f;
            else if (c is LayoutGroup g && g.enabled) group = g;
        }
        try
        {
            for (int axis = 0; axis < 2; axis++)
            {
                // The fitter goes first because the group reads the rect it sets. Finishing width
                // for both before height lets nested grids count their rows from the widths just
                // given.
                fitter?.Fit(axis);
                group?.SetLayout(axis);
            }
        }
        catch (Exception e) { EngineLog.Exception(e, (Component?)group ?? fitter); }
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rc) Run(rc);
    }
}
