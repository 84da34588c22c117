using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;

namespace Units;

/// <summary>A unit's tier look by colour: the body's own material darkens by 0.14 on every channel per tier.</summary>
public class Reskiner : IUnitReskiner
{
    public MeshRenderer? bodyRenderer;
    public Color baseColor = new(1f, 1f, 1f, 1f);

    public virtual void ReskinByTier(int tier)
    {
        if (!bodyRenderer.Exists()) return;
        var d = tier * 0.14f;
        bodyRenderer!.OwnMaterial(0).Color = new Color(baseColor.R - d, baseColor.G - d, baseColor.B - d, baseColor.A - d);
    }

    public virtual void ReskinByTierInstantly(int tier) => ReskinByTier(tier);
}

/// <summary>
/// The tier look every soldier has: its body and weapon meshes swap per pair of tiers (tiers 0 and 1 the first
/// look, 2 and 3 the second, and so on); the lists need one entry per pair up to the highest tier. A tier past the
/// lists keeps their last look.
/// </summary>
public sealed class MeshReskiner : Reskiner
{
    public MeshRenderer? weaponRenderer;
    public MeshRenderer? weaponFilter;
    public bool useFilterForWeapon;
    public List<Mesh> meshesBody = new();
    public List<Mesh> meshesWeapon = new();

    public override void ReskinByTier(int tier)
    {
        var i = Math.Max(0, tier / 2);
        if (bodyRenderer.Exists() && meshesBody.Count > 0) bodyRenderer!.Mesh = meshesBody[Math.Min(i, meshesBody.Count - 1)];
        var weapon = useFilterForWeapon ? weaponFilter : weaponRenderer;
        if (!weapon.Exists() || meshesWeapon.Count == 0) return;
        weapon!.Mesh = meshesWeapon[Math.Min(i, meshesWeapon.Count - 1)];
    }

    public override void ReskinByTierInstantly(int tier) => ReskinByTier(tier);
}
