using System.Globalization;
using System.Numerics;
using Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;
using GameFlow;
using Transitions;

namespace DevTools;

/// <summary>
/// Plays a script through the real input: it writes the pointer, buttons and keys of each frame after the
/// backend has read its own, so a move drives the same press, drag and release a player makes and the buy,
/// start and continue commands tap the buttons on screen. Lives in the main scene.
///
/// Frames count from the first frame the level can be played (a level in a phase, the cover lifted), and again
/// from 1 when a <c>wait</c> is over. Commands run one after another: a command whose frame has come waits for
/// the pointer movement of the one before to finish. A command that cannot act says so in one warning,
/// <c>script line N: …</c>; so does a script the run ended before it was played to its end.
/// </summary>
public sealed class ScriptPlayer : Component, IFrameStageHandler
{
    /// <summary>
    /// Counts the in-between positions only. Queue adds two steps before them and two after, so a
    /// move takes 12 + 4 = 16 frames from hover to release.
    /// </summary>
    public const int MoveFrames = 12;

    private readonly Queue<ScriptCommand> pending = new();
    private readonly List<PointerStep> steps = new();
    private int nextStep;
    private Key heldKey;
    private bool keyHeld;
    private bool started;
    private int epochStart;
    private Action? afterSteps;
    private CoverCanvasGroup? cover;
    private UI.PlanningUI? planning;

    public IScreenshotSource? Screenshots { get; set; }

    /// <summary>Where <c>status</c> prints its line; standard output unless set.</summary>
    public TextWriter Output { get; set; } = Console.Out;

    /// <summary>
    /// A held aim does not count as unfinished: a script that ends with an aim is finished once the
    /// drag is played, with the pointer still down.
    /// </summary>
    public bool IsFinished => pending.Count == 0 && nextStep >= steps.Count && afterSteps == null;

    /// <summary>Frames of the script's clock: since the level could first be played or the last wait was over; 0 before that.</summary>
    public int ScriptFrame => started ? Game.Time.FrameCount - epochStart : 0;

    /// <summary>
    /// Appends to what is queued already, so a second call plays after the first.
    /// </summary>
    public void Load(IReadOnlyList<ScriptCommand> commands)
    {
        foreach (var c in commands) pending.Enqueue(c);
    }

    /// <summary>The main scene with a script player that plays <paramref name="script"/>; the list as it is when there is none.</summary>
    public static IReadOnlyList<SceneDefinition> AddTo(IReadOnlyList<SceneDefinition> buildList, IReadOnlyList<ScriptCommand>? script, TextWriter? output = null)
    {
        // Without a script the same list instance is returned, so a normal run gets no player at
        // all.
        if (script == null || buildList.Count == 0) return buildList;
        var main = buildList[0];
        // Wraps the first scene's build: the scene is built as before and the player is added
        // afterwards. The name is kept, so lookups by name still find the scene, and the other
        // scenes pass through unchanged.
        var withScript = new SceneDefinition(main.Name, ctx =>
        {
            main.Build(ctx);
            new SceneObject(ctx.Game, "Script").AddComponent<ScriptPlayer>(p =>
            {
                p.Load(script);
                // Null when the backend cannot take screenshots; the screenshot command then warns
                // instead of failing.
                p.Screenshots = ctx.Game.Backend as IScreenshotSource;
                if (output != null) p.Output = output;
            });
        });
        return [withScript, .. buildList.Skip(1)];
    }

