using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using Tidewatch.Platform.UI;

namespace VelmorHelpers.AddMoneyText;

/// <summary>One floating label: its rich text, and where it is in its show (kept by the controller that shows it).</summary>
public sealed class AddText : Component
{
    public UiText? Text;

    internal float clock;
    internal Vector3 point;
    internal Vector2 start;

    /// <summary>Under <paramref name="parent"/>, active and fully opaque.</summary>
    public AddText Setup(Transform parent)
    {
        Transform.SetParent(parent, keepWorldValues: false);
        SceneObject.SetActive(true);
        if (Text != null)
        {
            Text.Alpha = 1f;
            Text.Enabled = true;
        }
        return this;
    }

    public AddText HideToPool()
    {
        SceneObject.SetActive(false);
        return this;
    }

    /// <summary>A label for a floating text: bold, outlined, centred, not in the way of the pointer.</summary>
    public static AddText Build(Game game, float fontSize, Color color)
    {
        var o = new SceneObject(game, "Floating Text");
        o.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.SizeDelta = new Vector2(220f, 44f);
        });
        var t = o.AddComponent<UiText>(t =>
        {
            t.FontSize = fontSize;
            t.Bold = true;
            t.RichText = true;
            t.Wrap = false;
            t.HorizontalAlign = TextHorizontalAlign.Center;
            t.VerticalAlign = TextVerticalAlign.Middle;
            t.Color = color;
            t.Effect = TextEffect.Outline;
            t.EffectColor = new Color(0.1f, 0.06f, 0.02f, 0.95f);
            t.RaycastTarget = false;
        });
        return o.AddComponent<AddText>(a => a.Text = t);
    }
}

/// <summary>The idle labels of a floating-text controller: prepared ones first, new copies of the template when none is idle.</summary>
[Serializable]
public sealed class AddTextPool
{
    public Transform? textParent;
    public Template<AddText>? textTemplate;
    public List<AddText> preps = new();
    private readonly Queue<AddText> pool = new();

    public int IdleCount => pool.Count;
    public int CreatedCount { get; private set; }

    /// <summary>Hides and queues every prepared label.</summary>
    public void Init()
    {
        foreach (var p in preps)
        {
            if (!p.Exists()) continue;
            p.HideToPool();
            pool.Enqueue(p);
        }
    }

    /// <summary>An idle label, or a new copy of the template, under <see cref="textParent"/>, active and opaque.</summary>
    public AddText PopItem()
    {
        AddText item;
        if (pool.Count > 0) item = pool.Dequeue();
        else
        {
            if (textTemplate == null || textParent == null) throw new InvalidOperationException("the floating texts have no template or parent to copy into");
            item = textTemplate.CreateCopy(textParent);
            CreatedCount++;
        }
        return item.Setup(textParent!);
    }

    public void PushItem(AddText item)
    {
        if (!item.Exists()) return;
        item.HideToPool();
        pool.Enqueue(item);
    }

    /// <summary>Makes idle labels until <paramref name="count"/> are made in all.</summary>
    public void Warm(int count)
    {
        if (textTemplate == null || textParent == null) return;
        while (CreatedCount + preps.Count < count)
        {
            var item = textTemplate.CreateCopy(textParent);
            CreatedCount++;
            item.HideToPool();
            pool.Enqueue(item);
        }
    }
}

/// <summary>
/// Floating texts: a pooled label shown for an amount over a world point, on an interface layer of its own. The
/// class-wide <see cref="GenerateText"/> goes to the scene's one registered controller, whichever kind it is.
/// </summary>
public abstract class AddTextCBase : ProtectedSceneSingleton<AddTextCBase>
{
    /// <summary>The sprite the construction pattern names; the game's coin sprite under that name.</summary>
    public const string MoneySprite = "qnh_money";

    public AddTextPool pool = new();

    /// <summary>The label's text with one placeholder for the amount (the construction pattern has none).</summary>
    public string textPattern = "+20<sprite name=" + MoneySprite + ">";

    public float fontSize = 30f;
    public Color textColor = new(1f, 0.9f, 0.35f);
    public int sortOrder = 39;

    // The labels showing now, in the order they started; room for the usual few is made with the controller.
    protected readonly List<AddText> shown = new(16);

    public int ActiveLabels => shown.Count;

    /// <summary>Shows a label for <paramref name="cost"/> over the world point <paramref name="pointOnScene"/>.</summary>
    public static void GenerateText(int cost, Vector3 pointOnScene) => Instance?.Show(cost, pointOnScene);

    /// <summary>The controller <see cref="GenerateText"/> reaches, if the scenes hold one.</summary>
    public static AddTextCBase? Current => Instance;

    private bool spriteNamed;

