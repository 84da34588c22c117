using Save;
using Tidewatch.Platform;
using Tiles;
using VelmorHelpers;
using GameFlow;

namespace DevTools;

/// <summary>One wave's attempt as the balance simulator records it.</summary>
public sealed record BalanceRow(int Level, int Wave, string Strategy, int Run, int Attempt, bool Won, int Coins, int Kills, int BasesLeft, float Seconds, int Casts = 0);

/// <summary>A squad of a level's start: its tile (save index), kind and tier.</summary>
public sealed record BalanceSquad(int Tile, Squads.SquadType Type, int Tier);

/// <summary>What a run brought to a level: its coins, its purchases so far and its board, as the level's first wave was first planned.</summary>
public sealed record BalanceLevelStart(int Level, int Coins, int SquadsBought, IReadOnlyList<BalanceSquad> Squads)
{
    /// <summary>The board's worth in tier-0 squads (a tier-t squad is 2^t of them merged).</summary>
    public int BoardValue => Squads.Sum(s => 1 << s.Tier);
}

/// <summary>One spell the simulator's player cast: where in the run, which spell, when in the attack (game seconds) and how many raiders stood in its reach.</summary>
public sealed record BalanceCast(int Level, int Wave, int Attempt, Spells.SpellType Spell, float Seconds, int Aimed);

/// <summary>
/// Plays a game for the balance simulator: in every planning phase it asks its strategy for one move a frame
/// and makes it through the buy button, the board's drag and drop and the fight button; it takes the end
/// screens' place, records every wave's attempt, replays a lost wave up to <see cref="MaxReplays"/> times and
/// then ends the run as stuck. A strategy that casts spells drags every spell-bar button that takes a press
/// during an attack over the densest group of landed raiders and releases it there, as a player would; a button
/// still locked or recharging takes no press, so it casts nothing. Lives in the main scene.
/// </summary>
public sealed class BalancePlayer : Component, IWaveEndScreens
{
    public const int MaxReplays = 5;

    /// <summary>A planning phase whose merge never finishes is ended after this many frames.</summary>
    public const int MaxPlanningFrames = 1200;

    /// <summary>An attack that lasts longer than this (game seconds) is a lost wave: nothing may hang the simulator.</summary>
    public const float MaxAttackSeconds = 900f;

    public BalanceStrategy strategy = new GreedyStrategy();

    /// <summary>Replays of a lost wave before the run ends as stuck (a long session replays until it wins).</summary>
    public int maxReplays = MaxReplays;
    public int run;
    public int lastLevel = int.MaxValue;
    public readonly List<BalanceRow> rows = new();
    public readonly List<BalanceCast> casts = new();
    public readonly List<BalanceLevelStart> starts = new();

    private int attempt = 1;
    private int planningFrames;
    private double attackStart;
    private int killsAtStart;
    private int attackLevel;
    private int attackWave;
    private bool attackRecorded;
    private UI.PlanningUI? planning;
    private UI.SpellsUI? spellBar;
    private int castsAtStart;

    /// <summary>The player's own hands: reaction times and aim, drawn from the run's seed apart from the game's draws.</summary>
    private Random? hands;

    /// <summary>Per spell-bar button: the game second from which its press comes (a reaction after it is ready); NaN while none is planned.</summary>
    private readonly Dictionary<UI.SpellUIUnit, double> pressAt = new();

    /// <summary>Shortest and longest reaction (game seconds) between a spell being ready over raiders and the player's press.</summary>
    public const float MinReaction = 0.6f, MaxReaction = 2.4f;

    /// <summary>How far from the group's middle a player's release lands, at most (screen pixels at 720 lines).</summary>
    public const float AimSpreadPixels = 28f;

    /// <summary>The run is over: the last level was won, or a wave was lost on every replay.</summary>
    public bool Finished { get; private set; }

    /// <summary>The run ended on a wave it could not win.</summary>
    public bool Stuck { get; private set; }

    /// <summary>Game seconds the run has played.</summary>
    public double PlayedSeconds => Game.Time.Time;

    protected override void FirstFrame()
    {
        hands = new Random(Game.Random.NextInt());
        if (GameC.Instance is { } game) game.EndScreens = this;
        GameC.OnPlanningStart += OnPlanningStart;
        GameC.OnAttackStart += OnAttackStart;
        GameC.OnWaveEnd += OnWaveEnd;
    }

