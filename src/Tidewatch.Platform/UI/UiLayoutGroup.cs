using System.Numerics;

namespace Tidewatch.Platform.UI;

public enum UiLayoutAxis
{
    Horizontal,
    Vertical,
}

public enum UiAlign
{
    Start,
    Center,
    End,
}

/// <summary>
/// Places its children in a row or a column (the level strip, the spell bar): padding (left, top, right,
/// bottom), spacing, alignment of the children as a block, and optionally sets their sizes to their preferred
/// ones or stretches them to share the space. Children that are inactive or marked to ignore layout keep their
/// own place. Owns the positions (and, when it controls sizes, the sizes) of its children.
/// </summary>
public sealed class UiLayoutGroup : UiBehaviour
{
    public UiLayoutAxis Axis { get; set; } = UiLayoutAxis.Horizontal;

    /// <summary>Left, top, right, bottom.</summary>
    public Vector4 Padding { get; set; }

    public float Spacing { get; set; }
    public UiAlign AlignMain { get; set; } = UiAlign.Start;
    public UiAlign AlignCross { get; set; } = UiAlign.Start;

    /// <summary>Sets each child's size along the axis to its preferred size.</summary>
    public bool ControlChildMain { get; set; }

    /// <summary>Sets each child's size across the axis to its preferred size (or the whole height with expand).</summary>
    public bool ControlChildCross { get; set; }

    /// <summary>Children share the free space along the axis.</summary>
    public bool ExpandMain { get; set; }

    /// <summary>Children fill the space across the axis.</summary>
    public bool ExpandCross { get; set; }

    private protected override void Attach(UiRect target, bool on) => target.layoutGroup = on ? this : null;

    /// <summary>The size the children need, padding included.</summary>
    public Vector2 Preferred(UiRect self)
    {
        var main = 0f;
        var cross = 0f;
        var n = 0;
        var t = self.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = LaidChild(t.GetChild(i));
            if (c == null) continue;
            var p = UiLayoutMath.PreferredSize(c);
            var own = UiLayoutMath.OwnSize(c);
            main += ControlChildMain ? Main(p) : Main(own);
            cross = Math.Max(cross, ControlChildCross ? Cross(p) : Cross(own));
            n++;
        }
        if (n > 1) main += Spacing * (n - 1);
        var pad = Padding;
        return Axis == UiLayoutAxis.Horizontal
            ? new Vector2(main + pad.X + pad.Z, cross + pad.Y + pad.W)
            : new Vector2(cross + pad.X + pad.Z, main + pad.Y + pad.W);
    }

    internal void Arrange(UiRect self)
    {
        var t = self.Transform;
        var pad = Padding;
        var inner = new Vector2(self.Size.X - pad.X - pad.Z, self.Size.Y - pad.Y - pad.W);
        var innerMain = Main(inner);
        var innerCross = Cross(inner);
        var n = 0;
        var total = 0f;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = LaidChild(t.GetChild(i));
            if (c == null) continue;
            total += ControlChildMain ? Main(UiLayoutMath.PreferredSize(c)) : Main(UiLayoutMath.OwnSize(c));
            n++;
        }
        if (n == 0) return;
        total += Spacing * (n - 1);
        var extra = Math.Max(0f, innerMain - total);
        var share = ExpandMain ? extra / n : 0f;
        var start = ExpandMain ? 0f : AlignMain switch
        {
            UiAlign.Center => (innerMain - total) * 0.5f,
            UiAlign.End => innerMain - total,
            _ => 0f,
        };
        var at = start;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = LaidChild(t.GetChild(i));
            if (c == null) continue;
            var pref = UiLayoutMath.PreferredSize(c);
            var own = UiLayoutMath.OwnSize(c);
            var mainSize = (ControlChildMain ? Main(pref) : Main(own)) + share;
            var crossSize = ExpandCross && ControlChildCross ? innerCross : ControlChildCross ? Cross(pref) : Cross(own);
            var crossAt = AlignCross switch
            {
                UiAlign.Center => (innerCross - crossSize) * 0.5f,
                UiAlign.End => innerCross - crossSize,
                _ => 0f,
            };
            var size = Axis == UiLayoutAxis.Horizontal ? new Vector2(mainSize, crossSize) : new Vector2(crossSize, mainSize);
            var topLeft = Axis == UiLayoutAxis.Horizontal ? new Vector2(pad.X + at, pad.Y + crossAt) : new Vector2(pad.X + crossAt, pad.Y + at);
            c.AnchorMin = Vector2.Zero;
            c.AnchorMax = Vector2.Zero;
            c.SizeDelta = size;
            c.AnchoredPosition = topLeft + c.Pivot * size;
            at += mainSize + Spacing;
        }
    }

    private float Main(Vector2 v) => Axis == UiLayoutAxis.Horizontal ? v.X : v.Y;
    private float Cross(Vector2 v) => Axis == UiLayoutAxis.Horizontal ? v.Y : v.X;

    private static UiRect? LaidChild(Transform t)
    {
        if (!t.SceneObject.ActiveInHierarchy) return null;
        var c = t.SceneObject.GetComponent<UiRect>();
        if (c == null) return null;
        var le = c.layoutElement;
        return le != null && le.IsActiveAndEnabled && le.IgnoreLayout ? null : c;
    }
}

