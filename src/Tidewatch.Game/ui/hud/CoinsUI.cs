using System.Numerics;
using Tidewatch.Platform;
using Quenth.UI;
using Save;
using Tidewatch.Platform.UI;
using VelmorHelpers;

namespace UI;

/// <summary>
/// The coin balance of the HUD, in plain digits, rewritten at every change of the saved coins. It is also the
/// place the flying coins go (<see cref="ICoinCounterPlace"/>): the coins a burst carries are held back from the
/// digits until they land, so the counter ticks as they arrive; spending shows at once. A rise of the number is
/// reported once a frame (<see cref="OnShownGrew"/>), after every change of that frame, so a death that pays
/// and sends its coins off in one go is no rise at all until they land.
/// </summary>
public sealed class CoinsUI : BaseUIBehaviour, ICoinCounterPlace
{
    public UiText? coinsText;

    /// <summary>The coin icon the flying coins aim at; the digits when not set.</summary>
    public UiRect? icon;

    private Action<int>? write;
    private StoredValue<int>? coins;
    private int held;
    private int reported = int.MinValue;

    /// <summary>The number on the counter.</summary>
    public int Shown { get; private set; }

    /// <summary>Coins of the balance still flying to the counter.</summary>
    public int Held => held;

    /// <summary>Raised at the end of a frame in which the number on the counter rose, with the new number.</summary>
    public event Action<int>? OnShownGrew;

    public override void Init()
    {
        base.Init();
        if (!SaveLoadSystem.HasData) return;
        coins = SLS.Data.Progress.Coins;
        coins.OnValueChanged += write ??= Write;
        Write(coins.Value);
        reported = Shown;
    }

    private void Write(int value)
    {
        Shown = Math.Max(0, value - held);
        coinsText?.SetNumber(Shown);
    }

    public bool TryGetScreenPosition(out Vector2 screen)
    {
        screen = default;
        var at = icon ?? coinsText?.Rect;
        if (!at.Exists() || at!.Canvas == null || !at.SceneObject.ActiveInHierarchy) return false;
        screen = at.LocalToScreenPoint(at.LocalRect.Center);
        return true;
    }

    public void CoinsOnTheWay(int amount)
    {
        held += Math.Max(0, amount);
        if (coins != null) Write(coins.Value);
    }

    public void CoinsLanded(int amount)
    {
        held = Math.Max(0, held - Math.Max(0, amount));
        if (coins != null) Write(coins.Value);
    }

    protected override void LateFrame()
    {
        if (coins == null || Shown == reported) return;
        var grew = Shown > reported;
        reported = Shown;
        if (grew) OnShownGrew?.Invoke(Shown);
    }
}
