using Save;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;
using Tiles;
using VelmorHelpers;
using GameFlow;

namespace UI;

/// <summary>What the buy button needs of the level's squads: the price, whether a tile is free, the purchase.</summary>
public interface ISquadShop
{
    int NewSquadPrice { get; }
    bool CanGenerate { get; }
    void GenerateNewSquad(bool customTile);
}

/// <summary>The squads holder of the current level, reached through the scene controller unless another is given.</summary>
public sealed class LevelSquadShop(Func<SquadsHolder?>? holder = null) : ISquadShop
{
    private readonly Func<SquadsHolder?> holder = holder ?? (static () => SceneC.Instance?.SquadsHolder);

    public int NewSquadPrice => holder() is { } h ? h.NewSquadPrice : 0;
    public bool CanGenerate => holder() is { } h && h.CanGenerate;

    public void GenerateNewSquad(bool customTile) => holder()?.GenerateNewSquad(customTile);
}

/// <summary>The sprites a button shows in its states; the pressed one is rewritten on every refresh of the buy button.</summary>
[Serializable]
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;
}

/// <summary>
/// The buy button: shows the next squad's price and greys out while the player cannot afford it or the board
/// is full; on a full board its caption and price give way to the layout's note that the board is full and
/// merging frees tiles. It stays clickable; a click that cannot buy does nothing.
/// </summary>
[Serializable]
public sealed class GenerateButton
{
    public UiButton? button;
    public UiImage? buttonImage;
    public Sprite? spriteActive;
    public Sprite? spriteInactive;
    public Sprite? spriteActivePressed;
    public Sprite? spriteInactivePressed;
    public UiText? buttonText;

    /// <summary>The caption above the price, hidden with it while the board is full.</summary>
    public UiText? captionText;

    /// <summary>The full board's note, shown instead of the caption and the price.</summary>
    public UiText? fullText;

    /// <summary>Rich text with one <c>{0}</c> that receives the price.</summary>
    public string textFormat = "{0}";

    public SpriteState spriteState;

    /// <summary>Where purchases go; the current level's squads holder unless set.</summary>
    public ISquadShop shop = new LevelSquadShop();

    private bool canBuy;
    private Action? clickHandler;
    private Action? refreshHandler;
    private Action<int>? refreshWithArgument;
    private StoredValue<int>? coins;

    /// <summary>The last computed state: a click would buy.</summary>
    public bool CanBuy => canBuy;

    public void Init()
    {
        clickHandler ??= Click;
        button?.OnClick.AddListener(clickHandler);
    }

    /// <summary>Refreshes at every planning start, coin change, tile change and purchase.</summary>
    public void Subscribe()
    {
        refreshHandler ??= Refresh;
        refreshWithArgument ??= _ => Refresh();
        GameC.OnPlanningStart += refreshWithArgument;
        if (SaveLoadSystem.HasData)
        {
            coins = SLS.Data.Progress.Coins;
            coins.OnValueChanged += refreshWithArgument;
        }
        TilesHolder.S_OnTileChargedState += refreshHandler;
        // A purchase raises the price after the coins were taken; this shows the new price whoever bought.
        SquadsHolder.OnGenerateSquad += refreshHandler;
    }

    public void Unsubscribe()
    {
        if (refreshHandler == null || refreshWithArgument == null) return;
        GameC.OnPlanningStart -= refreshWithArgument;
        if (coins != null) coins.OnValueChanged -= refreshWithArgument;
        coins = null;
        TilesHolder.S_OnTileChargedState -= refreshHandler;
        SquadsHolder.OnGenerateSquad -= refreshHandler;
    }

    public void Release()
    {
        if (clickHandler != null) button?.OnClick.RemoveListener(clickHandler);
    }

    /// <summary>The button's click: buys when it can, then refreshes.</summary>
    public void Click()
    {
        if (!canBuy || PlayControl.IsWorldPaused) return;
        shop.GenerateNewSquad(false);
        Refresh();
    }

    public void Refresh()
    {
        var price = shop.NewSquadPrice;
        var money = SaveLoadSystem.HasData ? SLS.Data.Progress.Coins.Value : 0;
        var full = !shop.CanGenerate;
        canBuy = !full && money >= price;
        buttonText?.SetFormatted(textFormat, price);
        if (fullText != null && fullText.SceneObject.ActiveSelf != full)
        {
            fullText.SceneObject.SetActive(full);
            buttonText?.SceneObject.SetActive(!full);
            captionText?.SceneObject.SetActive(!full);
        }
        spriteState.pressedSprite = canBuy ? spriteActivePressed : spriteInactivePressed;
        if (buttonImage != null) buttonImage.Sprite = canBuy ? spriteActive : spriteInactive;
        if (button == null) return;
        button.HighlightedSprite = spriteState.highlightedSprite;
        button.PressedSprite = spriteState.pressedSprite;
        button.DisabledSprite = spriteState.disabledSprite;
    }
}