    protected override void Created()
    {
        Game.AddStageHandler(FrameStage.Input, this, StageOrder.ScriptPlayer);
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    protected override void Destroyed()
    {
        Game.RemoveStageHandler(FrameStage.Input, this);
        // Looks only at commands not yet started; a gesture cut short midway has already left the
        // queue and gives no warning here.
        if (pending.Count == 0) return;
        var c = pending.Peek();
        // A wait is named before the never-playable case, so a script whose first line is a wait
        // reports what it waited for even when no level came up.
        var what = c.Kind == ScriptCommandKind.Wait ? $"still waiting for {Describe(c.WaitFor)}" : !started ? "the level never became playable" : $"due at frame {c.Frame}";
        Game.Log.Warning($"script line {c.Line}: the run ended before this line ran ({what}; {pending.Count} line{(pending.Count == 1 ? "" : "s")} not played)");
    }

    public void RunStage(FrameStage stage, float deltaTime)
    {
        var input = Game.Input;
        if (keyHeld)
        {
            input.SetKey(heldKey, false);
            keyHeld = false;
        }
        if (!started)
        {
            if (!Playable) return;
            started = true;
            epochStart = Game.Time.FrameCount - 1;
        }
        if (nextStep >= steps.Count && afterSteps != null)
        {
            // The last step was played in the frame before: the game has answered it by now.
            var check = afterSteps;
            afterSteps = null;
            check();
        }
        while (nextStep >= steps.Count && afterSteps == null && pending.Count > 0)
        {
            var c = pending.Peek();
            if (c.Kind == ScriptCommandKind.Wait)
            {
                if (!Reached(c.WaitFor)) break;
                pending.Dequeue();
                epochStart = Game.Time.FrameCount - 1;
                continue;
            }
            if (c.Frame > ScriptFrame) break;
            // One key a frame: a second key line waits for the frame in which the first is let go.
            if (c.Kind == ScriptCommandKind.Key && keyHeld) break;
            pending.Dequeue();
            Run(c);
        }
        if (nextStep >= steps.Count && hold is { } h)
        {
            input.SetPointer(h);
            input.SetButton(MouseButton.Left, true);
        }
        if (nextStep < steps.Count)
        {
            var s = steps[nextStep++];
            input.SetPointer(s.Position);
            input.SetButton(MouseButton.Left, s.Down);
            if (nextStep == steps.Count)
            {
                steps.Clear();
                nextStep = 0;
            }
        }
    }

    // ---------------- what the game is showing ----------------

    private CoverCanvasGroup? Cover => cover.Exists() ? cover : cover = Game.Scenes.FindFirstObjectOfType<CoverCanvasGroup>(includeInactive: true);

    /// <summary>
    /// The found panel is reused until it no longer exists, for example after a scene load, and is
    /// then searched again. Inactive objects are included because the panel may be hidden when it
    /// is first needed.
    /// </summary>
    private UI.PlanningUI? Planning => planning.Exists() ? planning : planning = Game.Scenes.FindFirstObjectOfType<UI.PlanningUI>(includeInactive: true);

    /// <summary>The end screen up now with a button to press, if any.</summary>
    private static UI.BaseEndScreenUI? EndScreen => UI.MenuUI.Instance?.VisibleEndScreen;

    /// <summary>
    /// A missing, disabled or non-blocking cover counts as lifted, so a game without one can still
    /// become playable.
    /// </summary>
    private bool CoverIsUp => Cover is { } c && c.IsActiveAndEnabled && c.BlocksRaycasts;

    private static WavePhase Phase => GameC.Instance?.Phase ?? WavePhase.None;

    /// <summary>A level is in one of its phases and no cover is up.</summary>
    private bool Playable => SceneC.Instance.Exists() && Phase != WavePhase.None && !CoverIsUp;

    private bool Reached(ScriptWaitFor what) => Playable && what switch
    {
        ScriptWaitFor.Planning => Phase == WavePhase.Planning,
        ScriptWaitFor.Attack => Phase == WavePhase.Attack,
        ScriptWaitFor.Ended => Phase == WavePhase.Ended,
        // Pressable means settled too: while its panels pop in the button moves under a press.
        _ => EndScreen is { IsSettled: true } screen && screen.DefaultButton is { } b && ButtonProblem(b) == null,
    };

    private static string Describe(ScriptWaitFor what) => what switch
    {
        ScriptWaitFor.Planning => "the planning",
        ScriptWaitFor.Attack => "the attack",
        ScriptWaitFor.Ended => "the end of the wave",
        _ => "an end screen",
    };

    // ---------------- commands ----------------

    private void Warn(ScriptCommand c, string problem) => Game.Log.Warning($"script line {c.Line}: {problem}");

    private void Run(ScriptCommand c)
    {
        var n = c.Numbers;
        switch (c.Kind)
        {
            case ScriptCommandKind.Buy:
                Buy(c);
                break;
            case ScriptCommandKind.Start:
                StartAttack(c);
                break;
            case ScriptCommandKind.Continue:
                Continue(c);
                break;
            case ScriptCommandKind.Tap:
                Queue(c, InPicture(n[0], n[1]), InPicture(n[0], n[1]), 1, null);
                break;
            case ScriptCommandKind.Drag:
                Queue(c, InPicture(n[0], n[1]), InPicture(n[2], n[3]), (int)n[4], null);
                break;
            case ScriptCommandKind.Move:
            case ScriptCommandKind.Hold:
                Move(c, (int)n[0], (int)n[1]);
                break;
            case ScriptCommandKind.Merge:
                Merge(c);
                break;
            case ScriptCommandKind.Key:
                // A press of this frame even when the key was let go at the start of it (the same key twice in a row).
                heldKey = ScriptParser.KeyNamed(c.Text!)!.Value;
                Game.Input.AddKeyPress(heldKey);
                keyHeld = true;
                break;
            case ScriptCommandKind.Pause:
                if (PlayControl.Instance is { } pause) pause.Pause();
                else Warn(c, "pause: there is nothing to pause");
                break;
            case ScriptCommandKind.Resume:
                if (PlayControl.Instance is { } resume) resume.Resume();
                else Warn(c, "resume: there is nothing to resume");
                break;
            case ScriptCommandKind.Speed:
                if (PlayControl.Instance?.SetSpeed(int.Parse(c.Text!, CultureInfo.InvariantCulture)) != true)
                {
                    Warn(c, $"speed {c.Text} is for attacks; the speed stays {Game.Time.Speed}");
                }
                break;
            case ScriptCommandKind.Menu:
                if (UI.MenuUI.Instance?.pauseMenuUI is { } menu) menu.Toggle();
                else Warn(c, "menu: there is no pause menu");
                break;
            case ScriptCommandKind.Settings:
                var words = c.Text!.Split(' ');
                var prefs = UI.MenuUI.Instance?.settingsUI?.prefs;
                var problem = prefs == null ? "there is no settings panel" : prefs.Set(words[0], words[1]);
                if (problem != null) Warn(c, $"settings: {problem}");
                break;
            case ScriptCommandKind.Screenshot:
                if (Screenshots?.SaveScreenshot(c.Text!) == true) Game.Log.Info($"script line {c.Line}: screenshot of this frame goes to {Path.GetFullPath(c.Text!)}");
                else Warn(c, $"no window, no screenshot of {c.Text}");
                break;
            case ScriptCommandKind.Cast:
            case ScriptCommandKind.Aim:
                Cast(c);
                break;
            case ScriptCommandKind.Console:
                if (DeveloperPanel.Instance?.qaConsole is { } console) Game.Log.Info($"script line {c.Line}: console {c.Text}: {console.Run(c.Text!)}");
                else Warn(c, "console: this game has no developer console");
                break;
            case ScriptCommandKind.Quit:
                Game.Log.Info($"script line {c.Line}: quitting");
                Game.Application.Quit();
                break;
            case ScriptCommandKind.Status:
                var line = FlowStatus.Line(Game);
                Output.WriteLine(line);
                Output.Flush();
                break;
        }
    }

    private void Buy(ScriptCommand c)
    {
        var ui = Planning;
        var button = ui?.generateButton.button;
        if (ui == null || button == null)
        {
            Warn(c, "buy: this game has no buy button");
            return;
        }
        // The panel is tested first because its message explains more: a button on a hidden panel
        // would only be reported as not on screen.
        if ((PanelProblem(ui) ?? ButtonProblem(button)) is { } problem)
        {
            Warn(c, $"buy: the buy button {problem}");
            return;
        }
        if (!ui.generateButton.CanBuy)
        {
            var squads = SceneC.Instance?.SquadsHolder;
            var coins = SaveLoadSystem.HasData ? SLS.Data.Progress.Coins.Value : 0;
            // Full board comes before price, since coins would not help there. Without loaded save
            // data the coins read 0.
            var why = squads is { CanGenerate: false } ? "no tile is free" : $"{coins} coins, the next squad costs {squads?.NewSquadPrice ?? 0}";
            Warn(c, $"buy: the buy button is greyed out ({why}); nothing bought");
            return;
        }
        // Taken before the tap and compared after it: 7 before and still 7 afterwards means the
        // press bought nothing.
        var bought = SquadsBought;
        Tap(c, button, () =>
        {
            if (SquadsBought == bought) Warn(c, "buy: the buy button was pressed but no squad was bought");
        });
    }

    private static int SquadsBought => SaveLoadSystem.HasData ? SLS.Data.Squads.SquadsBought.Value : 0;

    private void StartAttack(ScriptCommand c)
    {
        var ui = Planning;
        var button = ui?.startButton.button;
        if (ui == null || button == null)
        {
            Warn(c, "start: this game has no fight button");
            return;
        }
        if ((PanelProblem(ui) ?? ButtonProblem(button)) is { } problem)
        {
            Warn(c, $"start: the fight button {problem}");
            return;
        }
        // A locked button is still pressed, as a player would: the tutorial then says what comes first.
        var locked = !ui.startButton.active;
        Tap(c, button, () =>
        {
            if (Phase == WavePhase.Attack || Phase == WavePhase.Ended) return;
            Warn(c, locked ? "start: the fight button is locked until the tutorial's buy and merge are done; it was pressed and no attack began" : "start: the fight button was pressed but no attack began");
        });
    }

    private void Continue(ScriptCommand c)
    {
        var screen = EndScreen;
        var button = screen?.DefaultButton;
        if (button == null)
        {
            Warn(c, "continue: no end screen is waiting for its button");
            return;
        }
        if (ButtonProblem(button) is { } problem)
        {
            Warn(c, $"continue: the end screen's button {problem}");
            return;
        }
        if (!screen!.IsSettled)
        {
            Warn(c, "continue: the end screen is still coming in (its button moves under a press); nothing pressed (wait endscreen waits until it stands)");
            return;
        }
        Tap(c, button, () =>
        {
            if (screen!.IsShown && screen.DefaultButton != null) Warn(c, "continue: the end screen's button was pressed but the screen is still waiting");
        });
    }

    private static string? PanelProblem(UI.PlanningUI ui) =>
        !ui.IsShown ? $"is not on screen (the game is in its {Phase.ToString().ToLowerInvariant()} phase)"
        : ui.IsHiding ? "is leaving the screen (the planning is over)"
        : null;

    /// <summary>Why a tap at the button's centre would not reach it, or null when it would.</summary>
    private string? ButtonProblem(UiButton button)
    {
        // Comes first because the tests below use the button's object, its canvas and its
        // rectangle.
        if (!button.Exists() || !button.SceneObject.ActiveInHierarchy || !button.IsActiveAndEnabled || button.Rect.Canvas == null) return "is not on screen";
        if (CoverIsUp) return "is under the cover (a level is loading)";
        if (!button.IsInteractable()) return "cannot be pressed";
        var centre = ButtonCentre(button);
        var hit = UiSystem.Of(Game).Raycast(centre);
        // The raycast may hit a label or icon inside the button, so a hit on a child of the button
        // counts as the button itself.
        if (hit == null || !(hit.SceneObject == button.SceneObject || hit.Transform.IsChildOf(button.Transform)))
        {
            return $"is hidden behind {(hit == null ? "nothing that takes taps (it is not drawn)" : hit.SceneObject.Name)}";
        }
        return null;
    }

    /// <summary>
    /// Serves both the raycast test and the tap, so the point that was tested is the point that
    /// gets pressed.
    /// </summary>
    private static Vector2 ButtonCentre(UiButton button) => button.Rect.LocalToScreenPoint(button.Rect.LocalRect.Center);

    private void Tap(ScriptCommand c, UiButton button, Action check)
    {
        var p = ButtonCentre(button);
        Queue(c, p, p, 1, check);
    }

    private void Move(ScriptCommand c, int fromIndex, int toIndex)
    {
        var holder = SceneC.Instance?.TilesHolder;
        if (holder == null)
        {
            Warn(c, "move: no board is loaded");
            return;
        }
        foreach (var i in (ReadOnlySpan<int>)[fromIndex, toIndex])
        {
            if (!holder.ContainsSLSIndex(i))
            {
                Warn(c, $"move: tile {i} is not on this board");
                return;
            }
        }
        var from = holder.GetTileBySLSIndex(fromIndex)!;
        var to = holder.GetTileBySLSIndex(toIndex)!;
        string? problem = null;
        if (Phase != WavePhase.Planning) problem = "squads move only while planning";
        else if (from.IsEmpty || from.Squad == null) problem = $"no squad on tile {fromIndex}";
        else if (fromIndex == toIndex) problem = "a squad dropped on its own tile stays there";
        else if (from.Squad is not { Enabled: true }) problem = $"the squad on tile {fromIndex} is busy merging";
        else if (!to.IsEmpty && !to.Matches(from)) problem = $"tile {toIndex} holds a squad the one on tile {fromIndex} cannot merge with";
        if (problem != null)
        {
            Warn(c, $"move {fromIndex} {toIndex}: {problem}; nothing moved");
            return;
        }
        if (TileScreenPoint(from) is not { } a || TileScreenPoint(to) is not { } b)
        {
            Warn(c, $"move {fromIndex} {toIndex}: a tile is out of the camera's view; nothing moved");
            return;
        }
        var squad = from.Squad;
        if (c.Kind == ScriptCommandKind.Hold)
        {
            Queue(c, a, b, MoveFrames, null);
            // The release is left out: the squad stays held over the tile until the next pointer command.
            steps.RemoveAt(steps.Count - 1);
            hold = b;
            return;
        }
        Queue(c, a, b, MoveFrames, () =>
        {
            if (from.Squad == squad && squad != null) Warn(c, $"move {fromIndex} {toIndex}: the drag was made but the squad stayed on tile {fromIndex}");
        });
    }

    private void Merge(ScriptCommand c)
    {
        if (Phase != WavePhase.Planning)
        {
            Warn(c, "merge: squads merge only while planning");
            return;
        }
        // The pair comes with its screen points, so both tiles are known to be in view.
        if (FindMergePair() is not { } pair)
        {
            Warn(c, "merge: no two squads on the board can merge");
            return;
        }
        var squad = pair.From.Squad;
        Queue(c, pair.A, pair.B, MoveFrames, () =>
        {
            if (pair.From.Squad == squad && squad != null) Warn(c, $"merge: the drag from tile {pair.From.SLSIndex} to tile {pair.To.SLSIndex} merged nothing");
        });
    }

    private UI.SpellsUI? spellBar;

    private UI.SpellsUI? SpellBar => spellBar.Exists() ? spellBar : spellBar = Game.Scenes.FindFirstObjectOfType<UI.SpellsUI>(includeInactive: true);

    /// <summary>Drags the spell's button from the bar to the point and releases it there, through the pointer.</summary>
    private void Cast(ScriptCommand c)
    {
        var aim = c.Kind == ScriptCommandKind.Aim;
        var what = $"{(aim ? "aim" : "cast")} {c.Text}";
        if (SpellBar == null)
        {
            Warn(c, $"{what}: this game has no spell bar");
            return;
        }
        var unit = SpellBar.UnitOf(c.Text ?? "");
        if (unit == null)
        {
            Warn(c, $"{what}: the spell bar has no spell of that name ({string.Join(", ", SpellBar.units.Select(u => u.spellName))}); nothing cast");
            return;
        }
        if (Phase != WavePhase.Attack)
        {
            Warn(c, $"{what}: spells are cast only during an attack (the game is in its {Phase.ToString().ToLowerInvariant()} phase); nothing cast");
            return;
        }
        if (unit.PressProblem is { } problem)
        {
            Warn(c, $"{what}: the button {problem}; nothing cast");
            return;
        }
        Vector2 target;
        if (c.Numbers.Length == 1)
        {
            var index = (int)c.Numbers[0];
            var holder = SceneC.Instance?.TilesHolder;
            if (holder == null || !holder.ContainsSLSIndex(index))
            {
                Warn(c, $"{what}: tile {index} is not on this board; nothing cast");
                return;
            }
            if (TileScreenPoint(holder.GetTileBySLSIndex(index)!) is not { } p)
            {
                Warn(c, $"{what}: tile {index} is out of the camera's view; nothing cast");
                return;
            }
            target = p;
        }
        else target = InPicture(c.Numbers[0], c.Numbers[1]);
        if (!unit.InAimingZone(target))
        {
            Warn(c, $"{what}: the point ({target.X:0}, {target.Y:0}) of the picture is below the aiming zone (the lowest {unit.previewZonePercent:P0} of the screen); a release there casts nothing");
            return;
        }
        if (unit.trigger == null || !unit.trigger.Exists())
        {
            Warn(c, $"{what}: the button has nothing that takes a press");
            return;
        }
        var rect = unit.trigger.SceneObject.GetComponent<UiRect>()!;
        var from = rect.LocalToScreenPoint(rect.LocalRect.Center);
        var hit = UiSystem.Of(Game).Raycast(from);
        if (hit == null || !(hit.SceneObject == unit.trigger.SceneObject || hit.Transform.IsChildOf(unit.trigger.Transform)))
        {
            Warn(c, $"{what}: the button is hidden behind {(hit == null ? "nothing that takes taps" : hit.SceneObject.Name)}; nothing cast");
            return;
        }
        if (aim)
        {
            Queue(c, from, target, MoveFrames, null);
            // The release is left out: the pointer stays down at the target until the next pointer command.
            steps.RemoveAt(steps.Count - 1);
            hold = target;
            return;
        }
        Queue(c, from, target, MoveFrames, () =>
        {
            if (unit.ReadyToUse) Warn(c, $"{what}: released at ({target.X:0}, {target.Y:0}) but nothing was cast (the aim is on water or hit no ground)");
        });
    }

    /// <summary>
    /// The picture's point under window pixel (x, y): script points are the window's, bars included, and the game
    /// reads the pointer from the picture's corner, as it reads the mouse (a point on the bars lies outside it).
    /// </summary>
    private Vector2 InPicture(float x, float y) =>
        new Vector2(x, y) - (Game.Backend is IWindowPicture window ? window.PictureOrigin : Vector2.Zero);

    /// <summary>Where an aim or a hold keeps the pointer down, if one does.</summary>
    private Vector2? hold;

    /// <summary>Press at a, move to b over the given frames with the button held, release at b; then the check.</summary>
    private void Queue(ScriptCommand c, Vector2 a, Vector2 b, int frames, Action? check)
    {
        if (hold is { } held)
        {
            // A held aim is let go where it is first.
            steps.Add(new PointerStep(held, false));
            hold = null;
        }
        // The pointer arrives with the button up one frame before the press, so the press lands on
        // something already under the pointer.
        steps.Add(new PointerStep(a, false));
        steps.Add(new PointerStep(a, true));
        // The cast keeps the fraction; integer division would give 0 until the last step. From x =
        // 100 to x = 220 in 12 frames, i = 1 gives 110, i = 6 gives 160 and i = 12 gives 220.
        for (var i = 1; i <= frames; i++) steps.Add(new PointerStep(Vector2.Lerp(a, b, (float)i / frames), true));
        // One more held frame at the target, so that the game handles the final position before
        // the release.
        steps.Add(new PointerStep(b, true));
        steps.Add(new PointerStep(b, false));
        // Overwrites without looking, which works because RunStage starts a command only when no
        // earlier check is left.
        afterSteps = check;
    }

    private Vector2? TileScreenPoint(Tiles.Tile tile)
    {
        var camera = Camera.Main(Game);
        if (camera == null) return null;
        var p = camera.WorldToScreenPoint(tile.Positioner.TileCenter.Position);
        var s = Game.Screen;
        // A point behind the camera can still project to coordinates inside the screen, so depth
        // is tested as well. The edges count as inside: on a screen 1280 wide, 1280 passes and
        // 1280.5 does not.
        if (p.Z <= 0f || p.X < 0 || p.Y < 0 || p.X > s.Width || p.Y > s.Height) return null;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Returns the first pair in the order of the tile list, so the same board gives the same
    /// merge. A pair with a tile out of view is passed over and the search goes on.
    /// </summary>
    private (Tiles.Tile From, Tiles.Tile To, Vector2 A, Vector2 B)? FindMergePair()
    {
        var holder = SceneC.Instance?.TilesHolder;
        if (holder == null) return null;
        foreach (var a in holder.tiles)
        {
            if (a.IsEmpty || a.Squad is not { Enabled: true }) continue;
            foreach (var b in holder.tiles)
            {
                // Skips the tile itself, since a squad dropped on its own tile merges with
                // nothing, and squads that are not enabled because they are busy merging.
                if (b == a || b.IsEmpty || b.Squad is not { Enabled: true } || !b.Matches(a)) continue;
                if (TileScreenPoint(a) is { } from && TileScreenPoint(b) is { } to) return (a, b, from, to);
            }
        }
        return null;
    }

    /// <summary>
    /// The pointer's full state for one frame; press and release arise from the change of Down
    /// between neighbouring steps.
    /// </summary>
    private readonly record struct PointerStep(Vector2 Position, bool Down);
}
