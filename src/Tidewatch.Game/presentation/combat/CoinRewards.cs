using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using Units;
using VelmorHelpers;
using VelmorHelpers.AddMoneyText;
using Waves;
using GameFlow;

namespace Looks;

/// <summary>
/// What a raider's death shows of its pay: the burst of coin sparks where it fell, a burst of interface coins
/// flying from there to the coin counter, and the floating "+coins" over it. The raider has already paid its
/// coins when this plays; the counter shows them as the flying coins land.
/// </summary>
public sealed class CoinReward : Component, IFeedbackPlayer
{
    /// <summary>At most this many coins tossed for one death.</summary>
    public const int MaxTossed = 12;

    public Effect? sparks;
    public int coins;

    /// <summary>A kill paying at least this much also tosses coins into the coin counter.</summary>
    public int bigKillCoins = 20;

    public CoinFlightConfig? toss;

    public void Init() => sparks?.Init();

    public void Play()
    {
        sparks?.Play();
        var at = Transform.Position + new Vector3(0, 1f, 0);
        AddTextC.GenerateText(coins, at);
        if (toss != null && coins >= bigKillCoins) Toss(at);
        var cam = Camera.Main(Game);
        if (cam == null || CoinsAnimator.Instance is not { } animator) return;
        var s = cam.WorldToScreenPoint(at);
        if (s.Z <= 0f) return;
        // The coins carry the pay to the counter, which shows it as they land.
        animator.Animate(new Vector2(s.X, s.Y), null, Math.Min(CoinsAnimator.CoinsPerBurst, Math.Max(1, coins)), coins);
    }

    /// <summary>How many coins a kill paying <paramref name="pay"/> tosses.</summary>
    public static int TossedFor(int pay, CoinFlightConfig config) => Math.Clamp(pay / Math.Max(1, config.CostForCoin), 1, MaxTossed);

    private void Toss(Vector3 at)
    {
        if (CoinsPool.Instance is not { } pool || CoinFlightTarget.Instance is not { } target) return;
        var n = TossedFor(coins, toss!);
        for (var i = 0; i < n; i++)
        {
            var coin = pool.PopItem(Transform);
            coin.Transform.Position = at;
            coin.JumpUpAndMove(target.Transform, toss!, null);
        }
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
        onLoading ??= _ =>
        {
            CoinsAnimator.Instance?.Recall();
            CoinsPool.Instance?.Recall();
            AddTextCBase.Current?.Recall();
            if (RepairLabel.Labels(Game) is { } labels && labels.Exists()) labels.Recall();
        };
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
        AddTextCBase.Current?.Warm(Math.Max(8, worst));
        CoinsPool.Instance?.Warm(Math.Min(4 * CoinReward.MaxTossed, worst * CoinReward.MaxTossed));
        if (GameC.Instance?.DamagePerfectsPool is DamagePerfectsPool numbers && numbers.Exists()) numbers.Warm(Math.Max(16, worst * 2));
        // Each death pulses the coin icons with a new sequence while the one it cut short waits for the tween
        // stage to go back: a crowd dying in one frame takes a sequence and its tweens for each of them.
        if (CoinsAnimator.Instance is { } coins && coins.Exists()) TweenEngine.Of(coins.Game).Reserve(worst * 2, worst);
    }

    /// <summary>
    /// The tossed coins of big kills (their pool, and the place in front of the camera under the coin counter
    /// they fly into) and the labels that stay over a base at its repair.
    /// </summary>
    public static void BuildTossedCoinsAndLabels(Game game, SceneObject pools)
    {
        var gold = LookMaterials.Lit(game, new Color(1f, 0.78f, 0.16f));
        var coin = game.Templates.Register<Coin>("tossed coin", g => Coin.Build(g, gold, 0.22f));
        pools.AddComponent<CoinsPool>(p => p.coinTemplate = coin);
        new SceneObject(game, "Coin Flight Target", pools.Transform).AddComponent<CoinFlightTarget>();
        pools.AddComponent<AddTextParentedC>(t =>
        {
            t.textPattern = "+{0} <sprite name=shield>";
            t.textColor = new Color(0.55f, 1f, 0.6f);
            t.showDuration = 1.8f;
            t.textAddY = 30f;
            t.sortOrder = 38;
        });
    }
}

/// <summary>
/// The label of a base's repair: the health it got back, over the building, kept over it while the camera moves
/// (the main scene's <see cref="AddTextParentedC"/>).
/// </summary>
public sealed class RepairLabel : Component, Bases.IRepairLook
{
    private static readonly ClassWide<AddTextParentedC?> labels = new(() => null);

    /// <summary>Height of the label's point over the base's foot.</summary>
    public float height = 6f;

    public void Show(Bases.Base repaired, int restored)
    {
        if (restored <= 0 || Labels(Game) is not { } texts) return;
        texts.Show(restored, Transform.Position + new Vector3(0, height, 0));
    }

    /// <summary>The main scene's labels over world points, found once.</summary>
    public static AddTextParentedC? Labels(Game game)
    {
        var l = labels.Get(game);
        if (l.Exists()) return l;
        l = game.Scenes.FindFirstObjectOfType<AddTextParentedC>();
        labels.Set(game, l);
        return l;
    }
}
