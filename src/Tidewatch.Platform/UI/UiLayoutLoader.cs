/*
 * Turns a JSON description of a screen into a live tree of scene objects and returns it with
 * look-up by path. Load reads the text and hands it to Parse, which deserializes it, has Builder
 * create the widgets from the root down, adds the optional canvas and then runs the queued links.
 * Links between widgets wait in a shared list of actions because a widget is configured before its
 * children exist, so whoever creates a Builder must run that list after Build returns. UiLayout
 * keeps the parsed data, which lets BuildCopy run a new Builder over one subtree later.
 */
using System.Numerics;
using System.Text.Json;

namespace Tidewatch.Platform.UI;

/// <summary>A layout file that cannot be used: names the file, the widget (by path) and what is wrong.</summary>
public sealed class UiLayoutException : Content.ContentException
{
    /// <summary>
    /// Without a widget the fault belongs to the whole file and its location is the JSON root, "$".
    /// With one, the message reads like "hud.json: widget 'Panel/Start': no such widget".
    /// </summary>
    public UiLayoutException(string file, string? widget, string problem, Exception? inner = null)
        : base(file, widget == null ? "$" : $"widget '{widget}'", problem, widget == null ? $"{file}: {problem}" : $"{file}: widget '{widget}': {problem}", inner)
    {
        Widget = widget;
    }

    /// <summary>
    /// The value of asJson is not read; the extra parameter gives this overload a signature
    /// distinct from the public one, whose second argument is a widget path and not a JSON path.
    /// </summary>
    private UiLayoutException(string file, string jsonPath, string problem, Exception inner, bool asJson)
        : base(file, jsonPath, problem, $"{file}: {jsonPath}: {problem}", inner)
    {
    }

    /// <summary>A fault of the file as JSON (its syntax, a field of the wrong type), at its JSON path.</summary>
    public static UiLayoutException AtJsonPath(string file, string jsonPath, string problem, Exception inner) => new(file, jsonPath, problem, inner, asJson: true);

    /// <summary>
    /// Null for faults of the whole file and for those made by AtJsonPath, which carry a JSON path
    /// instead.
    /// </summary>
    public string? Widget { get; }
}

/// <summary>A screen built from a layout file: its root and look-up of widgets by path.</summary>
public sealed class UiLayout
{
    /// <summary>
    /// Set together with rootData by Parse; a layout constructed without them supports look-up but
    /// not BuildCopy.
    /// </summary>
    private readonly Game? game;
    private readonly UiWidgetData? rootData;

    internal UiLayout(string file, UiRect root, Game? game = null, UiWidgetData? rootData = null)
    {
        File = file;
        Root = root;
        this.game = game;
        this.rootData = rootData;
    }

    public string File { get; }
    public UiRect Root { get; }
    public Canvas? Canvas => Root.GetComponent<Canvas>();

    /// <summary>The component T on the widget at a path of names under the root ("Panel/Start"); throws naming the file when missing.</summary>
    public T Get<T>(string path) where T : class
    {
        // The throw belongs to the Find branch alone, because ?? binds tighter than the
        // conditional. An empty path means the root itself.
        var t = path.Length == 0 ? Root.Transform : Root.Transform.Find(path)
            ?? throw new UiLayoutException(File, path, "no such widget");
        return t.SceneObject.GetComponent<T>() ?? throw new UiLayoutException(File, path, $"has no {typeof(T).Name}");
    }

    /// <summary>
    /// Null covers both a missing widget and a widget without the component; use Get when the two
    /// must be told apart.
    /// </summary>
    public T? Find<T>(string path) where T : class => (path.Length == 0 ? Root.Transform : Root.Transform.Find(path))?.SceneObject.GetComponent<T>();

    /// <summary>
    /// Builds a fresh copy of the widget at a path as the file describes it (not as it is now), with its
    /// children, under <paramref name="parent"/>: a row of a list drawn once in the file and repeated by code.
    /// </summary>
    public UiRect BuildCopy(string path, Transform parent)
    {
        if (game == null || rootData == null) throw new UiLayoutException(File, path, "this layout was not read from a file, so it has nothing to copy");
        // The walk goes through the parsed data, not the live tree, so later changes to the
        // widgets do not reach the copy. It starts among the root's children, so the root itself
        // cannot be copied.
        var data = rootData;
        foreach (var name in path.Split('/'))
        {
            data = data.Children?.FirstOrDefault(c => c?.Name == name) ?? throw new UiLayoutException(File, path, "no such widget");
        }
        // For "Panel/List/Row" the cut is at 10 and the parent path is "Panel/List"; for "Row"
        // there is no cut and it stays empty. Build uses it to word its errors, while the place in
        // the scene comes from the parent argument.
        var cut = path.LastIndexOf('/');
        var parentPath = cut < 0 ? "" : path[..cut];
        var pending = new List<Action>();
        var copy = new UiLayoutLoader.Builder(game, UiSystem.Of(game), File, pending).Build(data, parent, parentPath);
        // Each link searches from the widget that queued it, so the copy is wired to its own
        // children and not to those of the first instance.
        foreach (var link in pending) link();
        return copy;
    }
}

