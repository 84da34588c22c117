using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using Tidewatch.Platform.UI;

namespace VelmorHelpers;

/// <summary>
/// The coin counter as the flying coins see it: where it stands on screen, and the coins they carry to it. The
/// balance itself changes when a raider dies; the counter holds the carried coins back from what it shows until
/// they land, so it ticks as they arrive.
/// </summary>
public interface ICoinCounterPlace
{
    /// <summary>The counter's icon in screen pixels from the top-left corner; false while it is not on screen.</summary>
    bool TryGetScreenPosition(out Vector2 screen);

    /// <summary>A burst carrying <paramref name="amount"/> coins of the balance has left for the counter.</summary>
    void CoinsOnTheWay(int amount);

    /// <summary><paramref name="amount"/> of the carried coins reached the counter (or were called back with their burst).</summary>
    void CoinsLanded(int amount);
}

/// <summary>
/// Bursts of interface coins: each pops out around a screen point and then flies to the coin counter's place, one
/// frame after the other, after which the caller is told. Coins come from a pool filled once; a burst that finds
/// fewer idle coins than it asks for flies with those it finds (none at all: it reports at once), so many deaths
/// together thin the bursts out instead of failing. The balance changes when a raider dies, never when its coins
/// arrive: a burst given the coins it carries tells the counter, which shows them as each coin lands. The coins
/// fly to where the counter stands on every frame, so a resized window or interface still catches them. Distances
/// are in pixels of a 1080-wide screen, scaled to the real width.
/// </summary>
public sealed class CoinsAnimator : SceneSingleton<CoinsAnimator>
{
    private struct Flight
    {
        public UiRect Rect;
        public int Burst;
        public int WaitFrames;
        public float Clock;
        public Vector2 From;
        public Vector2 Pop;
        public float Duration;
        public int Value;
        public bool Flying;
        public bool Active;
    }

    private struct Burst
    {
        public int Left;
        public Action? OnComplete;
    }

    public const int CoinsPerBurst = 10;

    public float radius = 110f;
    public float delayTime;
    public float popUpTime = 0.22f;
    public float moveDelay = 0.08f;
    public EaseSpec popupEase = Ease.OutQuad;
    public EaseSpec moveEase = Ease.InQuad;
    public float moveSpeed = 1000f;
    public float coinSize = 34f;

    /// <summary>Where coins go until the interface names the counter's place: near the top-left corner.</summary>
    public Vector2 fallbackTarget = new(64f, 52f);

    public ICoinCounterPlace? counterPlace;

    private readonly Random random = new(20261224);
    private Flight[] flights = [];
    private Burst[] bursts = new Burst[32];
    private readonly Stack<int> idle = new();
    private UiRect? layer;

    public int IdleCoins => idle.Count;
    public int PoolSize => flights.Length;
    public int CoinsInFlight => flights.Length - idle.Count;

    /// <summary>The place coins fly to, in screen pixels.</summary>
    public Vector2 TargetScreenPosition => counterPlace != null && counterPlace.TryGetScreenPosition(out var p) ? p : fallbackTarget;

    /// <summary>Makes the pool of <paramref name="count"/> coins on an interface layer of their own (once).</summary>
    public void Warm(int count)
    {
        if (flights.Length >= count) return;
        if (layer == null)
        {
            var o = new SceneObject(Game, "Coin Flights", Transform);
            o.AddComponent<Canvas>(c =>
            {
                c.ScaleMode = CanvasScaleMode.ConstantPixelSize;
                c.ScaleFactor = 1f;
                c.SortOrder = 40;
            });
            layer = o.AddComponent<UiRect>(r =>
            {
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = Vector2.One;
                r.SizeDelta = Vector2.Zero;
            });
        }
        var sprite = UiSystem.Of(Game).Sprites.Find("coin");
        var old = flights;
        flights = new Flight[count];
        // The layer and every coin of it may show at once.
        layer.SceneObject.GetComponent<Canvas>()?.Reserve(count + 1);
        Array.Copy(old, flights, old.Length);
        for (var i = old.Length; i < count; i++)
        {
            var coin = new SceneObject(Game, "Coin", layer.Transform);
            var rect = coin.AddComponent<UiRect>(r =>
            {
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = Vector2.Zero;
                r.Pivot = new Vector2(0.5f, 0.5f);
                r.SizeDelta = new Vector2(coinSize);
            });
            coin.AddComponent<UiImage>(img =>
            {
                img.Sprite = sprite;
                img.Color = sprite == null ? new Color(1f, 0.82f, 0.2f) : Color.White;
                img.RaycastTarget = false;
            });
            coin.SetActive(false);
            flights[i] = new Flight { Rect = rect };
            idle.Push(i);
        }
    }

