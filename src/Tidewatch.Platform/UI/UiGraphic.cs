using System.Numerics;

namespace Tidewatch.Platform.UI;

/// <summary>
/// Something a canvas draws: an image or a text. Owns its colour, greyscale amount and whether the pointer can
/// hit it. Draw order is the tree order under the canvas (later siblings on top).
/// </summary>
public abstract class UiGraphic : UiBehaviour, IHasColor, IHasAlpha
{
    private Color color = Color.White;

    public Color Color
    {
        get => color;
        set
        {
            if (color == value) return;
            color = value;
            Version++;
        }
    }

    public float Alpha
    {
        get => color.A;
        set => Color = color with { A = value };
    }

    /// <summary>Takes pointer events (and blocks them from colliders behind).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>0 draws in colour, 1 fully grey (the disabled look).</summary>
    public float Greyscale { get; set; }

    /// <summary>Multiplies the colour when drawn; set by a button's colour transition, leaving <see cref="Color"/> to designers and tweens.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>Rises when what is drawn changes (used to skip rebuilding text).</summary>
    public int Version { get; protected set; }

    /// <summary>The size this content would like (sprite size, text extent); negative for none.</summary>
    public virtual Vector2 PreferredSize => new(-1f, -1f);

    /// <summary>Adds this graphic's triangles and glyphs, in screen pixels.</summary>
    internal abstract void Build(UiDrawBuilder builder);

    private protected override void Attach(UiRect target, bool on) => target.graphic = on ? this : null;
}

/// <summary>Turns local geometry of one element into screen-space draw list entries.</summary>
internal sealed class UiDrawBuilder
{
    public UiDrawList List = null!;
    public UiRect Rect = null!;
    public UiColor32 Tint;
    public float TintAlpha;

    public void Begin(UiDrawList list, UiRect rect, Color color)
    {
        List = list;
        Rect = rect;
        TintAlpha = color.A * rect.GroupAlpha;
        Tint = UiColor32.From(color with { A = TintAlpha });
    }

    public UiVertex Vertex(Vector2 local, Vector2 uv, UiColor32 color) =>
        new() { Position = Rect.LocalToScreenPoint(local), Uv = uv, Color = color };

    /// <summary>A quad given by its local corners a (top-left), b, c, d clockwise on screen.</summary>
    public void Quad(Rendering.TextureData? tex, float grey, Vector2 a, Vector2 b, Vector2 c, Vector2 d,
        Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, UiColor32 color)
    {
        var va = Vertex(a, ua, color);
        var vb = Vertex(b, ub, color);
        var vc = Vertex(c, uc, color);
        var vd = Vertex(d, ud, color);
        List.AddTriangle(tex, grey, va, vb, vc);
        List.AddTriangle(tex, grey, va, vc, vd);
    }
}
