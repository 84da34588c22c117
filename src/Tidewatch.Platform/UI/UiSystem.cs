using System.Numerics;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.Rendering;

namespace Tidewatch.Platform.UI;

/// <summary>
/// The UI of one game: its canvases, fonts and sprites; the layout pass; the pointer events (before the pointer
/// events on colliders, which it blocks through <see cref="InputState.UiHitTest"/>); the keyboard focus; and
/// the draw list a backend draws. Screen-wide blockers (<see cref="IUiPointerBlocker"/>) lie above every canvas
/// and take the pointer from widgets and colliders alike while they block. Frame place: pointer events at the start of the pointer-events stage (on the
/// layout drawn last frame, which is what the player saw), layout at the draw stage.
/// </summary>
public sealed class UiSystem : IGameService, IFrameStageHandler
{
    /// <summary>A press that moves this many pixels becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The player's interface scale (1 to 2) on top of every screen canvas's own scaling.</summary>
    public float UserScale
    {
        get => userScale;
        set => userScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : userScale;
    }

    private float userScale = 1f;

    /// <summary>
    /// The smallest canvas, in canvas units, that screen layouts are made for: the player's scale is kept only
    /// as far as every screen canvas stays at least this big, so a large interface size on a small window never
    /// makes the screens overlap or run off the window. Zero for no limit.
    /// </summary>
    public Vector2 MinimumCanvasUnits { get; set; }

    /// <summary>The scale a screen canvas gets on a screen of w by h pixels: its own, times the player's, within <see cref="MinimumCanvasUnits"/>.</summary>
    public float ScreenScale(Canvas canvas, float w, float h)
    {
        var own = canvas.ScaleFor(w, h);
        var scaled = own * userScale;
        if (MinimumCanvasUnits.X <= 0f || MinimumCanvasUnits.Y <= 0f) return scaled;
        var fit = MathF.Min(w / MinimumCanvasUnits.X, h / MinimumCanvasUnits.Y);
        return MathF.Min(scaled, MathF.Max(own, fit));
    }

    private readonly List<Canvas> canvases = new();
    private readonly List<IUiPointerBlocker> blockers = new();
    private readonly List<Canvas> sorted = new();
    private readonly PointerEventData[] pointers = new PointerEventData[11];
    private readonly UiDrawBuilder builder = new();
    private bool sortDirty;
    private long registrations;
    private int layoutPasses;
    private Game game = null!;

    public Game Game => game;
    public UiFonts? Fonts { get; private set; }
    private readonly SpriteLibrary sprites = new();
    private Rendering.TextureData? iconTexture;

    /// <summary>The sprites by name; the icon atlas is drawn into it on first use.</summary>
    public SpriteLibrary Sprites
    {
        get
        {
            iconTexture ??= BuildIcons();
            return sprites;
        }
    }

    /// <summary>The texture of the game's icons.</summary>
    public Rendering.TextureData IconTexture
    {
        get
        {
            iconTexture ??= BuildIcons();
            return iconTexture;
        }
    }

    /// <summary>The icons to draw; unset, content/ui/icons.json of the game's content folder, read on first use.</summary>
    public IconsContent? Icons { get; set; }

    private Rendering.TextureData BuildIcons()
    {
        if (Icons == null)
        {
            var file = Path.Combine(game.ContentDirectory, IconsContent.File);
            try
            {
                Icons = IconsContent.Load(game.ContentDirectory);
            }
            catch (Content.ContentException e)
            {
                // The screens still work without their icons; the message says which file and field to mend.
                if (File.Exists(file)) game.Log.Error($"{e.Message}; the game shows no icons");
                else game.Log.Warning($"{IconsContent.File} is missing from {game.ContentDirectory}; the game shows no icons");
                Icons = new IconsContent();
            }
        }
        return IconAtlas.Build(sprites, Icons);
    }
    public UiDrawList DrawList { get; } = new();

    /// <summary>The input field that takes typed text, if any.</summary>
    public UiInputField? Focused { get; private set; }

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The UI of a game (made on first use).</summary>
    public static UiSystem Of(Game game) => game.Service<UiSystem>();

