using Spells;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;
using GameFlow;

namespace UI;

/// <summary>
/// The spell bar at the bottom of the screen: one button per spell, in the bar's order (the fireball first).
/// Every attack start resets and shows the buttons (as the tutorials allow); every wave end hides them, and so
/// does every planning start and level load, which end an attack that was left without a wave end. Lives in
/// the main scene; each button fetches its launcher from the level that is loaded.
/// </summary>
public sealed class SpellsUI : Component
{
    /// <summary>The bar's order: fireball, arrows, freeze.</summary>
    public static readonly SpellType[] Order = [SpellType.Fireball, SpellType.Arrows, SpellType.Freeze];

    public List<SpellUIUnit> units = new();
    private Action<int>? onAttackStart;
    private Action<bool>? onWaveEnd;
    private Action<int>? onAttackLeft;

    public SpellUIUnit GetFireballUnit() => units[0];

    /// <summary>The fireball button's centre on screen (pixels, z 0), where the spell tutorial's hand starts.</summary>
    public System.Numerics.Vector3 FireballButtonScreenPoint()
    {
        if (UnitOf(SpellType.Fireball)?.moveObj is not { } rect) return System.Numerics.Vector3.Zero;
        var p = rect.LocalToScreenPoint(rect.LocalRect.Center);
        return new System.Numerics.Vector3(p.X, p.Y, 0f);
    }

    public SpellUIUnit? UnitOf(SpellType type)
    {
        foreach (var u in units)
        {
            if (u.type == type) return u;
        }
        return null;
    }

    protected override void FirstFrame()
    {
        onAttackStart = _ =>
        {
            foreach (var u in units) u.ShowOnAttackStart();
        };
        onWaveEnd = _ => HideAll();
        onAttackLeft = _ => HideAll();
        GameC.OnAttackStart += onAttackStart;
        GameC.OnWaveEnd += onWaveEnd;
        GameC.OnPlanningStart += onAttackLeft;
        GameC.OnLevelStartLoading += onAttackLeft;
        foreach (var u in units) u.Init();
    }

    private void HideAll()
    {
        foreach (var u in units) u.HideOnWavEnd();
    }

    /// <summary>Builds the bar from content/ui/spells.json with the spells' levels and the aiming zone of <paramref name="spells"/>.</summary>
    public static SpellsUI Create(Game game, SpellsContent spells, Transform? parent = null)
    {
        ButtonFaces.Ensure(game);
        var layout = UiLayoutLoader.Load(game, Layout, parent);
        var bar = layout.Get<UiRect>("Bar");
        var ui = layout.Root.SceneObject.AddComponent<SpellsUI>();
        foreach (var type in Order)
        {
            var slot = SlotName(type);
            var slotRect = layout.Get<UiRect>($"Bar/{slot}");
            var config = spells.ConfigOf(type);
            var label = layout.Get<UiText>($"Bar/{slot}/Move/Lock/Label");
            // The badge shows the player's key for this button.
            var badge = layout.Get<UiText>($"Bar/{slot}/Move/Key/Label");
            badge.SceneObject.AddComponent<KeyCaption>(c => (c.label, c.action) = (badge, GameAction.Spell1 + ui.units.Count));
            var unit = bar.SceneObject.AddComponent<SpellUIUnit>(u =>
            {
                u.type = type;
                u.content = slotRect.Transform;
                u.disableOnStart = true;
                u.appearDuration = 0.3f;
                u.hideDuration = 0.2f;
                u.unscaled = true;
                u.appearEase = Tidewatch.Platform.Tweening.Ease.OutBack;
                u.hideEase = Tidewatch.Platform.Tweening.Ease.InBack;
                u.trigger = layout.Get<EventTrigger>($"Bar/{slot}");
                u.moveObj = layout.Get<UiRect>($"Bar/{slot}/Move");
                u.mainImage = layout.Get<UiImage>($"Bar/{slot}/Move/Icon");
                u.greyed.Add(layout.Get<UiImage>($"Bar/{slot}/Move/Rim"));
                u.greyed.Add(layout.Get<UiImage>($"Bar/{slot}/Move/Rim/Face"));
                u.loadingSlider = layout.Get<UiImage>($"Bar/{slot}/Move/Fill");
                u.lockObj = layout.Get<UiRect>($"Bar/{slot}/Move/Lock").SceneObject;
                u.lockText = label;
                u.lockTextFormat = label.Text;
                u.worldRequired = config.WorldRequired;
                u.previewZonePercent = spells.PreviewZonePercent;
            });
            ui.units.Add(unit);
        }
        var keys = layout.Root.SceneObject.AddComponent<SpellBarKeys>(k => k.bar = ui);
        if (game.Scenes.FindFirstObjectOfType<GameKeys>() is { } gameKeys)
        {
            gameKeys.spellKey = keys.PickKey;
            gameKeys.spellCancel = keys.CancelPick;
        }
        return ui;
    }

    public const string Layout = "spells";

    public static string SlotName(SpellType type) => type switch
    {
        SpellType.Fireball => "Fireball",
        SpellType.Arrows => "Arrows",
        _ => "Freeze",
    };
}
