using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;
using VelmorHelpers.Springs;

namespace Tiles;

/// <summary>Bounces the tile's content to a scale on a spring: bigger when selected, hinted or entered. Owns the content's scale.</summary>
[Serializable]
public class SpringTileVisualizer : ITileVisualizer, ISteppedVisualizer
{
    public Transform? content;
    public ParticleSystem? matchHintParticle;
    public ParticleSystem? selectedParticle;
    public SpringFloatHandler spring = new();
    public float defaultValue = 1f;
    public float selectedValue = 1.15f;
    public float highlightedValue = 1.1f;
    public float mergeHighlightedValue = 1.2f;
    public float matchHintValue = 1.07f;

    /// <summary>The tile carries a match hint.</summary>
    public bool matches;

    public void Init(ITile tile, TilesSystem tilesSystem) => Init();

    public void Init()
    {
        if (content.Exists()) spring.Value = content!.LocalScale.X;
        Reset();
    }

    /// <summary>
    /// One frame: the spring starts from the content's scale as it is now (so other scale changes blend in),
    /// moves on game time and writes the scale back.
    /// </summary>
    public virtual void Step(GameTime time)
    {
        if (!content.Exists()) return;
        spring.Value = content!.LocalScale.X;
        spring.Step(time);
        var v = spring.Value;
        content.LocalScale = new Vector3(v, v, v);
    }

    /// <summary>Back to rest, or to the match hint when the tile carries one.</summary>
    public virtual void Reset()
    {
        if (matches) SetMatchHint();
        else ForceReset();
    }

    public virtual void ForceReset()
    {
        matches = false;
        spring.GoalValue = defaultValue;
        if (matchHintParticle.Exists()) matchHintParticle!.Stop();
        if (selectedParticle.Exists()) selectedParticle!.Stop();
    }

    public virtual void SetSelected()
    {
        spring.GoalValue = selectedValue;
        if (selectedParticle.Exists()) selectedParticle!.Play();
    }

    public virtual void SetMatchHint()
    {
        matches = true;
        spring.GoalValue = matchHintValue;
        if (matchHintParticle.Exists()) matchHintParticle!.Play();
    }

    public virtual void SetHighlighted() => spring.GoalValue = highlightedValue;

    public virtual void SetMergeHighlighted() => spring.GoalValue = mergeHighlightedValue;

    public virtual void SetErrorHighlighted()
    {
    }

    public void Release()
    {
    }
}

/// <summary>
/// Colours the tile's plate by the interaction state, and fades the plate in at every planning start and out
/// at every attack start, so the board shows only while the player plans. Owns the plate material's colour.
/// </summary>
[Serializable]
public class ColorTileVisualizer : ITileVisualizer
{
    public MeshRenderer? renderer;
    public DoAnimationParams<EaseSpec> activateParams = new(0.4f, Ease.OutQuad);
    public DoAnimationParams<EaseSpec> hideParams = new(0.3f, Ease.InQuad);
    public Color defaultCol = new(1f, 1f, 1f, 0.35f);
    public Color selectedCol = new(1f, 1f, 1f, 0.8f);
    public Color matchHintCol = new(1f, 0.85f, 0.3f, 0.6f);
    public Color highlightedCol = new(0.5f, 1f, 0.5f, 0.7f);
    public Color mergeHighlightedCol = new(1f, 0.8f, 0.2f, 0.9f);
    public Color errorHighlightedCol = new(1f, 0.3f, 0.25f, 0.7f);
    private Action<int>? onPlanningStart;
    private Action<int>? onAttackStart;
    private TweenHandle fade;

    private Material? Material => renderer.Exists() && renderer!.MaterialCount > 0 ? renderer.Material : null;

    public void Init(ITile tile, TilesSystem tilesSystem) => Init();