    public void Attach(Game g)
    {
        game = g;
        Fonts = UiFonts.Find(g.ContentDirectory, g.Log);
        for (var i = 0; i < pointers.Length; i++) pointers[i] = new PointerEventData { PointerId = i == 0 ? -1 : int.MinValue };
        g.AddStageHandler(FrameStage.PointerEvents, this, StageOrder.InterfacePointer);
        g.AddStageHandler(FrameStage.Draw, this, StageOrder.InterfaceDraw);
        g.Input.UiHitTest = IsBlockingPoint;
    }

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registration = registrations++;
        canvases.Add(c);
        sortDirty = true;
    }

    internal void RemoveCanvas(Canvas c)
    {
        canvases.Remove(c);
        sortDirty = true;
    }

    public void RunStage(FrameStage stage, float deltaTime)
    {
        if (stage == FrameStage.PointerEvents)
        {
            if (layoutPasses == 0) UpdateLayout();
            ProcessPointers();
            Focused?.ProcessKeys(game.Input);
        }
        else if (stage == FrameStage.Draw)
        {
            UpdateLayout();
        }
    }

    // ---------------- layout ----------------

    /// <summary>Lays out every canvas: rectangles, canvas-group values, draw order, layout groups and fitters.</summary>
    public void UpdateLayout()
    {
        layoutPasses++;
        if (sortDirty)
        {
            sorted.Clear();
            sorted.AddRange(canvases);
            sorted.Sort(static (a, b) =>
            {
                var ma = a.RenderMode == CanvasRenderMode.ScreenOverlay ? 1 : 0;
                var mb = b.RenderMode == CanvasRenderMode.ScreenOverlay ? 1 : 0;
                if (ma != mb) return ma.CompareTo(mb);
                return a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.registration.CompareTo(b.registration);
            });
            sortDirty = false;
        }
        var w = game.Screen.Width;
        var h = game.Screen.Height;
        // The main camera is found (a walk of the scenes) once a pass, not once for every world canvas: a wave's
        // health bars are hundreds of them, and nothing in the pass changes which camera is main.
        Camera? main = null;
        var mainFound = false;
        for (var i = 0; i < sorted.Count; i++)
        {
            var canvas = sorted[i];
            canvas.drawOrder.Clear();
            canvas.rectOrder.Clear();
            if (!canvas.IsActiveAndEnabled) continue;
            var root = canvas.GetComponent<UiRect>();
            if (root == null) continue;
            Vector2 size;
            if (canvas.RenderMode == CanvasRenderMode.ScreenOverlay)
            {
                canvas.ComputedScale = ScreenScale(canvas, w, h);
                size = new Vector2(w, h) / canvas.ComputedScale;
            }
            else
            {
                canvas.ComputedScale = 1f;
                if (canvas.WorldCamera.Exists()) canvas.frameCamera = canvas.WorldCamera;
                else
                {
                    if (!mainFound)
                    {
                        main = Camera.Main(game);
                        mainFound = true;
                    }
                    canvas.frameCamera = main;
                }
                size = root.SizeDelta;
            }
            root.Canvas = canvas;
            root.Size = size;
            var pivotOffset = root.Pivot * size;
            // A world-space canvas has its root's pivot at the object's position.
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace)
            {
                canvas.canvasToWorld = Matrix4x4.CreateTranslation(-pivotOffset.X, pivotOffset.Y, 0f) * canvas.Transform.LocalToWorldMatrix;
                canvas.worldToCanvasValid = Matrix4x4.Invert(canvas.canvasToWorld, out canvas.worldToCanvas);
            }
            root.toCanvas = Matrix3x2.CreateTranslation(pivotOffset);
            root.fromCanvas = Matrix3x2.CreateTranslation(-pivotOffset);
            Visit(canvas, root, 1f, true, true);
        }
    }

    private void Visit(Canvas canvas, UiRect rect, float alpha, bool interactable, bool blocks)
    {
        var group = rect.group;
        if (group != null && group.IsActiveAndEnabled)
        {
            if (group.IgnoreParentGroups)
            {
                alpha = 1f;
                interactable = true;
                blocks = true;
            }
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        rect.GroupAlpha = alpha;
        rect.GroupInteractable = interactable;
        rect.GroupBlocksRaycasts = blocks;
        rect.Canvas = canvas;
        canvas.rectOrder.Add(rect);
        var graphic = rect.graphic;
        if (graphic != null && graphic.IsActiveAndEnabled)
        {
            canvas.drawOrder.Add(graphic);
            if (graphic is UiText text) text.UpdateLayout();
        }

        var sel = rect.selectable;
        if (sel != null && sel.IsActiveAndEnabled) sel.Refresh();
        var lg = rect.layoutGroup;
        if (lg != null && lg.IsActiveAndEnabled) lg.Arrange(rect);

        var t = rect.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var childObj = t.GetChild(i).SceneObject;
            if (!childObj.ActiveInHierarchy) continue;
            var child = childObj.GetComponent<UiRect>();
            if (child == null || !child.IsActiveAndEnabled) continue;
            Place(rect, child);
            Visit(canvas, child, alpha, interactable, blocks);
        }
    }

    /// <summary>Size and matrices of a child from its anchors inside the parent's rectangle.</summary>
    private static void Place(UiRect parent, UiRect child)
    {
        var f = child.fitter;
        if (f != null && f.IsActiveAndEnabled) f.Fit(child, parent.Size);
        var pr = parent.LocalRect;
        var ps = parent.Size;
        var aMin = pr.Min + child.AnchorMin * ps;
        var aMax = pr.Min + child.AnchorMax * ps;
        var size = aMax - aMin + child.SizeDelta;
        child.Size = size;
        var pivotPos = Vector2.Lerp(aMin, aMax, child.Pivot) + child.AnchoredPosition;
        var tr = child.Transform;
        var s = tr.LocalScale;
        var q = tr.LocalRotation;
        var angle = 2f * MathF.Atan2(q.Z, q.W); // turn about z; positive is counter-clockwise on screen
        var local = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(-angle) * Matrix3x2.CreateTranslation(pivotPos);
        child.toCanvas = local * parent.toCanvas;
        child.fromCanvas = Matrix3x2.Invert(child.toCanvas, out var inv) ? inv : Matrix3x2.Identity;
    }

    // ---------------- drawing ----------------

    /// <summary>Fills <see cref="DrawList"/> from the last layout: canvases in sort order, elements in tree order.</summary>
    public UiDrawList BuildDrawList()
    {
        var list = DrawList;
        list.Clear();
        for (var i = 0; i < sorted.Count; i++)
        {
            var canvas = sorted[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var order = canvas.drawOrder;
            for (var k = 0; k < order.Count; k++)
            {
                var g = order[k];
                if (!g.IsActiveAndEnabled) continue;
                builder.Begin(list, g.Rect, g.Color * g.StateTint);
                g.Build(builder);
            }
        }
        return list;
    }

    // ---------------- raycasts ----------------

    /// <summary>Adds a screen-wide blocker that lies above every canvas (added once however often it is added).</summary>
    public void AddBlocker(IUiPointerBlocker blocker)
    {
        if (!blockers.Contains(blocker)) blockers.Add(blocker);
    }

    public void RemoveBlocker(IUiPointerBlocker blocker) => blockers.Remove(blocker);

    /// <summary>True when a blocker covers the point: then no widget and no collider gets the pointer there.</summary>
    public bool IsCoveredPoint(Vector2 screen)
    {
        for (var i = 0; i < blockers.Count; i++)
        {
            if (blockers[i].BlocksPointer(screen)) return true;
        }
        return false;
    }

    /// <summary>The topmost graphic under a screen point that takes pointer events, canvases and elements in reverse draw order.</summary>
    public UiGraphic? Raycast(Vector2 screen)
    {
        for (var i = sorted.Count - 1; i >= 0; i--)
        {
            var canvas = sorted[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var order = canvas.drawOrder;
            for (var k = order.Count - 1; k >= 0; k--)
            {
                var g = order[k];
                if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
                var r = g.Rect;
                if (!r.GroupBlocksRaycasts) continue;
                if (r.ContainsScreenPoint(screen)) return g;
            }
        }
        return null;
    }

    /// <summary>True when the point is over UI that takes the pointer (so colliders behind it get nothing).</summary>
    public bool IsBlockingPoint(Vector2 screen) => IsCoveredPoint(screen) || Raycast(screen) != null;

    // ---------------- pointer events ----------------

    private void ProcessPointers()
    {
        var input = game.Input;
        for (var i = 0; i < pointers.Length; i++) pointers[i].seen = false;
        if (input.TouchCount > 0)
        {
            var count = input.MultiTouchEnabled ? input.TouchCount : 1;
            for (var t = 0; t < count; t++)
            {
                var touch = input.GetTouch(t);
                var p = PointerFor(touch.FingerId);
                if (p == null) continue;
                var down = touch.Phase == TouchPhase.Began;
                var up = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                Process(p, touch.Position, down, up, held: !up);
            }
        }
        else
        {
            var p = PointerFor(-1)!;
            Process(p, input.PointerPosition, input.GetMouseButtonDown(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left),
                input.GetMouseButton(MouseButton.Left));
        }
        // Fingers that left without an end phase: end their press.
        for (var i = 0; i < pointers.Length; i++)
        {
            var p = pointers[i];
            if (p.seen || p.PointerId == int.MinValue) continue;
            if (p.IsPressed) Process(p, p.Position, false, true, false);
            if (p.Hovered != null) SendExit(p, p.Hovered, null);
            p.Hovered = null;
            if (p.PointerId != -1) p.PointerId = int.MinValue;
        }
    }

    private PointerEventData? PointerFor(int id)
    {
        PointerEventData? free = null;
        for (var i = 0; i < pointers.Length; i++)
        {
            var p = pointers[i];
            if (p.PointerId == id)
            {
                p.seen = true;
                return p;
            }
            if (free == null && i > 0 && p.PointerId == int.MinValue) free = p;
        }
        if (free == null) return null;
        free.PointerId = id;
        free.seen = true;
        return free;
    }

    private void Process(PointerEventData p, Vector2 position, bool pressed, bool released, bool held)
    {
        p.Delta = position - p.Position;
        p.Position = position;
        // Under a blocker (the level-load cover) the pointer is over nothing: no hover, press or click reaches a widget.
        var hit = IsCoveredPoint(position) ? null : Raycast(position);
        p.Hit = hit;
        var hitObj = hit?.SceneObject;

        if (!ReferenceEquals(hitObj, p.Hovered))
        {
            var old = p.Hovered;
            p.Hovered = hitObj;
            if (old != null && old.Exists()) SendExit(p, old, hitObj);
            if (hitObj != null) SendEnter(p, hitObj, old);
        }

        if (pressed && !p.IsPressed)
        {
            p.IsPressed = true;
            p.Dragging = false;
            p.PressPosition = position;
            p.ClickTarget = FindHandler<IPointerClickHandler>(hitObj);
            p.DragTarget = FindHandler<IDragHandler>(hitObj) ?? FindHandler<IBeginDragHandler>(hitObj);
            var downTarget = FindHandler<IPointerDownHandler>(hitObj);
            p.PressTarget = downTarget ?? p.ClickTarget;
            if (downTarget != null) Send<IPointerDownHandler>(downTarget, p, static (h, e) => h.OnPointerDown(e));
            var field = FindHandler<UiInputField>(hitObj);
            SetFocus(field?.GetComponent<UiInputField>());
            Focused?.PointerPressed(p);
        }

        if (p.IsPressed && held && !released)
        {
            if (!p.Dragging && p.DragTarget != null && Vector2.Distance(position, p.PressPosition) >= DragThreshold)
            {
                p.Dragging = true;
                Send<IBeginDragHandler>(p.DragTarget, p, static (h, e) => h.OnBeginDrag(e));
            }
            if (p.Dragging && p.DragTarget != null && p.Delta != Vector2.Zero) Send<IDragHandler>(p.DragTarget, p, static (h, e) => h.OnDrag(e));
        }

        if (released && p.IsPressed)
        {
            p.IsPressed = false;
            if (p.PressTarget != null) Send<IPointerUpHandler>(p.PressTarget, p, static (h, e) => h.OnPointerUp(e));
            var clickHere = FindHandler<IPointerClickHandler>(hitObj);
            if (!p.Dragging && clickHere != null && ReferenceEquals(clickHere, p.ClickTarget)) Send<IPointerClickHandler>(clickHere, p, static (h, e) => h.OnPointerClick(e));
            if (p.Dragging && p.DragTarget != null) Send<IEndDragHandler>(p.DragTarget, p, static (h, e) => h.OnEndDrag(e));
            p.Dragging = false;
            p.PressTarget = null;
            p.ClickTarget = null;
            p.DragTarget = null;
        }
    }

    /// <summary>Moves the keyboard focus (null clears it).</summary>
    public void SetFocus(UiInputField? field)
    {
        if (ReferenceEquals(field, Focused)) return;
        var old = Focused;
        Focused = field;
        old?.LostFocus();
        field?.GainedFocus();
    }

    private static void SendEnter(PointerEventData p, SceneObject target, SceneObject? previous)
    {
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            if (previous != null && (previous.Transform == t || previous.Transform.IsChildOf(t))) break;
            Send<IPointerEnterHandler>(t.SceneObject, p, static (h, e) => h.OnPointerEnter(e));
        }
    }

    private static void SendExit(PointerEventData p, SceneObject target, SceneObject? next)
    {
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            if (next != null && (next.Transform == t || next.Transform.IsChildOf(t))) break;
            Send<IPointerExitHandler>(t.SceneObject, p, static (h, e) => h.OnPointerExit(e));
        }
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled component of type T.</summary>
    internal static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.SceneObject;
            }
        }
        return null;
    }

    private static void Send<T>(SceneObject target, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (!target.Exists()) return;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled) call(h, e);
        }
    }
}

/// <summary>Something above every canvas that can take the pointer from the whole UI (the level-load cover).</summary>
public interface IUiPointerBlocker
{
    bool BlocksPointer(Vector2 screen);
}
