using Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Tweening;
using Tidewatch.Platform.UI;

namespace VelmorHelpers;

/// <summary>
/// A lock bought with coins: a click with enough coins takes the price, shrinks the lock away, plays the
/// unlock effect and reports it; with too few it flashes an error and changes nothing. Once open it stays open.
/// </summary>
public sealed class Unlocker : Component
{
    public int price = 100;
    public UiText? priceText;
    public Transform? @lock;
    public float hideDuration = 0.3f;
    public EaseSpec hideEase = Ease.InBack;
    public SceneObject? unlockParticle;
    public TapReceiver? tapReceiver;
    private Action? onUnlock;
    private Action? clickHandler;
    private Action? lockHidden;

    public event Action? OnUnlock { add => onUnlock += value; remove => onUnlock -= value; }

    /// <summary>The lock has been opened (bought, or shown open).</summary>
    public bool IsUnlocked { get; private set; }

    /// <summary>Keeps the receiver, listens to its clicks and shows the price. Returns false.</summary>
    public bool Init(TapReceiver receiver)
    {
        if (tapReceiver.Exists() && clickHandler != null) tapReceiver!.OnClick -= clickHandler;
        tapReceiver = receiver;
        clickHandler ??= OnClick;
        receiver.OnClick += clickHandler;
        receiver.Init();
        priceText?.SetNumber(price);
        return false;
    }

    protected override void Destroyed()
    {
        if (tapReceiver.Exists() && clickHandler != null) tapReceiver!.OnClick -= clickHandler;
    }

    public void OnClick()
    {
        // Opening twice would take the price twice.
        if (IsUnlocked) return;
        var coins = SLS.Data.Progress.Coins;
        if (coins.Value < price)
        {
            if (tapReceiver.Exists()) tapReceiver!.ErrorEffect();
            else Vibrate.Error();
            return;
        }
        IsUnlocked = true;
        coins.Value -= price;
        if (@lock.Exists())
        {
            lockHidden ??= () =>
            {
                if (@lock.Exists()) @lock!.SceneObject.SetActive(false);
            };
            @lock!.ScaleTo(0f, hideDuration).SetEase(hideEase).OnComplete(lockHidden);
        }
        if (unlockParticle.Exists()) unlockParticle!.SetActive(true);
        onUnlock?.Invoke();
    }

    /// <summary>For content that is already open when shown: the lock goes at once.</summary>
    public void SetUnlockedInstant()
    {
        IsUnlocked = true;
        if (@lock.Exists()) @lock!.SceneObject.SetActive(false);
    }
}