    protected override void Destroyed()
    {
        GameC.OnPlanningStart -= OnPlanningStart;
        GameC.OnAttackStart -= OnAttackStart;
        GameC.OnWaveEnd -= OnWaveEnd;
    }

    private void OnPlanningStart(int wave)
    {
        planningFrames = 0;
        placements = 0;
        nextMoveAt = 0;
        var level = SLS.Data.Progress.Level.Value;
        if (wave == 1 && attempt == 1 && (starts.Count == 0 || starts[^1].Level != level))
        {
            var squads = SLS.Data.Squads.PlacedSquads.Select(d => new BalanceSquad(d.TileIndex, d.SquadType, d.Tier)).OrderBy(q => q.Tile).ToList();
            starts.Add(new BalanceLevelStart(level, SLS.Data.Progress.Coins.Value, SLS.Data.Squads.SquadsBought.Value, squads));
        }
    }

    /// <summary>The game second before which a player at a human's pace makes no planning move.</summary>
    private double nextMoveAt;

    /// <summary>Moves a player makes in one planning phase to stand squads in the raiders' way.</summary>
    public const int MaxPlacements = 24;

    private int placements;
    private readonly List<(System.Numerics.Vector2 A, System.Numerics.Vector2 B)> lanes = new();

    /// <summary>How near a lane a squad stands to guard it (metres from its tile's centre).</summary>
    public const float GuardReach = 3.5f;

    /// <summary>
    /// The move that spreads the squads over the coming wave's lanes (each landing point to its nearest base, as
    /// the crow flies): a squad that guards no lane, or one of a lane guarded by two more squads than the least
    /// guarded lane, goes to the free tile nearest that lane. Null when the squads are spread as well as they can be.
    /// </summary>
    private (Tile From, Tile To)? FindPlacement(TilesHolder tiles, SceneC scene)
    {
        Lanes(scene);
        if (lanes.Count == 0) return null;
        Span<int> guards = stackalloc int[lanes.Count];
        foreach (var t in tiles.tiles)
        {
            if (t.IsEmpty) continue;
            for (var i = 0; i < lanes.Count; i++) if (Distance(t, i) <= GuardReach) guards[i]++;
        }
        var weakest = 0;
        for (var i = 1; i < lanes.Count; i++) if (guards[i] < guards[weakest]) weakest = i;
        Tile? target = null;
        var targetD = float.MaxValue;
        foreach (var t in tiles.tiles)
        {
            if (!t.IsEmpty) continue;
            var d = Distance(t, weakest);
            if (d < targetD) (target, targetD) = (t, d);
        }
        if (target == null) return null;
        Tile? mover = null;
        var moverRank = int.MinValue;
        foreach (var t in tiles.tiles)
        {
            if (t.Squad is not Squads.Squad { Enabled: true } s) continue;
            var most = -1;
            for (var i = 0; i < lanes.Count; i++) if (Distance(t, i) <= GuardReach) most = Math.Max(most, guards[i]);
            // A squad on no lane moves first; one on a crowded lane only when the weakest lane is two squads behind.
            var rank = most < 0 ? 1000 + s.Tier : most >= guards[weakest] + 2 && Distance(t, weakest) > GuardReach ? most * 10 + s.Tier : int.MinValue;
            if (rank > moverRank) (mover, moverRank) = (t, rank);
        }
        if (mover == null || moverRank == int.MinValue) return null;
        // A squad that guards nothing and cannot reach the weakest lane from any free tile stays.
        if (targetD > GuardReach && Distance(mover, weakest) <= targetD) return null;
        return (mover, target);
    }

