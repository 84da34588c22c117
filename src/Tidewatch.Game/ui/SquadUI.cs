using System.Numerics;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;
using VelmorHelpers;

namespace UI;

/// <summary>
/// The badge above a squad, on a world-space canvas: the kind's icon and the tier counted from 1. Pops in and
/// out like every widget; turns with the main camera so it always reads flat on the screen. Owns its own
/// position, turn and labels.
/// </summary>
public sealed class SquadUI : UIBaseBehaviour, ISquadBadge
{
    /// <summary>From the tile centre to the badge's lower edge: just over the soldiers' heads, so the badge stays clear of the row behind.</summary>
    public Vector3 offset = new(0f, 1.3f, 0f);
    public UiText? tierText;
    public UiImage? typeImage;
    /// <summary>The icon of each kind's badge.</summary>
    public readonly Dictionary<SquadType, Sprite?> typeSprites = new();

    /// <summary>Turn with the main camera after every frame's updates.</summary>
    public bool faceCamera = true;

    private Camera? cameraCache;

    public void SetType(SquadType type)
    {
        if (!typeSprites.TryGetValue(type, out var sprite)) throw new ArgumentOutOfRangeException(nameof(type), type, "only Tank, Berserk, Archer and Catapult squads have a badge icon");
        if (typeImage != null) typeImage.Sprite = sprite;
    }

    /// <summary>Shows tier + 1, so a tier-0 squad reads "1".</summary>
    public void SetTier(int tier) => tierText?.SetNumber(tier + 1L);

    public void SetPos(Transform tileCenter) => Transform.Position = tileCenter.Position + offset;

    protected override void LateFrame()
    {
        if (!faceCamera) return;
        if (!cameraCache.Exists()) cameraCache = Camera.Main(Game);
        if (cameraCache != null) Transform.Rotation = cameraCache.Transform.Rotation;
    }

    /// <summary>
    /// Builds a badge from content/ui/squad_badge.json under <paramref name="parent"/> (a squad template calls
    /// this and sets the result as the squad's badge). It starts hidden; the squad shows it.
    /// </summary>
    public static SquadUI Create(Game game, Transform? parent = null, string layoutName = PlanningLayouts.SquadBadge, Func<SquadType, string>? iconOf = null)
    {
        ButtonFaces.Ensure(game);
        var layout = SquadBadgeLayout.Layout.Load(game, parent, layoutName);
        var sprites = UiSystem.Of(game).Sprites;
        return layout.Root.SceneObject.AddComponent<SquadUI>(b =>
        {
            b.content = layout.Get(SquadBadgeLayout.Content).Transform;
            b.disableOnStart = true;
            b.appearDuration = 0.25f;
            b.hideDuration = 0.15f;
            b.appearEase = Tidewatch.Platform.Tweening.Ease.OutBack;
            b.hideEase = Tidewatch.Platform.Tweening.Ease.InQuad;
            b.tierText = layout.Get(SquadBadgeLayout.Tier);
            b.typeImage = layout.Get(SquadBadgeLayout.Type);
            foreach (var kind in new[] { SquadType.Tank, SquadType.Berserk, SquadType.Archer, SquadType.Catapult })
                b.typeSprites[kind] = sprites.Find(iconOf?.Invoke(kind) ?? Units.UnitConfig.DefaultIcon(kind));
        });
    }
}