/// <summary>
/// Lets the first tutorial lock and free the start button (it raises this; the start button listens), and tells
/// the tutorial when the locked button is pressed.
/// </summary>
public static class FightButtonGate
{
    private static readonly ClassWide<Action<bool>?> onCanFightButtonStateChange = new();
    private static readonly ClassWide<Action?> onLockedPress = new();

    /// <summary>The start button was pressed (or its key) while locked: nothing started.</summary>
    public static event Action? OnLockedPress
    {
        add => onLockedPress.Value += value;
        remove => onLockedPress.Value -= value;
    }

    public static void LockedPress() => onLockedPress.Value?.Invoke();

    public static event Action<bool>? OnCanFightButtonStateChange
    {
        add => onCanFightButtonStateChange.Value += value;
        remove => onCanFightButtonStateChange.Value -= value;
    }

    /// <summary>Called by the tutorial: false locks the start button, true frees it.</summary>
    public static void SetCanFight(bool can) => onCanFightButtonStateChange.Value?.Invoke(can);
}

/// <summary>
/// The start button: starts the attack unless the tutorial has locked it; a locked press starts nothing and is
/// reported through <see cref="FightButtonGate.OnLockedPress"/> (the tutorial's shade and padlock show the lock).
/// </summary>
[Serializable]
public sealed class StartButton
{
    public UiButton? button;
    public bool active = true;

    /// <summary>What a click runs; the current level's scene controller's attack start unless set.</summary>
    public Action startAttack = static () => SceneC.Instance?.StartAttack();

    private Action? clickHandler;
    private Action<bool>? gateHandler;

    public void Init()
    {
        gateHandler ??= can => active = can;
        FightButtonGate.OnCanFightButtonStateChange += gateHandler;
        clickHandler ??= Click;
        button?.OnClick.AddListener(clickHandler);
    }

    public void Release()
    {
        if (gateHandler != null) FightButtonGate.OnCanFightButtonStateChange -= gateHandler;
        if (clickHandler != null) button?.OnClick.RemoveListener(clickHandler);
    }

    /// <summary>Starts the attack unless the tutorial locked the button or the world is paused.</summary>
    public void Click()
    {
        if (PlayControl.IsWorldPaused) return;
        if (active) startAttack();
        else FightButtonGate.LockedPress();
    }
}

/// <summary>
/// The planning panel: the buy and the start button, popped in at every planning start and out at every
/// attack start. Owns the two buttons' state; reads the coins, the tiles and the squads holder.
/// </summary>
public sealed class PlanningUI : UIBaseBehaviour
{
    public GenerateButton generateButton = new();
    public StartButton startButton = new();
    private Action<int>? showHandler;
    private Action<int>? hideHandler;

    public override void Init()
    {
        base.Init();
        generateButton.Init();
        startButton.Init();
    }

    protected override void FirstFrame()
    {
        showHandler = _ => Show();
        hideHandler = _ => Hide();
        GameC.OnPlanningStart += showHandler;
        GameC.OnAttackStart += hideHandler;
        generateButton.Subscribe();
        // Built after this planning phase began (inside a level scene, beside its scene controller): catch up.
        if (GameC.Instance?.IsPlanning == true)
        {
            Show();
            generateButton.Refresh();
        }
    }

    public override void Show()
    {
        base.Show();
        SetButtonsPressable(true);
    }

    /// <summary>The buttons take no more taps while the panel pops out: a second tap on start would start the attack again.</summary>
    public override void Hide()
    {
        base.Hide();
        SetButtonsPressable(false);
    }

    private void SetButtonsPressable(bool on)
    {
        if (generateButton.button != null) generateButton.button.Interactable = on;
        if (startButton.button != null) startButton.button.Interactable = on;
    }

    protected override void Destroyed()
    {
        generateButton.Unsubscribe();
        generateButton.Release();
        startButton.Release();
        if (showHandler != null) GameC.OnPlanningStart -= showHandler;
        if (hideHandler != null) GameC.OnAttackStart -= hideHandler;
    }

    /// <summary>
    /// Builds the panel from content/ui/planning.json under <paramref name="parent"/>: the buy button's label
    /// text is its <see cref="GenerateButton.textFormat"/>, its faces are the green and grey button sprites.
    /// The panel starts hidden and shows itself at the next planning start.
    /// </summary>
    public static PlanningUI Create(Game game, ISquadShop? shop = null, Action? startAttack = null, Transform? parent = null, string layoutName = PlanningLayouts.Planning)
    {
        ButtonFaces.Ensure(game);
        var layout = PlanningLayout.Layout.Load(game, parent, layoutName);
        var panel = layout.Get(PlanningLayout.Panel);
        var buy = layout.Get(PlanningLayout.Buy);
        var label = layout.Get(PlanningLayout.Label);
        var format = label.Text;
        var sprites = UiSystem.Of(game).Sprites;
        var startWidget = layout.Get(PlanningLayout.Start);
        return layout.Root.SceneObject.AddComponent<PlanningUI>(p =>
        {
            p.content = panel.Transform;
            p.disableOnStart = true;
            p.appearDuration = 0.35f;
            p.hideDuration = 0.2f;
            p.appearEase = Tidewatch.Platform.Tweening.Ease.OutBack;
            p.hideEase = Tidewatch.Platform.Tweening.Ease.InBack;
            p.generateButton.button = buy;
            p.generateButton.buttonImage = layout.Get(PlanningLayout.BuyImage);
            p.generateButton.buttonText = label;
            p.generateButton.captionText = layout.Get(PlanningLayout.Caption);
            p.generateButton.fullText = layout.Get(PlanningLayout.Full);
            p.generateButton.textFormat = format;
            p.generateButton.spriteActive = sprites.Find("button_green");
            p.generateButton.spriteActivePressed = sprites.Find("button_green_pressed");
            p.generateButton.spriteInactive = sprites.Find("button_grey");
            p.generateButton.spriteInactivePressed = sprites.Find("button_grey_pressed");
            p.generateButton.spriteState.highlightedSprite = null;
            if (shop != null) p.generateButton.shop = shop;
            p.startButton.button = startWidget;
            if (startAttack != null) p.startButton.startAttack = startAttack;
        });
    }
}

