using System.Globalization;
using System.Numerics;
using GameFlow;
using Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.Rendering;

namespace DevTools;

/// <summary>A line of a play script that cannot be run: its line number and what is wrong.</summary>
public sealed class ScriptException(string file, int line, string problem) : Exception($"{file}:{line}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}

public enum ScriptCommandKind
{
    Buy,
    Move,
    Start,
    Tap,
    Drag,
    Key,
    Screenshot,
    Continue,
    Merge,
    Pause,
    Resume,
    Speed,
    Menu,
    Settings,
}

/// <summary>One command of a play script: "at FRAME COMMAND ARGS".</summary>
public sealed record ScriptCommand(int Line, int Frame, ScriptCommandKind Kind, float[] Numbers, string? Text);

/// <summary>
/// Reads play scripts: one command a line, "at FRAME COMMAND ARGS"; blank lines and lines starting with # are
/// skipped. Commands: buy; move FROM TO (tile save indices); start; tap X Y; drag X1 Y1 X2 Y2 FRAMES; key NAME;
/// screenshot PATH; continue (the end screen's button); merge (drags a squad onto the first equal squad it can merge with);
/// pause; resume; speed 1|2|3; menu (opens or closes the pause menu, as Esc); settings NAME VALUE.
/// </summary>
public static class ScriptParser
{
    public static IReadOnlyList<ScriptCommand> Parse(string file, string text)
    {
        var result = new List<ScriptCommand>();
        var lines = text.Split('\n');
        var lastFrame = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var n = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3 || parts[0] != "at") throw new ScriptException(file, n, $"expected \"at FRAME COMMAND\", got \"{line}\"");
            if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 0)
            {
                throw new ScriptException(file, n, $"\"{parts[1]}\" is not a frame number");
            }
            if (frame < lastFrame) throw new ScriptException(file, n, $"frame {frame} comes before frame {lastFrame} of an earlier line");
            lastFrame = frame;
            var args = parts[3..];
            result.Add(parts[2] switch
            {
                "buy" => Make(ScriptCommandKind.Buy, 0),
                "start" => Make(ScriptCommandKind.Start, 0),
                "continue" => Make(ScriptCommandKind.Continue, 0),
                "merge" => Make(ScriptCommandKind.Merge, 0),
                "move" => Make(ScriptCommandKind.Move, 2, integers: true),
                "tap" => Make(ScriptCommandKind.Tap, 2),
                "drag" => Make(ScriptCommandKind.Drag, 5),
                "key" => Word(ScriptCommandKind.Key, k => Enum.TryParse<Key>(k, true, out var key) && key is > Key.None and < Key.Count ? null : $"\"{k}\" is not a key"),
                "screenshot" => Word(ScriptCommandKind.Screenshot, _ => null),
                "pause" => Make(ScriptCommandKind.Pause, 0),
                "resume" => Make(ScriptCommandKind.Resume, 0),
                "menu" => Make(ScriptCommandKind.Menu, 0),
                "speed" => Word(ScriptCommandKind.Speed, v => v is "1" or "2" or "3" ? null : $"speed takes 1, 2 or 3, got \"{v}\""),
                "settings" => Setting(),
                _ => throw new ScriptException(file, n, $"unknown command \"{parts[2]}\" (buy, move, merge, start, tap, drag, key, screenshot, continue, pause, resume, speed, menu, settings)"),
            });

            ScriptCommand Make(ScriptCommandKind kind, int count, bool integers = false)
            {
                if (args.Length != count) throw new ScriptException(file, n, $"{parts[2]} takes {count} values, got {args.Length}");
                var numbers = new float[count];
                for (var k = 0; k < count; k++)
                {
                    var ok = integers
                        ? int.TryParse(args[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out var iv) && (numbers[k] = iv) >= 0
                        : float.TryParse(args[k], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[k]) && float.IsFinite(numbers[k]);
                    if (!ok) throw new ScriptException(file, n, $"\"{args[k]}\" is not a {(integers ? "tile index" : "number")}");
                }
                if (kind == ScriptCommandKind.Drag && (numbers[4] < 1 || numbers[4] != MathF.Floor(numbers[4])))
                {
                    throw new ScriptException(file, n, "the frame count of a drag must be a whole number of at least 1");
                }
                return new ScriptCommand(n, frame, kind, numbers, null);
            }

            ScriptCommand Setting()
            {
                if (args.Length != 2) throw new ScriptException(file, n, $"settings takes a name and a value, got {args.Length} values");
                if (!UI.PlayerPrefs.Names.Contains(args[0].ToLowerInvariant()))
                {
                    throw new ScriptException(file, n, $"settings: no setting named \"{args[0]}\" (there are: {string.Join(", ", UI.PlayerPrefs.Names)})");
                }
                return new ScriptCommand(n, frame, ScriptCommandKind.Settings, [], args[0] + " " + args[1]);
            }

            ScriptCommand Word(ScriptCommandKind kind, Func<string, string?> check)
            {
                if (args.Length != 1) throw new ScriptException(file, n, $"{parts[2]} takes one value, got {args.Length}");
                var problem = check(args[0]);
                if (problem != null) throw new ScriptException(file, n, problem);
                return new ScriptCommand(n, frame, kind, [], args[0]);
            }
        }
        return result;
    }
}

