using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Units;
using VelmorHelpers;

namespace Looks;

/// <summary>
/// How big the fighters are drawn. Their figures are grown from the models' own size so that a soldier's or a
/// raider's kind reads at a glance from the level's camera, which frames the whole island; the bodies the fights
/// use (colliders, reaches, walking) keep their size, so the balance is untouched.
/// </summary>
public static class FighterLook
{
    /// <summary>The figures' growth over their models, for soldiers and raiders alike.</summary>
    public const float Scale = 1.5f;

    /// <summary>The side's ring under a fighter of scale 1: its coloured band, edged inside and out with a dark one.</summary>
    public const float RingInner = 0.3f * Scale;
    public const float RingOuter = 0.4f * Scale;
    public const float RingEdge = 0.045f * Scale;
}

/// <summary>
/// The side a fighter is on, as a ring on the ground under it in the side's colour of the player's colour-vision
/// palette: unlit, so that it reads the same under every island's light, edged dark so that it stands out on any
/// ground, and drawn with one shared material and mesh (its colour is the renderer's tint, the edges' dark vertex
/// colour stays dark under it), so that every ring of the fight is one draw. The ring goes when its
/// fighter dies and follows a change of palette at once.
/// </summary>
public sealed class SideRing : Component
{
    private static readonly ClassWide<(Mesh Ring, Material Material)?> shared = new();

    public MeshRenderer? ring;
    public UnitAnimator? animator;
    public FightSide side;
    private int shownVision = -1;

    protected override void LateFrame()
    {
        if (!ring.Exists()) return;
        var alive = animator == null || !animator.IsDead;
        if (ring!.Enabled != alive) ring.Enabled = alive;
        var vision = ComfortOptions.Of(Game).ColourVision;
        if ((int)vision == shownVision) return;
        shownVision = (int)vision;
        ring.Tint = StatePalette.Side(vision, side);
    }

    /// <summary>A ring under <paramref name="fighter"/>, <paramref name="scale"/> times the size of a plain fighter's.</summary>
    public static SideRing Attach(Game game, Transform fighter, UnitAnimator? animator, FightSide side, float scale)
    {
        var kept = shared.Get(game);
        if (kept == null)
        {
            kept = (RingMesh(), new Material("side ring", ShaderKind.Unlit) { Color = Color.White });
            shared.Set(game, kept);
        }
        var (mesh, material) = kept.Value;
        var o = new SceneObject(game, "Side Ring", fighter);
        o.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        o.Transform.LocalScale = new Vector3(scale, 1f, scale);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        r.Tint = StatePalette.Side(ComfortOptions.Of(game).ColourVision, side);
        var mark = o.AddComponent<SideRing>();
        (mark.ring, mark.animator, mark.side) = (r, animator, side);
        return mark;
    }

    private static Mesh RingMesh()
    {
        var b = new MeshBuilder { Color = new Color(0.08f, 0.08f, 0.1f) };
        MeshLibrary.AddRing(b, FighterLook.RingInner - FighterLook.RingEdge, FighterLook.RingInner, 24);
        MeshLibrary.AddRing(b, FighterLook.RingOuter, FighterLook.RingOuter + FighterLook.RingEdge, 24);
        b.Color = Color.White;
        MeshLibrary.AddRing(b, FighterLook.RingInner, FighterLook.RingOuter, 24);
        return b.Build("side ring");
    }
}