    private float Distance(Tile t, int lane)
    {
        var p = t.Positioner.TileCenter.Position;
        var q = new System.Numerics.Vector2(p.X, p.Z);
        var (a, b) = lanes[lane];
        var ab = b - a;
        var k = ab.LengthSquared() > 0 ? Math.Clamp(System.Numerics.Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return System.Numerics.Vector2.Distance(q, a + ab * k);
    }

    private void Lanes(SceneC scene)
    {
        lanes.Clear();
        var waves = scene.WavesC?.waves;
        var bases = scene.BasesHolder?.Bases;
        var index = SLS.Data.Progress.Wave.Value - 1;
        if (waves == null || bases == null || bases.Count == 0 || index < 0 || index >= waves.Count) return;
        foreach (var launch in waves[index].launchSettings)
        {
            if (launch.launcher?.endPos is not { } end) continue;
            var e = new System.Numerics.Vector2(end.Position.X, end.Position.Z);
            var nearest = System.Numerics.Vector2.Zero;
            var nearestD = float.MaxValue;
            foreach (var b in bases)
            {
                var bp = new System.Numerics.Vector2(b.Transform.Position.X, b.Transform.Position.Z);
                var d = System.Numerics.Vector2.Distance(e, bp);
                if (d < nearestD) (nearest, nearestD) = (bp, d);
            }
            lanes.Add((e, nearest));
        }
    }

    private void OnAttackStart(int wave)
    {
        attackStart = Game.Time.Time;
        pressAt.Clear();
        killsAtStart = Waves.WavesC.KilledThisRun;
        attackLevel = SLS.Data.Progress.Level.Value;
        attackWave = SLS.Data.Progress.Wave.Value;
        attackRecorded = false;
        castsAtStart = casts.Count;
    }

    private void OnWaveEnd(bool won)
    {
        if (attackRecorded) return;
        attackRecorded = true;
        var bases = SceneC.Instance?.BasesHolder;
        rows.Add(new BalanceRow(attackLevel, attackWave, strategy.Name, run, attempt, won, SLS.Data.Progress.Coins.Value,
            Waves.WavesC.KilledThisRun - killsAtStart, bases?.AliveBases.Count ?? 0, (float)(Game.Time.Time - attackStart), casts.Count - castsAtStart));
    }

    public void ShowWin(Action continueAction)
    {
        attempt = 1;
        var wavesCount = SceneC.Instance?.WavesC?.WavesCount ?? 0;
        if (attackWave >= wavesCount && attackLevel >= lastLevel)
        {
            Finished = true;
            return;
        }
        SimpleRoutines.WaitForFrame(this, continueAction);
    }

    public void ShowLose(Action replayAction)
    {
        if (attempt > maxReplays)
        {
            Finished = true;
            Stuck = true;
            return;
        }
        attempt++;
        SimpleRoutines.WaitForFrame(this, replayAction);
    }

    protected override void Frame()
    {
        if (Finished) return;
        var game = GameC.Instance;
        if (game is { IsAttack: true } && Game.Time.Time - attackStart > MaxAttackSeconds)
        {
            // A wave nobody can end (raiders stuck off the paths): lost, so the run goes on or ends as stuck.
            SceneC.Instance?.WaveEnd(false);
            return;
        }
        if (game is { IsAttack: true } && strategy.CastsSpells) CastReadySpells();
        if (game is not { IsPlanning: true }) return;
        var scene = SceneC.Instance;
        var tap = scene?.TapManager;
        var tiles = scene?.TilesHolder;
        var squads = scene?.SquadsHolder;
        var ui = Planning;
        if (scene == null || tap is not { Enabled: true } || tiles == null || squads == null || ui is not { IsShown: true } || ui.IsHiding) return;
        planningFrames++;
        var busy = false;
        foreach (var t in tiles.tiles)
        {
            if (!t.IsEmpty && t.Squad is not { Enabled: true }) busy = true;
        }
        if (busy && planningFrames < MaxPlanningFrames) return;
        if (Game.Time.Time < nextMoveAt && planningFrames < MaxPlanningFrames) return;
        var pair = busy ? null : FindMergePair(tiles, strategy.Merges, hands!);
        var coins = SLS.Data.Progress.Coins.Value;
        var view = new PlanningView(pair != null, ui.generateButton.CanBuy && squads.CanGenerate, coins, squads.NewSquadPrice,
            squads.creationC.addPrice, CountFree(tiles), LoneOfNextKind(tiles, squads), tiles.tiles.Count - CountFree(tiles));
        var move = planningFrames >= MaxPlanningFrames ? PlanningMove.Start : strategy.Next(view, hands!);
        nextMoveAt = Game.Time.Time + strategy.PauseBeforeMove(hands!);
        switch (move)
        {
            case PlanningMove.Merge when pair != null:
                // The drag a player makes: press on one squad, hold, enter the other's tile, release.
                tap.OnTileMouseDown(pair.Value.From);
                tap.OnTileMouseDrag(pair.Value.From);
                tap.OnTileMouseEnter(pair.Value.To);
                tap.OnTileMouseUp(pair.Value.From);
                break;
            case PlanningMove.Buy:
                ui.generateButton.Click();
                break;
            case PlanningMove.Move when RandomMove(tiles) is { } drag:
                tap.OnTileMouseDown(drag.From);
                tap.OnTileMouseDrag(drag.From);
                tap.OnTileMouseEnter(drag.To);
                tap.OnTileMouseUp(drag.From);
                break;
            case PlanningMove.Start when strategy.Places && placements < MaxPlacements && FindPlacement(tiles, scene) is { } place:
                placements++;
                tap.OnTileMouseDown(place.From);
                tap.OnTileMouseDrag(place.From);
                tap.OnTileMouseEnter(place.To);
                tap.OnTileMouseUp(place.From);
                break;
            case PlanningMove.Start:
                ui.startButton.Click();
                if (game.IsPlanning) scene.StartAttack();
                break;
        }
    }

    /// <summary>
    /// Every button of the spell bar that would take a press now is pressed, dragged from its place in the bar to
    /// the screen point of the densest group of landed raiders (the raider with the most others within the spell's
    /// reach) and released there: the launcher aims by its ray through that point and casts. A group the camera
    /// does not show above the bar's aiming line is not aimed at. As a player's, the press comes a reaction
    /// after the spell is ready over raiders (<see cref="MinReaction"/> to <see cref="MaxReaction"/>) and the
    /// release lands a little off the group's middle (up to <see cref="AimSpreadPixels"/>).
    /// </summary>
    private void CastReadySpells()
    {
        var bar = SpellBar;
        var scene = SceneC.Instance;
        var cam = scene?.Camera;
        var enemies = scene?.WavesC?.SpawnedEnemies;
        if (bar == null || !cam.Exists() || enemies == null || enemies.Count == 0) return;
        foreach (var unit in bar.units)
        {
            if (!unit.CanPress || unit.Config is not { } config || unit.moveObj is not { } button)
            {
                pressAt.Remove(unit);
                continue;
            }
            var aimed = strategy.CastsAtRandom ? RandomPoint(enemies, cam!, unit) : DensestGroup(enemies, cam!, unit, Reach(config), config is Spells.SpellFreezeConfig);
            if (aimed is not { } aim) continue;
            var now = Game.Time.Time;
            if (!pressAt.TryGetValue(unit, out var at))
            {
                var longest = strategy.CastsAtRandom ? MaxRandomWait : MaxReaction;
                pressAt[unit] = now + MinReaction + (longest - MinReaction) * hands!.NextDouble();
                continue;
            }
            if (now < at) continue;
            pressAt.Remove(unit);
            var spread = AimSpreadPixels * Game.Screen.Height / 720f * MathF.Sqrt((float)hands!.NextDouble());
            var angle = (float)(hands.NextDouble() * Math.Tau);
            var point = aim.Point + new System.Numerics.Vector2(MathF.Cos(angle), MathF.Sin(angle)) * spread;
            if (!unit.InAimingZone(point)) point = aim.Point;
            unit.PointerDown(button.ScreenPosition);
            // The first move over the battlefield shows the preview (which aims once), the second aims again.
            unit.Drag(point);
            unit.Drag(point);
            unit.PointerUp(point);
            if (!unit.ReadyToUse) casts.Add(new BalanceCast(attackLevel, attackWave, attempt, unit.type, (float)(Game.Time.Time - attackStart), aim.Count));
        }
    }

    /// <summary>The longest wait (game seconds) of the random player between a spell being ready and its press.</summary>
    public const float MaxRandomWait = 8f;

    /// <summary>
    /// A random point of the screen's aiming zone, once raiders have landed (so a cast may miss them all); the
    /// count is the raiders landed at the time, for the record only.
    /// </summary>
    private (System.Numerics.Vector2 Point, int Count)? RandomPoint(List<Waves.EnemyUnit> enemies, Tidewatch.Platform.Rendering.Camera cam, UI.SpellUIUnit unit)
    {
        var landed = 0;
        foreach (var e in enemies) if (Aimable(e, false)) landed++;
        if (landed == 0) return null;
        var screen = cam.Game.Screen;
        for (var i = 0; i < 12; i++)
        {
            var p = new System.Numerics.Vector2((float)(hands!.NextDouble() * screen.Width), (float)(hands.NextDouble() * screen.Height));
            if (unit.InAimingZone(p)) return (p, landed);
        }
        return null;
    }

    /// <summary>How far from its aim point a spell reaches: the radius of a disc spell, half the short side of the volley's box.</summary>
    public static float Reach(Spells.SpellConfig config) => config switch
    {
        Spells.SphereSpellConfig s => s.ImpactRadius,
        Spells.SpellArrowsConfig a => MathF.Min(a.Width, a.Length) * 0.5f,
        _ => 1f,
    };

    /// <summary>The screen point of the landed raider with most others within <paramref name="reach"/> (ground distance) and how many that is, counting itself; a freeze looks only at raiders not frozen yet.</summary>
    private static (System.Numerics.Vector2 Point, int Count)? DensestGroup(List<Waves.EnemyUnit> enemies, Tidewatch.Platform.Rendering.Camera cam, UI.SpellUIUnit unit, float reach, bool skipFrozen)
    {
        (System.Numerics.Vector2, int)? best = null;
        var bestCount = 0;
        var reach2 = reach * reach;
        var screen = cam.Game.Screen;
        foreach (var e in enemies)
        {
            if (!Aimable(e, skipFrozen)) continue;
            var p = e.Transform.Position;
            var s = cam.WorldToScreenPoint(p);
            var point = new System.Numerics.Vector2(s.X, s.Y);
            if (s.Z <= 0f || s.X < 0f || s.X >= screen.Width || s.Y < 0f || !unit.InAimingZone(point)) continue;
            var count = 0;
            foreach (var o in enemies)
            {
                if (!Aimable(o, skipFrozen)) continue;
                var d = o.Transform.Position - p;
                if (d.X * d.X + d.Z * d.Z <= reach2) count++;
            }
            if (count > bestCount) (best, bestCount) = ((point, count), count);
        }
        return best;
    }

    private static bool Aimable(Waves.EnemyUnit e, bool skipFrozen) => e.Exists() && e.IsAlive && e.HasLanded && !(skipFrozen && e.IsFrozen);

    private UI.SpellsUI? SpellBar => spellBar.Exists() ? spellBar : spellBar = Game.Scenes.FindFirstObjectOfType<UI.SpellsUI>(includeInactive: true);

    private UI.PlanningUI? Planning => planning.Exists() ? planning : planning = Game.Scenes.FindFirstObjectOfType<UI.PlanningUI>(includeInactive: true);

    private static int CountFree(TilesHolder tiles)
    {
        var n = 0;
        foreach (var t in tiles.tiles) if (t.IsEmpty) n++;
        return n;
    }

    private static bool LoneOfNextKind(TilesHolder tiles, Squads.SquadsHolder squads)
    {
        var kind = squads.creationC.GetNextSquadType();
        var n = 0;
        foreach (var t in tiles.tiles)
        {
            if (t.Squad is Squads.Squad { Tier: 0 } s && s.Type == kind) n++;
        }
        return n % 2 == 1;
    }

    /// <summary>
    /// The pair of squads a merge joins: the lowest-tier pair (first in board order), the first squad in board
    /// order with an equal partner, or a random equal pair.
    /// </summary>
    private static (Tile From, Tile To)? FindMergePair(TilesHolder tiles, MergeChoice choice, Random hands)
    {
        (Tile, Tile)? best = null;
        var bestTier = int.MaxValue;
        var seen = 0;
        foreach (var a in tiles.tiles)
        {
            if (a.IsEmpty || a.Squad is not Squads.Squad { Enabled: true } sa || (choice == MergeChoice.LowestTier && sa.Tier >= bestTier)) continue;
            foreach (var b in tiles.tiles)
            {
                if (b == a || b.IsEmpty || b.Squad is not { Enabled: true } || !b.Matches(a)) continue;
                if (choice == MergeChoice.FirstInBoardOrder) return (a, b);
                if (choice == MergeChoice.Random)
                {
                    // Each ordered pair is kept with chance 1/seen: every pair equally likely, in one pass.
                    if (hands.Next(++seen) == 0) best = (a, b);
                    continue;
                }
                best = (a, b);
                bestTier = sa.Tier;
                break;
            }
        }
        return best;
    }

    /// <summary>A random squad dragged to a random other tile (free or not: the drop does what a player's would).</summary>
    private (Tile From, Tile To)? RandomMove(TilesHolder tiles)
    {
        var count = tiles.tiles.Count;
        if (count < 2) return null;
        Tile? from = null;
        var seen = 0;
        foreach (var t in tiles.tiles)
        {
            if (t.Squad is Squads.Squad { Enabled: true } && hands!.Next(++seen) == 0) from = t;
        }
        if (from == null) return null;
        var to = tiles.tiles[hands!.Next(count - 1)];
        if (to == from) to = tiles.tiles[count - 1];
        return (from, to);
    }
}
