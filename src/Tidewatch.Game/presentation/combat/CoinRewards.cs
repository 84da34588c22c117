using System.Numerics;
using GameFlow;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using Units;
using VelmorHelpers;
using Waves;

namespace Looks;

/// <summary>
/// What a raider's death shows of its pay: the burst of coin sparks where it fell, a burst of interface coins
/// flying from there to the coin counter, and the floating "+coins" over it. The raider has already paid its
/// coins when this plays; the counter shows them as the flying coins land.
/// </summary>
public sealed class CoinReward : Component, IFeedbackPlayer
{
    public EffectPlayer? sparks;
    public int coins;

    public void Init() => sparks?.Init();

    public void Play()
    {
        sparks?.Play();
        var at = Transform.Position + new Vector3(0, 1f, 0);
        AddTextC.GenerateText(coins, at);
        var cam = Camera.Main(Game);
        if (cam == null || CoinsAnimator.Instance is not { } animator) return;
        var s = cam.WorldToScreenPoint(at);
        if (s.Z <= 0f) return;
        // The coins carry the pay to the counter, which shows it as they land.
        animator.Animate(new Vector2(s.X, s.Y), null, Math.Min(CoinsAnimator.CoinsPerBurst, Math.Max(1, coins)), coins);
    }
}

/// <summary>
/// The main scene's coin flights and reward texts: coins still in the air go back to their pool when a level
/// starts loading, and every level load makes sure the pools cover the level's largest wave.
/// </summary>
public sealed class CoinFlightsKeeper : Component
{
    /// <summary>Never more than this many coins at once, however large a wave: bursts thin out beyond it.</summary>
    public const int MaxCoins = 400;

    private Action<int>? onLoading;

    protected override void FirstFrame()
    {
        onLoading ??= _ => CoinsAnimator.Instance?.Recall();
        GameC.OnLevelStartLoading += onLoading;
    }

    protected override void Destroyed()
    {
        if (onLoading != null) GameC.OnLevelStartLoading -= onLoading;
    }

    /// <summary>Raiders of the level's largest wave.</summary>
    public static int LargestWave(LevelWavesContent waves, EnemiesContent enemies)
    {
        var worst = 0;
        foreach (var wave in waves.Waves)
        {
            var n = 0;
            foreach (var launch in wave.Launches)
            {
                if (enemies.Boats.TryGetValue(launch.Boat, out var boat)) n += boat.Count;
            }
            worst = Math.Max(worst, n);
        }
        return worst;
    }

    /// <summary>Pools for the worst wave of a level: every raider of it dying within one flight.</summary>
    public static void WarmFor(LevelWavesContent waves, EnemiesContent enemies)
    {
        var worst = LargestWave(waves, enemies);
        CoinsAnimator.Instance?.Warm(Math.Min(MaxCoins, worst * CoinsAnimator.CoinsPerBurst));
        AddTextC.Instance?.Warm(Math.Max(8, worst));
        if (GameC.Instance?.DamagePerfectsPool is DamagePerfectsPool numbers && numbers.Exists()) numbers.Warm(Math.Max(16, worst * 2));
        // Each death pulses the coin icons with a new sequence while the one it cut short waits for the tween
        // stage to go back: a crowd dying in one frame takes a sequence and its tweens for each of them.
        if (CoinsAnimator.Instance is { } coins && coins.Exists()) TweenEngine.Of(coins.Game).Reserve(worst * 2, worst);
    }
}