/// <summary>The names of the planning phase's layout files under content/ui/.</summary>
public static class PlanningLayouts
{
    public const string Planning = "planning";
    public const string SquadBadge = "squad_badge";
    public const string CameraArea = "camera_area";
    public const string WavePreview = "wave_preview";

    /// <summary>The planning phase's layouts, each declared below; the content check reads them.</summary>
    public static IReadOnlyList<ScreenLayout> All => [PlanningLayout.Layout, WavePreviewLayout.Layout, SquadBadgeLayout.Layout, CameraAreaLayout.Layout];
}

/// <summary>content/ui/planning.json: the planning panel's buy and fight buttons.</summary>
public static class PlanningLayout
{
    public static readonly ScreenLayout Layout = new(PlanningLayouts.Planning)
    {
        Rules = layout => layout.Find<UiText>(Label.Path) is { } label && !label.Text.Contains("{0}", StringComparison.Ordinal)
            ? [LayoutFault.At(Label.Path, "the label's text is the price format and needs a {0} for the price")]
            : [],
    };
    public static readonly WidgetPath<UiRect> Panel = Layout.Widget<UiRect>("Panel");
    public static readonly WidgetPath<UiButton> Buy = Layout.Widget<UiButton>("Panel/Buy");
    public static readonly WidgetPath<UiImage> BuyImage = Layout.Widget<UiImage>("Panel/Buy");
    public static readonly WidgetPath<UiText> Label = Layout.Widget<UiText>("Panel/Buy/Label");
    public static readonly WidgetPath<UiText> Caption = Layout.Widget<UiText>("Panel/Buy/Caption");
    public static readonly WidgetPath<UiText> Full = Layout.Widget<UiText>("Panel/Buy/Full");
    public static readonly WidgetPath<UiButton> Start = Layout.Widget<UiButton>("Panel/Start");
}

/// <summary>content/ui/squad_badge.json: a squad's tier and type over its head, on a world-space canvas.</summary>
public static class SquadBadgeLayout
{
    public static readonly ScreenLayout Layout = new(PlanningLayouts.SquadBadge)
    {
        Rules = layout => layout.Canvas is not { RenderMode: CanvasRenderMode.WorldSpace }
            ? [new LayoutFault(null, "$.canvas", "the squad badge needs a world-space canvas (\"canvas\": { \"renderMode\": \"worldSpace\" })")]
            : [],
    };
    public static readonly WidgetPath<UiRect> Content = Layout.Widget<UiRect>("Content");
    public static readonly WidgetPath<UiText> Tier = Layout.Widget<UiText>("Content/Tier");
    public static readonly WidgetPath<UiImage> Type = Layout.Widget<UiImage>("Content/Type");
}

/// <summary>content/ui/camera_area.json: the area whose drags turn the camera.</summary>
public static class CameraAreaLayout
{
    public static readonly ScreenLayout Layout = new(PlanningLayouts.CameraArea);
    public static readonly WidgetPath<EventTrigger> Area = Layout.Widget<EventTrigger>("Area");
}

/// <summary>content/ui/wave_preview.json: the coming wave's list, whose one row is the model of every row.</summary>
public static class WavePreviewLayout
{
    public static readonly ScreenLayout Layout = new(PlanningLayouts.WavePreview)
    {
        Rules = layout => layout.Find<UiText>(Count.Path) is { } count && !count.Text.Contains("{0}", StringComparison.Ordinal)
            ? [LayoutFault.At(Count.Path, "the count's text is its format and needs a {0} for the count")]
            : [],
    };
    public static readonly WidgetPath<UiRect> Panel = Layout.Widget<UiRect>("Panel");
    public static readonly WidgetPath<UiRect> Row = Layout.Widget<UiRect>("Panel/Row");
    public static readonly WidgetPath<UiImage> RowIcon = Layout.Widget<UiImage>("Panel/Row/Icon");
    public static readonly WidgetPath<UiText> RowName = Layout.Widget<UiText>("Panel/Row/Name");
    public static readonly WidgetPath<UiText> Count = Layout.Widget<UiText>("Panel/Row/Count");
}
