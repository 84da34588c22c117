using System.Numerics;
using Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Tweening;

namespace UI;

/// <summary>
/// Pulses the coin icons when the number on the counter grows, which is as flying coins land on it (the
/// <see cref="CoinsUI"/> beside it), or when the balance grows where there is no counter; spending does not pulse.
/// </summary>
public sealed class CoinsPulseUI : Component
{
    public Transform[] pulseObjects = [];
    public Vector2 pulseMinMax = new(1f, 1.25f);
    public float pulseDuration = 0.5f;
    public int previousCoinsCount;
    public SequenceHandle sequence;
    private Action<int>? onChanged;
    private Action<int>? onGrew;
    private CoinsUI? counter;

    /// <summary>Pulses begun, for tests and readouts.</summary>
    public int Pulses { get; private set; }

    protected override void FirstFrame()
    {
        if (!SaveLoadSystem.HasData) return;
        counter = GetComponent<CoinsUI>();
        if (counter != null)
        {
            counter.OnShownGrew += onGrew ??= _ => Pulse();
            return;
        }
        var coins = SLS.Data.Progress.Coins;
        previousCoinsCount = coins.Value;
        coins.OnValueChanged += onChanged ??= OnCoinsChanged;
    }

    protected override void Destroyed()
    {
        if (counter != null && onGrew != null) counter.OnShownGrew -= onGrew;
        if (onChanged != null && SaveLoadSystem.HasData) SLS.Data.Progress.Coins.OnValueChanged -= onChanged;
    }

    private void OnCoinsChanged(int coins)
    {
        if (coins > previousCoinsCount) Pulse();
        previousCoinsCount = coins;
    }

    private void Pulse()
    {
        sequence.Kill();
        sequence = TweenEngine.Of(Game).Sequence();
        foreach (var t in pulseObjects)
        {
            if (!t.Exists()) continue;
            t.LocalScale = new Vector3(pulseMinMax.X, pulseMinMax.X, 1f);
            sequence.Join(t.ScaleTo(new Vector3(pulseMinMax.Y, pulseMinMax.Y, 1f), pulseDuration).SetEase(Ease.OutElastic));
        }
        sequence.SetInterfaceTime();
        Pulses++;
    }
}