public enum UiFitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>Sets its element's size to the preferred size of its content (a label, an image, a layout group).</summary>
public sealed class UiContentSizeFitter : UiBehaviour
{
    public UiFitMode Horizontal { get; set; } = UiFitMode.Unconstrained;
    public UiFitMode Vertical { get; set; } = UiFitMode.Unconstrained;

    private protected override void Attach(UiRect target, bool on) => target.fitter = on ? this : null;

    internal void Fit(UiRect rect, Vector2 parentSize)
    {
        if (Horizontal == UiFitMode.Unconstrained && Vertical == UiFitMode.Unconstrained) return;
        var p = UiLayoutMath.ContentPreferred(rect);
        var d = rect.SizeDelta;
        var span = (rect.AnchorMax - rect.AnchorMin) * parentSize;
        if (Horizontal == UiFitMode.PreferredSize && p.X >= 0) d.X = p.X - span.X;
        if (Vertical == UiFitMode.PreferredSize && p.Y >= 0) d.Y = p.Y - span.Y;
        rect.SizeDelta = d;
    }
}

internal static class UiLayoutMath
{
    /// <summary>An element's size where a layout group does not set it: its size delta, or what its fitter will make it.</summary>
    public static Vector2 OwnSize(UiRect r)
    {
        var own = r.SizeDelta;
        var f = r.fitter;
        if (f == null || !f.IsActiveAndEnabled) return own;
        var p = ContentPreferred(r);
        if (f.Horizontal == UiFitMode.PreferredSize && p.X >= 0) own.X = p.X;
        if (f.Vertical == UiFitMode.PreferredSize && p.Y >= 0) own.Y = p.Y;
        return own;
    }

    /// <summary>The size a layout group gives an element: its layout element's, else its content's, else its own.</summary>
    public static Vector2 PreferredSize(UiRect r)
    {
        var p = ContentPreferred(r);
        var own = r.SizeDelta;
        var result = new Vector2(p.X >= 0 ? p.X : own.X, p.Y >= 0 ? p.Y : own.Y);
        var le = r.layoutElement;
        if (le != null && le.IsActiveAndEnabled)
        {
            if (le.PreferredWidth >= 0) result.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0) result.Y = le.PreferredHeight;
        }
        return result;
    }

    public static Vector2 ContentPreferred(UiRect r)
    {
        var lg = r.layoutGroup;
        if (lg != null && lg.IsActiveAndEnabled) return lg.Preferred(r);
        var le = r.layoutElement;
        var g = r.graphic;
        var p = g != null && g.IsActiveAndEnabled ? g.PreferredSize : new Vector2(-1f, -1f);
        if (le != null && le.IsActiveAndEnabled)
        {
            if (le.PreferredWidth >= 0) p.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0) p.Y = le.PreferredHeight;
        }
        return p;
    }
}
