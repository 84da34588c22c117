using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;

namespace Units;

/// <summary>
/// A floating damage number over a hit raider: "-" and the health it lost, rising by <see cref="moveUpOffset"/>
/// while it fades, then back to its pool. A number destroyed with its level (it floats at the scene's root)
/// is simply gone: nothing puts it back.
/// </summary>
public sealed class DamagePerfect : Component, IPoolable
{
    private static readonly string[] Figures = BuildFigures(1000);

    public WorldText? text;
    public DoAnimationParams<EaseSpec> moveUpParams = new(0.8f, Ease.OutQuad);
    public float moveUpOffset = 0.9f;
    private float age = -1f;
    private Vector3 start;
    private DamagePerfectsPool? pool;

    public bool IsShowing => age >= 0f;

    /// <summary>Shows "-<paramref name="damage"/>" at <paramref name="spawnPos"/>, rising and fading, then back to the game's pool.</summary>
    public void SetDamageAndThrow(int damage, Vector3 spawnPos) =>
        Show(damage, spawnPos, GameFlow.GameC.Instance?.DamagePerfectsPool as DamagePerfectsPool);

    /// <summary>Shows "-<paramref name="amount"/>" at <paramref name="position"/>; returns to <paramref name="owner"/> when done.</summary>
    public void Show(int amount, Vector3 position, DamagePerfectsPool? owner)
    {
        pool = owner;
        start = position;
        age = 0f;
        Transform.Position = position;
        if (text != null)
        {
            text.Text = amount >= 0 && amount < Figures.Length ? Figures[amount] : "-" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.Alpha = 1f;
        }
    }

    protected override void Frame()
    {
        if (age < 0f) return;
        age += Time.DeltaTime;
        var k = Math.Clamp(age / MathF.Max(moveUpParams.Duration, 1e-4f), 0f, 1f);
        var e = moveUpParams.Ease.Evaluate(k);
        Transform.Position = start + new Vector3(0, moveUpOffset * e, 0);
        if (text != null) text.Alpha = 1f - e;
        if (k < 1f) return;
        age = -1f;
        if (pool.Exists()) pool!.PushItem(this);
        else SceneObject.Destroy(SceneObject);
    }

    private static string[] BuildFigures(int n)
    {
        var a = new string[n];
        for (var i = 0; i < n; i++) a[i] = "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>The look of a number: large warm white text with a thick dark outline, readable on grass, sand and sea.</summary>
    public static DamagePerfect Build(Game game)
    {
        var o = new SceneObject(game, "Damage Figure");
        var t = o.AddComponent<WorldText>();
        t.Size = 0.5f;
        t.Color = new Color(1f, 0.93f, 0.55f);
        t.OutlineColor = new Color(0.12f, 0.02f, 0.02f, 1f);
        var d = o.AddComponent<DamagePerfect>();
        d.text = t;
        return d;
    }
}

/// <summary>The pool of floating damage figures the game controller owns.</summary>
public sealed class DamagePerfectsPool : BasePool<DamagePerfect>
{
    /// <summary>Shows a figure for a hit; nothing when the running game has no pool.</summary>
    public static void ShowAt(int amount, Vector3 position)
    {
        if (GameFlow.GameC.Instance?.DamagePerfectsPool is not DamagePerfectsPool p || !p.Exists()) return;
        p.PopItem(null).Show(amount, position, p);
    }

    /// <summary>Makes the pool hold at least <paramref name="count"/> idle numbers, so that a fight makes none.</summary>
    public void Warm(int count)
    {
        var made = new List<DamagePerfect>();
        while (IdleCount + made.Count < count) made.Add(PopItem(null));
        foreach (var d in made) PushItem(d);
    }
}