    protected override void Created()
    {
        base.Created();
        if (pool.textParent == null)
        {
            var o = new SceneObject(Game, "Floating Texts", Transform);
            o.AddComponent<Canvas>(c =>
            {
                c.ScaleMode = CanvasScaleMode.ConstantPixelSize;
                c.ScaleFactor = 1f;
                c.SortOrder = sortOrder;
            });
            pool.textParent = o.AddComponent<UiRect>(r =>
            {
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = Vector2.One;
                r.SizeDelta = Vector2.Zero;
            }).Transform;
        }
        if (pool.textTemplate == null)
        {
            var size = fontSize;
            var color = textColor;
            pool.textTemplate = new Template<AddText>($"{Name} text", g => AddText.Build(g, size, color));
        }
        pool.Init();
    }

    /// <summary>Makes labels (and the layer's room for them) until <paramref name="count"/> can show at once.</summary>
    public void Warm(int count)
    {
        pool.Warm(count);
        if (shown.Capacity < count) shown.Capacity = count;
        pool.textParent?.SceneObject.GetComponent<Canvas>()?.Reserve(count + 1);
    }

    /// <summary>Shows a label for <paramref name="cost"/> over the world point <paramref name="pointOnScene"/>.</summary>
    public void Show(int cost, Vector3 pointOnScene)
    {
        var cam = Camera.Main(Game);
        if (cam == null) return;
        var s = cam.WorldToScreenPoint(pointOnScene);
        if (s.Z <= 0f) return;
        if (!spriteNamed)
        {
            // The coin sprite is made with the interface, after the controller: named at the first label.
            spriteNamed = true;
            var sprites = UiSystem.Of(Game).Sprites;
            if (sprites.Find(MoneySprite) == null && sprites.Find("coin") is { } coin) sprites.Add(new Sprite(MoneySprite, coin.Texture, coin.PixelRect, coin.Border));
        }
        var label = pool.PopItem();
        label.clock = 0f;
        label.point = pointOnScene;
        label.start = new Vector2(s.X, s.Y);
        label.Text!.SetFormatted(textPattern, cost);
        Begin(label);
        Step(label, cam);
        shown.Add(label);
    }

    protected override void Frame()
    {
        if (shown.Count == 0) return;
        var cam = Camera.Main(Game);
        var dt = Time.DeltaTime;
        for (var i = 0; i < shown.Count; i++)
        {
            var label = shown[i];
            if (!label.Exists())
            {
                shown.RemoveAt(i--);
                continue;
            }
            label.clock += dt;
            if (label.clock < Duration)
            {
                Step(label, cam);
                continue;
            }
            shown.RemoveAt(i--);
            pool.PushItem(label);
        }
    }

    /// <summary>Every label showing goes back to the pool.</summary>
    public void Recall()
    {
        foreach (var label in shown) pool.PushItem(label);
        shown.Clear();
    }

    /// <summary>How long a label shows, in seconds of game time.</summary>
    protected abstract float Duration { get; }

    /// <summary>A label just taken from the pool, its start on screen known.</summary>
    protected virtual void Begin(AddText label) { }

    /// <summary>Places and fades a label at its <see cref="AddText.clock"/>; <paramref name="cam"/> may be gone.</summary>
    protected abstract void Step(AddText label, Camera? cam);

    protected float Progress(AddText label) => Math.Clamp(label.clock / MathF.Max(Duration, 1e-4f), 0f, 1f);
}

/// <summary>
/// The rising floating text: it starts <see cref="textAddY"/> pixels over the point's place on screen, rises
/// <see cref="textYUp"/> pixels with <see cref="textUpEase"/> and fades out over <see cref="textUpDuration"/>.
/// </summary>
public sealed class AddTextC : AddTextCBase
{
    public float textAddY = 120f;
    public float textUpDuration = 1f;
    public EaseSpec textUpEase = Ease.OutSine;
    public float textYUp = 100f;

    protected override float Duration => textUpDuration;

    protected override void Begin(AddText label) => label.start.Y -= textAddY;

    protected override void Step(AddText label, Camera? cam)
    {
        var k = Progress(label);
        // Interface positions run from the top-left corner, y downwards, as screen pixels do.
        label.Text!.Rect.AnchoredPosition = new Vector2(label.start.X, label.start.Y - textYUp * textUpEase.Evaluate(k));
        label.Text.Alpha = 1f - k;
    }
}

/// <summary>
/// The floating text that stays over its world point: every frame it is placed at the point's place on screen
/// (so it keeps to the point while the camera turns or zooms), fading out over <see cref="showDuration"/>.
/// </summary>
public sealed class AddTextParentedC : AddTextCBase
{
    public float showDuration = 1f;

    /// <summary>Pixels over the point's place on screen.</summary>
    public float textAddY;

    protected override float Duration => showDuration;

    protected override void Step(AddText label, Camera? cam)
    {
        label.Text!.Alpha = 1f - Progress(label);
        if (cam == null) return;
        var s = cam.WorldToScreenPoint(label.point);
        // Behind the camera the label has no place on screen: it waits, unseen, for the point to come back.
        label.Text.Enabled = s.Z > 0f;
        if (s.Z > 0f) label.Text.Rect.AnchoredPosition = new Vector2(s.X, s.Y - textAddY);
    }
}
