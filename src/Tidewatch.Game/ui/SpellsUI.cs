using Spells;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;
using GameFlow;

namespace UI;

/// <summary>
/// The spell bar at the bottom of the screen: one button per spell of the spells file, in its order (the fireball
/// first), each a copy of the layout's one slot. The buttons stand side by side, centred; when the row is wider
/// than the canvas has room for (many spells, a large interface) the bar shrinks until it fits.
/// Every attack start resets and shows the buttons (as the tutorials allow); every wave end hides them, and so
/// does every planning start and level load, which end an attack that was left without a wave end. Lives in
/// the main scene; each button fetches its launcher from the level that is loaded.
/// </summary>
public sealed class SpellsUI : Component
{
    /// <summary>Room between two buttons, and kept to the canvas's sides, in canvas units.</summary>
    public const float Gap = 22f;

    public List<SpellUIUnit> units = new();
    public UiRect? root;
    public UiRect? bar;
    private System.Numerics.Vector2 laidOutFor;
    private int laidOutCount = -1;
    private Action<int>? onAttackStart;
    private Action<bool>? onWaveEnd;
    private Action<int>? onAttackLeft;

    public SpellUIUnit GetFireballUnit() => units[0];

    /// <summary>The fireball button's centre on screen (pixels, z 0), where the spell tutorial's hand starts.</summary>
    public System.Numerics.Vector3 FireballButtonScreenPoint()
    {
        if (units.Count == 0 || GetFireballUnit().moveObj is not { } rect) return System.Numerics.Vector3.Zero;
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

    /// <summary>The button of the spell of that name (as the spells file writes it), or null.</summary>
    public SpellUIUnit? UnitOf(string name)
    {
        foreach (var u in units)
        {
            if (string.Equals(u.spellName, name, StringComparison.OrdinalIgnoreCase)) return u;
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

    protected override void LateFrame() => LayOut();

    /// <summary>
    /// Stands the buttons side by side about the bar's middle and shrinks the bar when the row is wider than the
    /// canvas less a gap at each side, or on the small canvas of a large interface; done again only when the canvas's
    /// size or the number of buttons changed.
    /// </summary>
    public void LayOut()
    {
        if (root == null || bar == null || units.Count == 0) return;
        var canvas = root.Size;
        if (canvas.X <= 0f || (canvas == laidOutFor && units.Count == laidOutCount)) return;
        laidOutFor = canvas;
        laidOutCount = units.Count;
        var slotWidth = units[0].content?.SceneObject.GetComponent<UiRect>()?.SizeDelta.X ?? 0f;
        var step = slotWidth + Gap;
        var width = step * units.Count;
        for (var i = 0; i < units.Count; i++)
        {
            if (units[i].content?.SceneObject.GetComponent<UiRect>() is { } slot) slot.AnchoredPosition = new System.Numerics.Vector2((i - (units.Count - 1) * 0.5f) * step, 0f);
        }
        bar.SizeDelta = new System.Numerics.Vector2(width, bar.SizeDelta.Y);
        var room = canvas.X - 2f * Gap;
        var scale = width > room && room > 0f ? room / width : 1f;
        // A large interface's canvas: the bar a little smaller, as the compact HUD is, so the island keeps more of the picture.
        if (canvas.Y < ScreenReflow.CompactBelowHeight) scale = MathF.Min(scale, ScreenReflow.CompactSpellBarScale);
        bar.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
    }

    /// <summary>Builds the bar from content/ui/spells.json: a copy of its slot for every spell of <paramref name="spells"/>, in its order.</summary>
    public static SpellsUI Create(Game game, SpellsContent spells, Transform? parent = null)
    {
        ButtonFaces.Ensure(game);
        var layout = SpellBarLayout.Layout.Load(game, parent);
        var bar = layout.Get(SpellBarLayout.Bar);
        var ui = layout.Root.SceneObject.AddComponent<SpellsUI>(s => (s.root, s.bar) = (layout.Root, bar));
        var sprites = UiSystem.Of(game).Sprites;
        foreach (var config in spells.All)
        {
            var slotRect = ui.units.Count == 0 ? layout.Get(SpellBarLayout.Slot) : layout.BuildCopy(Slot, bar.Transform);
            slotRect.SceneObject.Name = config.ShownTitle;
            // A part of this spell's copy of the slot.
            T Part<T>(WidgetPath<T> part) where T : Component =>
                (part.Path == Slot ? slotRect.Transform : slotRect.Transform.Find(part.Below(SpellBarLayout.Slot)))?.SceneObject.GetComponent<T>()
                ?? throw new UiLayoutException(layout.File, part.Path, $"has no {typeof(T).Name}");
            var label = Part(SpellBarLayout.LockLabel);
            var icon = Part(SpellBarLayout.Icon);
            if (sprites.Find(config.Icon) is { } sprite) icon.Sprite = sprite;
            else game.Log.Warning($"{SpellsContent.File}: the {config.Name} spell's icon '{config.Icon}' is not an icon of {IconsFile}; its button keeps the slot's");
            // The badge shows the player's key for this button.
            var badge = Part(SpellBarLayout.KeyLabel);
            var action = KeyBindings.SpellAction(ui.units.Count);
            badge.SceneObject.AddComponent<KeyCaption>(c => (c.label, c.action) = (badge, action));
            var unit = bar.SceneObject.AddComponent<SpellUIUnit>(u =>
            {
                u.type = config.Type;
                u.spellName = config.Name;
                u.content = slotRect.Transform;
                u.disableOnStart = true;
                u.appearDuration = 0.3f;
                u.hideDuration = 0.2f;
                u.unscaled = true;
                u.appearEase = Tidewatch.Platform.Tweening.Ease.OutBack;
                u.hideEase = Tidewatch.Platform.Tweening.Ease.InBack;
                u.trigger = Part(SpellBarLayout.SlotTrigger);
                u.moveObj = Part(SpellBarLayout.Move);
                u.mainImage = icon;
                u.greyed.Add(Part(SpellBarLayout.Rim));
                u.greyed.Add(Part(SpellBarLayout.RimFace));
                u.loadingSlider = Part(SpellBarLayout.Fill);
                u.lockObj = Part(SpellBarLayout.Lock).SceneObject;
                u.lockText = label;
                u.lockTextFormat = label.Text;
                u.worldRequired = config.WorldRequired;
                u.previewZonePercent = spells.PreviewZonePercent;
            });
            ui.units.Add(unit);
        }
        ui.LayOut();
        var keys = layout.Root.SceneObject.AddComponent<SpellBarKeys>(k => k.bar = ui);
        if (game.Scenes.FindFirstObjectOfType<GameKeys>() is { } gameKeys)
        {
            gameKeys.spellKey = keys.PickKey;
            gameKeys.spellCancel = keys.CancelPick;
        }
        return ui;
    }

    public const string Layout = "spells";

    /// <summary>The layout's one button, copied for every spell.</summary>
    public const string Slot = "Bar/Slot";

    public const string IconsFile = "ui/icons.json";
}