/// <summary>What a script needs from the game besides the pointer: the buy and start buttons, end screens, pictures.</summary>
public interface IScriptControls
{
    /// <summary>Presses the buy button; false when it is not there.</summary>
    bool PressBuy();

    bool PressStart();
}

/// <summary>
/// Plays a script through the real input: it writes the pointer, buttons and keys of each frame after the
/// backend has read its own, so a move drives the same press, drag and release a player makes. Lives in the
/// main scene; frames count from the first frame of the game.
/// </summary>
public sealed class ScriptPlayer : Component, IFrameStageHandler
{
    public const int MoveFrames = 12;

    private readonly Queue<ScriptCommand> pending = new();
    private readonly List<PointerStep> steps = new();
    private Key heldKey;
    private bool releaseKey;
    private Action? continueAction;

    public IScriptControls? Controls { get; set; }
    public IScreenshotSource? Screenshots { get; set; }
    public bool IsFinished => pending.Count == 0 && steps.Count == 0;

    public void Load(IReadOnlyList<ScriptCommand> commands)
    {
        foreach (var c in commands) pending.Enqueue(c);
    }

    /// <summary>Receives the win and lose screens' actions so "continue" can press them.</summary>
    public void OfferContinue(Action action) => continueAction = action;

    protected override void Created()
    {
        Game.AddStageHandler(FrameStage.Input, this, 100);
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    protected override void Destroyed() => Game.RemoveStageHandler(FrameStage.Input, this);

    public void RunStage(FrameStage stage, float deltaTime)
    {
        var input = Game.Input;
        if (releaseKey)
        {
            input.SetKey(heldKey, false);
            releaseKey = false;
        }
        var frame = Game.Time.FrameCount;
        while (pending.Count > 0 && pending.Peek().Frame <= frame) Run(pending.Dequeue());
        if (steps.Count > 0)
        {
            var s = steps[0];
            steps.RemoveAt(0);
            input.SetPointer(s.Position);
            input.SetButton(MouseButton.Left, s.Down);
        }
    }

    private void Run(ScriptCommand c)
    {
        var n = c.Numbers;
        switch (c.Kind)
        {
            case ScriptCommandKind.Buy:
                if (Controls?.PressBuy() != true) BuyDirectly();
                break;
            case ScriptCommandKind.Start:
                if (Controls?.PressStart() != true) SceneC.Instance?.StartAttack();
                break;
            case ScriptCommandKind.Continue:
                var a = continueAction;
                continueAction = null;
                if (a != null) a();
                else if (UI.MenuUI.Instance?.VisibleEndScreen is { } screen) screen.PressDefaultButton();
                else Game.Log.Warning($"script line {c.Line}: no end screen is waiting for its button");
                break;
            case ScriptCommandKind.Tap:
                Queue(new Vector2(n[0], n[1]), new Vector2(n[0], n[1]), 1);
                break;
            case ScriptCommandKind.Drag:
                Queue(new Vector2(n[0], n[1]), new Vector2(n[2], n[3]), (int)n[4]);
                break;
            case ScriptCommandKind.Move:
                var from = TileScreenPoint((int)n[0]);
                var to = TileScreenPoint((int)n[1]);
                if (from == null || to == null)
                {
                    Game.Log.Warning($"script line {c.Line}: tile {(from == null ? n[0] : n[1])} is not on this board");
                    break;
                }
                Queue(from.Value, to.Value, MoveFrames);
                break;
            case ScriptCommandKind.Merge:
                if (FindMergePair() is { } pair) Queue(pair.From, pair.To, MoveFrames);
                else Game.Log.Info($"script line {c.Line}: no two squads on the board can merge");
                break;
            case ScriptCommandKind.Key:
                heldKey = Enum.Parse<Key>(c.Text!, true);
                Game.Input.SetKey(heldKey, true);
                releaseKey = true;
                break;
            case ScriptCommandKind.Pause:
                PlayControl.Instance?.Pause();
                break;
            case ScriptCommandKind.Resume:
                PlayControl.Instance?.Resume();
                break;
            case ScriptCommandKind.Speed:
                if (PlayControl.Instance?.SetSpeed(int.Parse(c.Text!, CultureInfo.InvariantCulture)) != true)
                {
                    Game.Log.Warning($"script line {c.Line}: speed {c.Text} is for attacks; the speed stays {Game.Time.Speed}");
                }
                break;
            case ScriptCommandKind.Menu:
                if (UI.MenuUI.Instance?.pauseMenuUI is { } menu) menu.Toggle();
                else Game.Log.Warning($"script line {c.Line}: there is no pause menu");
                break;
            case ScriptCommandKind.Settings:
                var words = c.Text!.Split(' ');
                var prefs = UI.MenuUI.Instance?.settingsUI?.prefs;
                var problem = prefs == null ? "there is no settings panel" : prefs.Set(words[0], words[1]);
                if (problem != null) Game.Log.Warning($"script line {c.Line}: {problem}");
                break;
            case ScriptCommandKind.Screenshot:
                if (Screenshots?.SaveScreenshot(c.Text!) == true) Game.Log.Info($"screenshot saved to {Path.GetFullPath(c.Text!)}");
                else Game.Log.Info($"script line {c.Line}: no window, no screenshot of {c.Text}");
                break;
        }
    }

    /// <summary>Press at a, move to b over the given frames with the button held, release at b.</summary>
    private void Queue(Vector2 a, Vector2 b, int frames)
    {
        steps.Add(new PointerStep(a, false));
        steps.Add(new PointerStep(a, true));
        for (var i = 1; i <= frames; i++) steps.Add(new PointerStep(Vector2.Lerp(a, b, (float)i / frames), true));
        steps.Add(new PointerStep(b, true));
        steps.Add(new PointerStep(b, false));
    }

    private Vector2? TileScreenPoint(int index)
    {
        var holder = SceneC.Instance?.TilesHolder;
        var camera = Camera.Main(Game);
        if (holder == null || camera == null || !holder.ContainsSLSIndex(index)) return null;
        var tile = holder.GetTileBySLSIndex(index)!;
        var p = camera.WorldToScreenPoint(tile.Positioner.TileCenter.Position);
        return new Vector2(p.X, p.Y);
    }

    private (Vector2 From, Vector2 To)? FindMergePair()
    {
        var holder = SceneC.Instance?.TilesHolder;
        if (holder == null) return null;
        foreach (var a in holder.tiles)
        {
            if (a.IsEmpty || a.Squad is not { Enabled: true }) continue;
            foreach (var b in holder.tiles)
            {
                if (b == a || b.IsEmpty || b.Squad is not { Enabled: true } || !b.Matches(a)) continue;
                var from = TileScreenPoint(a.SLSIndex);
                var to = TileScreenPoint(b.SLSIndex);
                if (from != null && to != null) return (from.Value, to.Value);
            }
        }
        return null;
    }

    /// <summary>What the buy button does on a click.</summary>
    private void BuyDirectly()
    {
        var squads = SceneC.Instance?.SquadsHolder;
        if (squads == null || !SaveLoadSystem.HasData) return;
        if (squads.CanGenerate && SLS.Data.Progress.Coins.Value >= squads.NewSquadPrice) squads.GenerateNewSquad(false);
        else Game.Log.Info("script: the buy button is greyed out (too few coins or no free tile)");
    }

    private readonly record struct PointerStep(Vector2 Position, bool Down);
}
