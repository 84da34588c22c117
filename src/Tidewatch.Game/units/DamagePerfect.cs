using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using VelmorHelpers;

namespace Units;

/// <summary>A floating damage figure: rises and fades over its owner, then goes back to its pool.</summary>
public sealed class DamagePerfect : Component, IPoolable
{
    private static readonly string[] Figures = BuildFigures(1000);

    public WorldText? text;
    public float lifetime = 0.8f;
    public float rise = 0.9f;
    private float age = -1f;
    private Vector3 start;
    private DamagePerfectsPool? pool;

    public bool IsShowing => age >= 0f;

    /// <summary>Shows <paramref name="amount"/> at <paramref name="position"/>; returns to <paramref name="owner"/> when done.</summary>
    public void Show(int amount, Vector3 position, DamagePerfectsPool? owner)
    {
        pool = owner;
        start = position;
        age = 0f;
        Transform.Position = position;
        if (text != null)
        {
            text.Text = amount >= 0 && amount < Figures.Length ? Figures[amount] : amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.Alpha = 1f;
        }
    }

    protected override void Frame()
    {
        if (age < 0f) return;
        age += Time.DeltaTime;
        var k = Math.Clamp(age / lifetime, 0f, 1f);
        Transform.Position = start + new Vector3(0, rise * (1f - (1f - k) * (1f - k)), 0);
        if (text != null) text.Alpha = 1f - k * k;
        if (age < lifetime) return;
        age = -1f;
        if (pool.Exists()) pool!.PushItem(this);
        else SceneObject.Destroy(SceneObject);
    }

    private static string[] BuildFigures(int n)
    {
        var a = new string[n];
        for (var i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>The look of a figure: bold warm text with a dark outline.</summary>
    public static DamagePerfect Build(Game game)
    {
        var o = new SceneObject(game, "Damage Figure");
        var t = o.AddComponent<WorldText>();
        t.Size = 0.42f;
        t.Color = new Color(1f, 0.86f, 0.3f);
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
}