    public void Init()
    {
        Reset();
        onPlanningStart = _ => FadeAlpha(defaultCol.A, activateParams);
        onAttackStart = _ => FadeAlpha(0f, hideParams);
        GameFlow.GameC.OnPlanningStart += onPlanningStart;
        GameFlow.GameC.OnAttackStart += onAttackStart;
    }

    private void FadeAlpha(float alpha, DoAnimationParams<EaseSpec> p)
    {
        var m = Material;
        if (m == null) return;
        fade.Kill();
        fade = m.AlphaTo(alpha, p).LinkTo(renderer!);
    }

    private void Set(Color c)
    {
        var m = Material;
        if (m != null) m.Color = c;
    }

    public void Reset() => Set(defaultCol);
    public void ForceReset() => Set(defaultCol);
    public void SetSelected() => Set(selectedCol);
    public void SetMatchHint() => Set(Palette(TileHighlight.MatchHint, matchHintCol));
    public void SetHighlighted() => Set(Palette(TileHighlight.Move, highlightedCol));
    public void SetMergeHighlighted() => Set(Palette(TileHighlight.Merge, mergeHighlightedCol));
    public void SetErrorHighlighted() => Set(Palette(TileHighlight.Error, errorHighlightedCol));

    /// <summary>A state's colour in the player's colour-vision palette.</summary>
    private Color Palette(TileHighlight state, Color designed) =>
        renderer.Exists() ? StatePalette.Tile(ComfortOptions.Of(renderer!.Game).ColourVision, state, designed) : designed;

    /// <summary>Detaches from the game controller's events, if it is still there.</summary>
    public void Release()
    {
        if (GameFlow.GameC.Instance == null) return;
        if (onPlanningStart != null) GameFlow.GameC.OnPlanningStart -= onPlanningStart;
        if (onAttackStart != null) GameFlow.GameC.OnAttackStart -= onAttackStart;
    }

    /// <summary>Puts the plate back to its resting colour when it shows another (a preview after editing the settings).</summary>
    public void RefreshPreview()
    {
        var m = Material;
        if (m == null) return;
        var c = m.Color;
        var d = (c.R - defaultCol.R) * (c.R - defaultCol.R) + (c.G - defaultCol.G) * (c.G - defaultCol.G)
            + (c.B - defaultCol.B) * (c.B - defaultCol.B) + (c.A - defaultCol.A) * (c.A - defaultCol.A);
        if (d >= 1e-10f) m.Color = defaultCol;
    }
}

/// <summary>
/// A translucent circle of the held squad's attack radius around the tile: shown around the pressed squad's
/// tile and around every tile the held squad is dragged over. Owns the circle's scale, colour and switch.
/// </summary>
[Serializable]
public class RangeTileVisualizer : ITileVisualizer
{
    public Transform? spriteWrapper;
    public MeshRenderer? rangeSprite;
    public Color selectedColor = new(1f, 1f, 1f, 0.3f);
    public Color highlightedColor = new(0.6f, 1f, 0.6f, 0.3f);
    public DoAnimationParams<EaseSpec> showParams = new(0.25f, Ease.OutQuad);
    public DoAnimationParams<EaseSpec> hideParams = new(0.2f, Ease.InQuad);
    public bool shown;
    public ITile? tile;
    public Vector3 defaultScale = Vector3.One;
    public TilesSystem? tilesSystem;
    public TweenHandle showTween;
    public TweenHandle hideTween;
    private Action? hideCallback;

    private Material? Material => rangeSprite.Exists() && rangeSprite!.MaterialCount > 0 ? rangeSprite.Material : null;