    /// <summary>
    /// A burst of up to <paramref name="count"/> coins from <paramref name="spawnPosition"/> (screen pixels) to the
    /// counter; <paramref name="onComplete"/> runs once, when the last coin has arrived. The coins share
    /// <paramref name="value"/> coins of the balance, which the counter shows as they land (none: decoration
    /// only). Returns how many fly.
    /// </summary>
    public int Animate(Vector2 spawnPosition, Action? onComplete, int count = CoinsPerBurst, int value = 0)
    {
        var burst = FreeBurst();
        // Reduced motion: no coin travels; the counter, which changed at the death, still hears of the arrival.
        var n = ComfortOptions.Of(Game).ReduceMotion ? 0 : Math.Min(count, idle.Count);
        if (burst < 0 || n == 0)
        {
            onComplete?.Invoke();
            return 0;
        }
        bursts[burst] = new Burst { Left = n, OnComplete = onComplete };
        var k = Coefficient;
        var target = TargetScreenPosition;
        value = Math.Max(0, value);
        if (value > 0) counterPlace?.CoinsOnTheWay(value);
        for (var i = 0; i < n; i++)
        {
            var index = idle.Pop();
            ref var f = ref flights[index];
            var angle = (float)(random.NextDouble() * Math.PI * 2);
            var r = MathF.Sqrt((float)random.NextDouble());
            f.Burst = burst;
            f.WaitFrames = i + 1;
            f.Clock = -delayTime;
            f.From = spawnPosition;
            f.Pop = spawnPosition + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r * radius * k;
            // The first coins carry the remainder, so the counter has all of it when the last one lands.
            f.Value = value / n + (i < value % n ? 1 : 0);
            f.Duration = Vector2.Distance(f.Pop, target) / MathF.Max(moveSpeed * k, 1f);
            f.Flying = false;
            f.Active = true;
            Place(f.Rect, spawnPosition, 1f);
        }
        return n;
    }

    private float Coefficient => Math.Max(1, Game.Screen.Width) / 1080f;

    private int FreeBurst()
    {
        for (var i = 0; i < bursts.Length; i++)
        {
            if (bursts[i].Left == 0) return i;
        }
        return -1;
    }

    protected override void Frame()
    {
        if (idle.Count == flights.Length) return;
        var dt = Time.DeltaTime;
        var land = TargetScreenPosition;
        for (var i = 0; i < flights.Length; i++)
        {
            ref var f = ref flights[i];
            if (!f.Active) continue;
            if (f.WaitFrames > 0)
            {
                if (--f.WaitFrames == 0) f.Rect.SceneObject.SetActive(true);
                continue;
            }
            f.Clock += dt;
            if (f.Clock < 0f) continue;
            if (!f.Flying)
            {
                var k = Math.Clamp(f.Clock / MathF.Max(popUpTime, 1e-4f), 0f, 1f);
                Place(f.Rect, Vector2.Lerp(f.From, f.Pop, popupEase.Evaluate(k)), 1f + 0.25f * k);
                if (k < 1f) continue;
                f.Flying = true;
                f.Clock = -moveDelay;
                continue;
            }
            var m = Math.Clamp(f.Clock / MathF.Max(f.Duration, 1e-4f), 0f, 1f);
            Place(f.Rect, Vector2.Lerp(f.Pop, land, moveEase.Evaluate(m)), 1.25f - 0.45f * m);
            if (m < 1f) continue;
            Arrive(i);
        }
    }

    private void Arrive(int index)
    {
        ref var f = ref flights[index];
        f.Active = false;
        f.Rect.SceneObject.SetActive(false);
        idle.Push(index);
        if (f.Value > 0) counterPlace?.CoinsLanded(f.Value);
        ref var b = ref bursts[f.Burst];
        if (--b.Left > 0) return;
        var cb = b.OnComplete;
        b.OnComplete = null;
        cb?.Invoke();
    }

    /// <summary>
    /// Every coin still flying goes back to the pool; their bursts end without being reported, and the counter is
    /// given what they carried at once.
    /// </summary>
    public void Recall()
    {
        var carried = 0;
        for (var i = 0; i < flights.Length; i++)
        {
            ref var f = ref flights[i];
            if (!f.Active) continue;
            f.Active = false;
            f.Rect.SceneObject.SetActive(false);
            carried += f.Value;
            idle.Push(i);
        }
        if (carried > 0) counterPlace?.CoinsLanded(carried);
        for (var i = 0; i < bursts.Length; i++) bursts[i] = default;
    }

    private static void Place(UiRect rect, Vector2 screen, float scale)
    {
        // Interface positions run from the top-left corner, y downwards, as screen pixels do.
        rect.AnchoredPosition = screen;
        rect.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