/// <summary>
/// Builds a widget tree from a layout file. The file is only data: it names widget kinds from a fixed set and
/// sprites from the game's library; references between widgets are paths checked after the tree is built.
/// </summary>
public static class UiLayoutLoader
{
    /// <summary>Loads content/ui/NAME.json (or a path) under an optional parent.</summary>
    public static UiLayout Load(Game game, string path, Transform? parent = null)
    {
        // A rooted path, or one that exists relative to the working directory, is used as it
        // stands. Otherwise "hud" and "hud.json" both lead to ui/hud.json in the content
        // directory; the suffix test is case-sensitive.
        if (!Path.IsPathRooted(path) && !File.Exists(path)) path = Path.Combine(game.ContentDirectory, "ui", path.EndsWith(".json", StringComparison.Ordinal) ? path : path + ".json");
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // By now the path is the resolved one, so the message shows where the file was looked
            // for.
            throw new UiLayoutException(path, null, $"cannot be read: {e.Message}", e);
        }
        return Parse(game, json, path, parent);
    }

    /// <summary>
    /// The file argument labels errors and becomes UiLayout.File; the content comes from the json
    /// argument alone.
    /// </summary>
    public static UiLayout Parse(Game game, string json, string file, Transform? parent = null)
    {
        UiLayoutFileData? data;
        try
        {
            data = Content.ContentLoader.Deserialize(file, System.Text.Encoding.UTF8.GetBytes(json), UiLayoutJsonContext.Default.UiLayoutFileData);
        }
        catch (Content.ContentException e)
        {
            // Rewrapped so that callers meet one exception type for bad layouts. The JSON path is
            // kept, the problem is cut to its first line and the full exception stays as the inner
            // one.
            throw UiLayoutException.AtJsonPath(file, e.JsonPath, FirstLine(e.Problem), e);
        }
        if (data.Root == null) throw new UiLayoutException(file, null, "no \"root\" widget");
        var ui = UiSystem.Of(game);
        var pending = new List<Action>();
        var builder = new Builder(game, ui, file, pending);
        // Starting from an empty parent path puts the root's name into error paths: with a root
        // named "Hud", the widget that Get knows as "Panel/Start" is reported as
        // "Hud/Panel/Start".
        var root = builder.Build(data.Root, parent, "");
        if (data.Canvas is { } c)
        {
            root.SceneObject.AddComponent<Canvas>(canvas =>
            {
                canvas.RenderMode = c.RenderMode;
                canvas.SortOrder = c.SortOrder;
                canvas.ScaleMode = c.ScaleMode;
                canvas.MatchWidthOrHeight = c.Match;
                canvas.ScaleFactor = c.ScaleFactor;
                // The null path makes a bad value here a fault of the file, as the canvas block
                // belongs to no widget.
                if (c.ReferenceResolution != null) canvas.ReferenceResolution = builder.Vec(c.ReferenceResolution, "canvas.referenceResolution", null);
            });
        }
        // The whole tree exists at this point, so a path that finds nothing is a real mistake in
        // the layout and throws from here.
        foreach (var link in pending) link();
        return new UiLayout(file, root, game, data.Root);
    }

    private static string FirstLine(string s)
    {
        var i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    /// <summary>
    /// The pending list belongs to the caller; Build only adds to it and never runs it.
    /// </summary>
    internal sealed class Builder(Game game, UiSystem ui, string file, List<Action> pending)
    {
        /// <summary>
        /// Creates the object and its components, then recurses into the children. Bad values throw
        /// as they are met, but links are checked only when the caller runs the pending list.
        /// </summary>
        public UiRect Build(UiWidgetData w, Transform? parent, string parentPath)
        {
            var name = w.Name;
            if (string.IsNullOrWhiteSpace(name)) throw new UiLayoutException(file, parentPath.Length == 0 ? "(root)" : parentPath + "/?", "a widget needs a \"name\"");
            // The slash separates names in paths, so a widget called "A/B" could not be told from
            // a child B of A.
            if (name.Contains('/')) throw new UiLayoutException(file, parentPath + name, "a name cannot hold '/'");
            var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            var obj = new SceneObject(game, name, parent);
            var rect = obj.AddComponent<UiRect>();
            // An empty array means no margins. With [10, 20, 30, 40] in a 400 by 300 parent, the
            // offsets become (10, 20) and (-30, -40), giving a 360 by 240 rectangle at (10, 20).
            if (w.Stretch != null)
            {
                var m = w.Stretch.Length == 0 ? Vector4.Zero : Vec4(w.Stretch, "stretch", path);
                // Must precede the offsets, since it resets the anchors, position and size that
                // they are computed from.
                rect.Stretch();
                rect.OffsetMin = new Vector2(m.X, m.Y);
                rect.OffsetMax = new Vector2(-m.Z, -m.W);
            }
            // These come after the stretch, so a field given explicitly replaces what the stretch
            // set. Absent fields keep the current values, which without a stretch are centred
            // anchors and a size of 100 by 100.
            if (w.AnchorMin != null) rect.AnchorMin = Vec(w.AnchorMin, "anchorMin", path);
            if (w.AnchorMax != null) rect.AnchorMax = Vec(w.AnchorMax, "anchorMax", path);
            if (w.Pivot != null) rect.Pivot = Vec(w.Pivot, "pivot", path);
            if (w.Position != null) rect.AnchoredPosition = Vec(w.Position, "position", path);
            // The size is added to the distance between the anchors: with anchors 0 and 1 across a
            // 400 wide parent, a width of -40 gives 360.
            if (w.Size != null) rect.SizeDelta = Vec(w.Size, "size", path);
            if (w.Scale != null)
            {
                var s = Vec(w.Scale, "scale", path);
                obj.Transform.LocalScale = new Vector3(s.X, s.Y, 1f);
            }
            // The file gives degrees and the quaternion needs radians, so 90 becomes half of pi.
            if (w.Rotation != 0) obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, w.Rotation * MathF.PI / 180f);

            // UiRect has a single graphic slot, so one widget can show only one of the two.
            if (w.Image != null && w.Text != null) throw new UiLayoutException(file, path, "a widget draws an image or a text, not both (put one in a child)");
            if (w.Image is { } img)
            {
                var image = obj.AddComponent<UiImage>();
                image.Sprite = SpriteOrNull(img.Sprite, "image.sprite", path);
                image.Color = ColorOr(img.Color, Color.White, "image.color", path);
                image.Type = img.Type;
                image.FillMethod = img.FillMethod;
                image.FillOrigin = img.FillOrigin;
                image.FillClockwise = img.Clockwise;
                image.FillAmount = img.FillAmount;
                image.PreserveAspect = img.PreserveAspect;
                image.RaycastTarget = img.RaycastTarget;
                image.Greyscale = img.Greyscale;
            }
            if (w.Text is { } tx)
            {
                var text = obj.AddComponent<UiText>();
                text.Text = tx.Text ?? "";
                text.FontSize = Positive(tx.FontSize, "text.fontSize", path);
                text.Bold = tx.Bold;
                text.Color = ColorOr(tx.Color, Color.White, "text.color", path);
                text.HorizontalAlign = tx.Align;
                text.VerticalAlign = tx.VAlign;
                text.Wrap = tx.Wrap;
                text.Overflow = tx.Overflow;
                text.RichText = tx.RichText;
                text.Effect = tx.Effect;
                text.LineSpacing = tx.LineSpacing;
                text.RaycastTarget = tx.RaycastTarget;
                // Guarded by the null test so that an omitted colour leaves the component's own
                // value, unlike text.color, which falls back to white.
                if (tx.EffectColor != null) text.EffectColor = ColorOr(tx.EffectColor, text.EffectColor, "text.effectColor", path);
                if (tx.EffectDistance != null) text.EffectDistance = Vec(tx.EffectDistance, "text.effectDistance", path);
                if (tx.AutoSize != null)
                {
                    var a = Vec(tx.AutoSize, "text.autoSize", path);
                    // Accepts [12, 24] and [18, 18]; rejects [0, 10] and [24, 12]. Vec has already
                    // refused NaN, which would slip through these comparisons.
                    if (a.X <= 0 || a.Y < a.X) throw new UiLayoutException(file, path, "text.autoSize must be [min, max] with 0 < min <= max");
                    text.AutoSize = true;
                    text.AutoSizeMin = a.X;
                    text.AutoSizeMax = a.Y;
                }
            }
            if (w.CanvasGroup is { } cg)
            {
                var group = obj.AddComponent<CanvasGroup>();
                group.Alpha = Math.Clamp(cg.Alpha, 0f, 1f);
                group.Interactable = cg.Interactable;
                group.BlocksRaycasts = cg.BlocksRaycasts;
                group.IgnoreParentGroups = cg.IgnoreParentGroups;
            }
            if (w.Layout is { } lg)
            {
                var group = obj.AddComponent<UiLayoutGroup>();
                group.Axis = lg.Axis;
                if (lg.Padding != null) group.Padding = Vec4(lg.Padding, "layout.padding", path);
                group.Spacing = lg.Spacing;
                group.AlignMain = lg.AlignMain;
                group.AlignCross = lg.AlignCross;
                group.ControlChildMain = lg.ControlMain;
                group.ControlChildCross = lg.ControlCross;
                group.ExpandMain = lg.ExpandMain;
                group.ExpandCross = lg.ExpandCross;
            }
            if (w.Fit is { } fit)
            {
                var f = obj.AddComponent<UiContentSizeFitter>();
                f.Horizontal = fit.Horizontal;
                f.Vertical = fit.Vertical;
            }
            if (w.LayoutElement is { } le)
            {
                var e = obj.AddComponent<UiLayoutElement>();
                e.PreferredWidth = le.PreferredWidth;
                e.PreferredHeight = le.PreferredHeight;
                e.IgnoreLayout = le.IgnoreLayout;
            }
            if (w.EventTrigger) obj.AddComponent<EventTrigger>();

            // All four derive from UiSelectable, and UiRect holds one selectable, so a second
            // would take the slot from the first.
            var kinds = (w.Button != null ? 1 : 0) + (w.Toggle != null ? 1 : 0) + (w.Slider != null ? 1 : 0) + (w.InputField != null ? 1 : 0);
            if (kinds > 1) throw new UiLayoutException(file, path, "a widget is at most one of button, toggle, slider, inputField");
            if (w.Button is { } b) Selectable(obj.AddComponent<UiButton>(), b, rect, path);
            if (w.Toggle is { } tg)
            {
                var toggle = obj.AddComponent<UiToggle>();
                Selectable(toggle, tg, rect, path);
                toggle.SetIsOnWithoutNotify(tg.IsOn);
                if (tg.Checkmark != null) pending.Add(() => toggle.Checkmark = Ref<UiGraphic>(rect, tg.Checkmark, "toggle.checkmark", path));
            }
            if (w.Slider is { } sl)
            {
                var slider = obj.AddComponent<UiSlider>();
                Selectable(slider, sl, rect, path);
                // Equal ends leave no range to place a value in. A maximum below the minimum is
                // accepted, because the slider orders the two before clamping.
                if (sl.Max == sl.Min) throw new UiLayoutException(file, path, "slider.min and slider.max are equal");
                slider.MinValue = sl.Min;
                slider.MaxValue = sl.Max;
                slider.WholeNumbers = sl.WholeNumbers;
                slider.Direction = sl.Direction;
                // The range and WholeNumbers must be set first, because the setter clamps and
                // rounds with what it finds: against the default range of 0 to 1, a value of 7
                // would end up as 1. With whole numbers, 2.5 becomes 3.
                slider.SetValueWithoutNotify(sl.Value);
                if (sl.Fill != null) pending.Add(() => slider.FillRect = Ref<UiRect>(rect, sl.Fill, "slider.fill", path));
                if (sl.Handle != null) pending.Add(() => slider.HandleRect = Ref<UiRect>(rect, sl.Handle, "slider.handle", path));
            }
            if (w.InputField is { } inf)
            {
                var field = obj.AddComponent<UiInputField>();
                Selectable(field, inf, rect, path);
                field.CharacterLimit = Math.Max(0, inf.CharacterLimit);
                field.ContentType = inf.ContentType;
                // Checked at once, as a missing label needs no finished tree to detect.
                if (inf.TextLabel == null) throw new UiLayoutException(file, path, "inputField.textLabel is required (the path of its label)");
                pending.Add(() =>
                {
                    field.TextComponent = Ref<UiText>(rect, inf.TextLabel, "inputField.textLabel", path);
                    if (inf.Placeholder != null) field.Placeholder = Ref<UiGraphic>(rect, inf.Placeholder, "inputField.placeholder", path);
                    // Assigned last, when the label and any placeholder are already connected.
                    field.Text = inf.Value ?? "";
                });
            }

            if (w.Children != null)
            {
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var child in w.Children)
                {
                    if (child == null) throw new UiLayoutException(file, path, "a child is null");
                    // Names are compared by exact case, so "Start" and "start" may be siblings. A
                    // null name passes here and is rejected by the Build call that follows.
                    if (child.Name != null && !names.Add(child.Name)) throw new UiLayoutException(file, path + "/" + child.Name, "two children share this name, so paths to them are ambiguous");
                    Build(child, obj.Transform, path);
                }
            }
            // Switched off only after its components and children have been built; its links still
            // run later.
            if (!w.Active) obj.SetActive(false);
            return rect;
        }

        /// <summary>
        /// Applies the settings shared by all four pressable kinds. Sprites are resolved now
        /// because the library does not depend on the tree, while the target waits for the
        /// children.
        /// </summary>
        private void Selectable(UiSelectable s, UiSelectableData d, UiRect rect, string path)
        {
            s.Interactable = d.Interactable;
            s.Transition = d.Transition;
            s.PressedScale = d.PressedScale;
            s.GreyWhenDisabled = d.GreyWhenDisabled;
            s.PressedSprite = SpriteOrNull(d.PressedSprite, "pressedSprite", path);
            s.HighlightedSprite = SpriteOrNull(d.HighlightedSprite, "highlightedSprite", path);
            s.DisabledSprite = SpriteOrNull(d.DisabledSprite, "disabledSprite", path);
            // When no target is given, UiSelectable.Refresh uses the graphic on the widget itself.
            if (d.Target != null) pending.Add(() => s.TargetGraphic = Ref<UiGraphic>(rect, d.Target, "target", path));
        }

        /// <summary>
        /// Resolves a path relative to the widget that holds the field, not to the root, and
        /// insists on a component of type T there.
        /// </summary>
        private T Ref<T>(UiRect from, string refPath, string field, string path) where T : class
        {
            var t = from.Transform.Find(refPath)
                ?? throw new UiLayoutException(file, path, $"{field} names '{refPath}', which is not a widget under it");
            return t.SceneObject.GetComponent<T>()
                ?? throw new UiLayoutException(file, path, $"{field} names '{refPath}', which has no {KindName(typeof(T))}");
        }

        private static string KindName(Type t) => t == typeof(UiRect) ? "rectangle" : t == typeof(UiText) ? "text" : t == typeof(UiGraphic) ? "image or text" : t.Name;

        private Sprite? SpriteOrNull(string? name, string field, string path)
        {
            if (name == null) return null;
            // An unknown name throws with the sorted list of known sprites, so a misspelling can
            // be corrected from the message; null simply means no sprite.
            return ui.Sprites.Find(name) ?? throw new UiLayoutException(file, path, $"{field}: no sprite named '{name}' (known: {string.Join(", ", ui.Sprites.Names.Order())})");
        }

        private Color ColorOr(string? text, Color fallback, string field, string path)
        {
            if (text == null) return fallback;
            return RichText.TryColor(text, out var c) ? c : throw new UiLayoutException(file, path, $"{field}: '{text}' is not a colour (#RRGGBB, #RRGGBBAA or a name)");
        }

        /// <summary>
        /// The comparison refuses zero, negatives and NaN; IsFinite refuses positive infinity.
        /// </summary>
        private float Positive(float v, string field, string path) =>
            v > 0 && float.IsFinite(v) ? v : throw new UiLayoutException(file, path, $"{field} must be above 0");

        /// <summary>
        /// Public because Parse also reads the canvas resolution with it; a null path then reports
        /// the file instead of a widget.
        /// </summary>
        public Vector2 Vec(float[] a, string field, string? path)
        {
            if (a.Length != 2 || !float.IsFinite(a[0]) || !float.IsFinite(a[1])) throw new UiLayoutException(file, path, $"{field} must be two numbers");
            return new Vector2(a[0], a[1]);
        }

        private Vector4 Vec4(float[] a, string field, string path)
        {
            if (a.Length != 4) throw new UiLayoutException(file, path, $"{field} must be four numbers (left, top, right, bottom)");
            // X, Y, Z and W hold left, top, right and bottom, the order that the stretch code
            // relies on when it negates Z and W.
            return new Vector4(a[0], a[1], a[2], a[3]);
        }
    }
}