    /// <summary>
    /// Keeps the tile and the tile system, and makes scale 1 of the circle mean one metre in the world whatever
    /// the tile's own scale: the wrapper is taken out of its parent, set to scale 1 and put back keeping its
    /// world size, and that local scale is the unit.
    /// </summary>
    public void Init(ITile tile, TilesSystem tilesSystem)
    {
        this.tile = tile;
        this.tilesSystem = tilesSystem;
        hideCallback = () =>
        {
            if (spriteWrapper.Exists()) spriteWrapper!.SceneObject.SetActive(false);
        };
        if (!spriteWrapper.Exists()) return;
        var parent = spriteWrapper!.Parent;
        spriteWrapper.SetParent(null, true);
        spriteWrapper.LocalScale = Vector3.One;
        spriteWrapper.SetParent(parent, true);
        defaultScale = spriteWrapper.LocalScale;
        spriteWrapper.Rotation = Quaternion.Identity;
    }

    private void Show(Color color, float radius)
    {
        shown = true;
        hideTween.Kill();
        if (!spriteWrapper.Exists()) return;
        spriteWrapper!.SceneObject.SetActive(true);
        spriteWrapper.LocalScale = defaultScale * radius;
        var m = Material;
        if (m == null) return;
        showTween.Kill();
        m.Color = color with { A = 0f };
        showTween = m.AlphaTo(color.A, showParams).LinkTo(rangeSprite!);
    }

    public void SetSelected()
    {
        if (tile?.Squad is { } squad) Show(selectedColor, squad.Config.SquadAttackTriggerRadius);
    }

    /// <summary>The held squad's reach, previewed from this tile.</summary>
    public void SetHighlighted()
    {
        if (tilesSystem?.RootTile?.Squad is { } held) Show(highlightedColor, held.Config.SquadAttackTriggerRadius);
    }

    public void SetMergeHighlighted() => SetHighlighted();

    /// <summary>Stops a fade-in and fades out from the alpha it reached; the circle switches off at the end.</summary>
    public void ForceReset()
    {
        showTween.Kill();
        if (!shown) return;
        var m = Material;
        hideTween.Kill();
        if (m == null)
        {
            hideCallback?.Invoke();
            return;
        }
        hideTween = m.AlphaTo(0f, hideParams).LinkTo(rangeSprite!).OnComplete(hideCallback);
    }

    public void Reset() => ForceReset();

    public void SetMatchHint()
    {
    }

    public void SetErrorHighlighted()
    {
    }

    public void Release()
    {
    }
}

/// <summary>
/// The tile's looks: the spring bounce, the plate colour and the range circle together, with a light haptic
/// tap when a squad is picked up and when the held squad enters an empty tile.
/// </summary>
[Serializable]
public class SpringRangeColorTileVisualizer : ITileVisualizer, ISteppedVisualizer
{
    public SpringTileVisualizer spring = new();
    public ColorTileVisualizer color = new();
    public RangeTileVisualizer range = new();

    public void Init(ITile tile, TilesSystem tilesSystem)
    {
        spring.Reset();
        color.Init();
        range.Init(tile, tilesSystem);
    }

    public void Step(GameTime time) => spring.Step(time);

    public void ForceReset()
    {
        spring.ForceReset();
        color.Reset();
        range.ForceReset();
    }

    public void Reset()
    {
        spring.Reset();
        color.Reset();
        range.ForceReset();
    }

    public void SetSelected()
    {
        Haptics.Light();
        spring.SetSelected();
        color.SetSelected();
        range.SetSelected();
    }

    public void SetMatchHint()
    {
        spring.SetMatchHint();
        color.SetMatchHint();
    }

    public void SetHighlighted()
    {
        Haptics.Light();
        spring.SetHighlighted();
        color.SetHighlighted();
        range.SetHighlighted();
    }

    public void SetMergeHighlighted()
    {
        spring.SetMergeHighlighted();
        color.SetMergeHighlighted();
        range.SetHighlighted();
    }

    public void SetErrorHighlighted()
    {
        spring.SetErrorHighlighted();
        color.SetErrorHighlighted();
    }

    public void Release() => color.Release();

    /// <summary>Lets the colour part put the plate back to its resting colour after the settings changed.</summary>
    public void RefreshPreview() => color.RefreshPreview();
}
