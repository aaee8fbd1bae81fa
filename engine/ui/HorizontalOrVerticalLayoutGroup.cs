/*
 * Measures and places children in a line, one axis per call; subclasses choose the direction
 * through IsVertical. Gather stores each child's minimum, preferred and flexible size in a buffer,
 * summing them along the line or taking the largest across it, and Apply turns the buffer into
 * positions and sizes. The buffer holds one axis at a time, so Apply must follow Gather for the
 * same axis, with the same layout children in the same order.
 */
using System.Runtime.CompilerServices;
namespace Engine.UI;

/// <summary>
/// A row or a column. Along the axis, with available = inner size − spacing·(n − 1): below Σpreferred each child
/// gets min + (pref − min)·t, t = clamp01((available − Σmin)/(Σpref − Σmin)); above it the surplus goes by
/// flexible share (force expand raises each flexible size to at least 1), or, with no flexible child, the block
/// is placed by the child alignment. Across the axis a controlled child is clamp(inner, min, flexible &gt; 0 ? inner : preferred).
/// A child whose size is not controlled keeps its size and is still placed.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float spacing;
    bool controlWidth, controlHeight, expandWidth = true, expandHeight = true;

    public float Spacing { get => spacing; set => Set(ref spacing, value); }
    public bool ChildControlWidth { get => controlWidth; set => Set(ref controlWidth, value); }
    public bool ChildControlHeight { get => controlHeight; set => Set(ref controlHeight, value); }
    public bool ChildForceExpandWidth { get => expandWidth; set => Set(ref expandWidth, value); }
    public bool ChildForceExpandHeight { get => expandHeight; set => Set(ref expandHeight, value); }

    protected abstract bool IsVertical { get; }

    // Child sizes gathered for the axis being laid out, reused when the same pass places the children.
    float[] sizes = new float[24];

    void Keep(int n, float min, float pref, float flex)
    {
        // Each child takes three slots: the initial 24 hold 8 children, and the ninth needs 27, so
        // the array doubles to 48 with the earlier entries kept.
        if (sizes.Length < (n + 1) * 3) Array.Resize(ref sizes, Math.Max(sizes.Length * 2, (n + 1) * 3));
        sizes[n * 3] = min;
        sizes[n * 3 + 1] = pref;
        sizes[n * 3 + 2] = flex;
    }

    bool Controls(int axis) => axis == 0 ? controlWidth : controlHeight;
    bool Expands(int axis) => axis == 0 ? expandWidth : expandHeight;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (!Controls(axis))
        {
            min = axis == 0 ? child.Width : child.Height;
            preferred = min;
            flexible = 0;
        }
        else UiLayout.GetSizes(child, axis, out min, out preferred, out flexible);
        // This covers uncontrolled children too: they keep their own size but claim a larger slot,
        // inside which Apply aligns them.
        if (Expands(axis)) flexible = MathF.Max(flexible, 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void Gather(int axis)
    {
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool along = IsVertical == (axis == 1);
        float totalMin = pad, totalPref = pad, totalFlex = 0;
        int n = 0;
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!UiLayout.IsLayoutChild(kids[i], out var child)) continue;
            ChildSizes(child, axis, out var min, out var pref, out var flex);
            Keep(n, min, pref, flex);
            if (along)
            {
                float gap = n > 0 ? spacing : 0;
                totalMin += min + gap;
                totalPref += pref + gap;
                totalFlex += flex;
            }
            else
            {
                totalMin = MathF.Max(totalMin, min + pad);
                totalPref = MathF.Max(totalPref, pref + pad);
                totalFlex = MathF.Max(totalFlex, flex);
            }
            n++;
        }
        // Keeps the span from minimum to preferred from going negative, since Apply divides by it.
        totalPref = MathF.Max(totalPref, totalMin);
        SetTotals(axis, totalMin, totalPref, totalFlex);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void Apply(int axis)
    {
        var rt = RectTransform;
        float size = axis == 0 ? rt.Width : rt.Height;
        float alignment = AlignmentOnAxis(axis);
        bool along = IsVertical == (axis == 1);
        var kids = Transform.children;
        if (!along)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            int k = 0;
            for (int i = 0; i < kids.Count; i++)
            {
                if (!UiLayout.IsLayoutChild(kids[i], out var child)) continue;
                float min = sizes[k * 3], pref = sizes[k * 3 + 1], flex = sizes[k * 3 + 2];
                k++;
                // The upper bound is raised to min because Math.Clamp throws when the bounds
                // cross. With inner 100, min 20 and preferred 60 the child gets 60, or 100 if
                // flexible; a min of 120 wins and overflows.
                float required = Math.Clamp(inner, min, MathF.Max(min, flex > 0 ? inner : pref));
                float start = StartOffset(axis, required);
                if (Controls(axis)) Place(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.Width : child.Height;
                    Place(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        // Two children preferring 100 with spacing 10 and no padding total 210, so a size of 300
        // leaves 90; flexible sizes 1 and 2 share it at 30 per unit, giving 130 and 160.
        float surplus = size - totalPreferred[axis];
        if (surplus > 0)
        {
            // The total includes the padding, but StartOffset is passed the size of the content
            // alone.
            if (totalFlexible[axis] == 0) pos = StartOffset(axis, totalPreferred[axis] - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / totalFlexible[axis];
        }
        float lerp = 0;
        // Equal totals would divide by zero; lerp then stays 0 and the children start from their
        // minimum. Otherwise a size of 150 between totals of 100 and 200 gives 0.5, and a child
        // ranging from 40 to 100 gets 70.
        if (totalMin[axis] != totalPreferred[axis])
            lerp = Math.Clamp((size - totalMin[axis]) / (totalPreferred[axis] - totalMin[axis]), 0f, 1f);

        int j = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!UiLayout.IsLayoutChild(kids[i], out var child)) continue;
            float min = sizes[j * 3], pref = sizes[j * 3 + 1], flex = sizes[j * 3 + 2];
            j++;
            float childSize = min + (pref - min) * lerp + flex * flexMultiplier;
            if (Controls(axis)) Place(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.Width : child.Height;
                Place(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot rather than the child's own size, so the line adds up to what
            // Gather totalled.
            pos += childSize + spacing;
        }
    }
}
