using Quenth.UI;
using Save;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>The coin balance of the HUD, in plain digits, rewritten at every change of the saved coins.</summary>
public sealed class CoinsUI : BaseUIBehaviour
{
    public UiText? coinsText;
    private Action<int>? write;

    public override void Init()
    {
        base.Init();
        if (!SaveLoadSystem.HasData) return;
        var coins = SLS.Data.Progress.Coins;
        coins.OnValueChanged += write ??= Write;
        Write(coins.Value);
    }

    private void Write(int value) => coinsText?.SetNumber(value);
}
