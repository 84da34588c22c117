using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tiles;
using VelmorHelpers;
using Waves;

namespace GameFlow;

/// <summary>
/// What the planning shows on the ground: for every lane of the coming wave a ring at its landing point and its
/// raiders' walk from there to the base they head for; while a squad is held or the pointer rests on one, its
/// reach (the follow zone its soldiers answer from) as a ring round the tile it stands on, or round the tile it
/// is held over. After a wave lost to raiders that never met a squad, their lane pulses through the next
/// planning. Everything is hidden in the attack. The lines are made with the level and only moved after that.
/// </summary>
public sealed class PlanningMarks : Component
{
    public const int RingPoints = 40;
    public const float LandingRingRadius = 1.3f;

    /// <summary>How high over the ground the marks are drawn (metres).</summary>
    public const float Lift = 0.12f;

    public Color laneColor = new(1f, 0.32f, 0.18f, 0.85f);
    public Color highlightColor = new(1f, 0.86f, 0.2f, 1f);
    public Color reachColor = new(0.35f, 0.85f, 1f, 0.9f);
    public float laneWidth = 0.28f;
    public float reachWidth = 0.16f;

    private SceneC? scene;
    private readonly LineRenderer[] walks = new LineRenderer[WaveLanes.MaxLanes];
    private readonly LineRenderer[] landings = new LineRenderer[WaveLanes.MaxLanes];
    private LineRenderer? reach;
    private ITile? reachTile;
    private float reachRadius;
    private float drawnRadius;
    private int highlighted = -1;
    private bool shown;
    private Action<int>? onPlanningStart;
    private Action<int>? onAttackStart;
    private Action<bool>? onWaveEnd;
    private bool lastWaveLost;
    private Vector2 restingPointer;
    private bool pointerSeen;
    private bool pointerMoved;

    /// <summary>The lane pulsing in this planning (-1 for none).</summary>
    public int HighlightedLane => highlighted;

    /// <summary>The tile whose squad's reach is drawn now, or none.</summary>
    public ITile? ReachTile => reachTile;

    public bool LanesShown => shown;

    public LineRenderer Walk(int lane) => walks[lane];
    public LineRenderer Landing(int lane) => landings[lane];
    public LineRenderer? Reach => reach;

    public void Init(SceneC owner)
    {
        scene = owner;
        for (var i = 0; i < WaveLanes.MaxLanes; i++)
        {
            walks[i] = Line($"Lane {i + 1} Walk", laneWidth, laneColor, loop: false);
            landings[i] = Line($"Lane {i + 1} Landing", laneWidth, laneColor, loop: true);
            landings[i].PositionCount = RingPoints;
        }
        reach = Line("Squad Reach", reachWidth, reachColor, loop: true);
        reach.PositionCount = RingPoints;
        onPlanningStart ??= OnPlanningStart;
        onAttackStart ??= _ => HideLanes();
        onWaveEnd ??= won => lastWaveLost = !won;
        GameC.OnPlanningStart += onPlanningStart;
        GameC.OnAttackStart += onAttackStart;
        GameC.OnWaveEnd += onWaveEnd;
    }

    private LineRenderer Line(string name, float width, Color color, bool loop)
    {
        var line = new SceneObject(Game, name, Transform).AddComponent<LineRenderer>();
        line.Width = width;
        line.Color = color;
        line.Loop = loop;
        line.Enabled = false;
        return line;
    }

    protected override void Destroyed()
    {
        if (GameC.Instance == null) return;
        if (onPlanningStart != null) GameC.OnPlanningStart -= onPlanningStart;
        if (onAttackStart != null) GameC.OnAttackStart -= onAttackStart;
        if (onWaveEnd != null) GameC.OnWaveEnd -= onWaveEnd;
    }

    private void OnPlanningStart(int wave)
    {
        var waves = scene?.WavesC;
        if (waves == null) return;
        var lanes = waves.Lanes;
        // A lost wave is played again on the same lanes: the one its unmet raiders came by pulses, this once.
        highlighted = lastWaveLost && waves.Record.Wave == wave ? waves.Record.WorstUncoveredLane() : -1;
        lastWaveLost = false;
        for (var i = 0; i < WaveLanes.MaxLanes; i++)
        {
            var on = i < lanes.Count;
            walks[i].Enabled = on;
            landings[i].Enabled = on;
            if (!on) continue;
            var lane = lanes[i];
            var path = lane.Path;
            walks[i].PositionCount = path.Length;
            for (var k = 0; k < path.Length; k++) walks[i].SetPosition(k, path[k] + new Vector3(0f, Lift, 0f));
            walks[i].StartColor = laneColor.WithAlpha(laneColor.A);
            walks[i].EndColor = laneColor.WithAlpha(laneColor.A * 0.55f);
            Circle(landings[i], lane.Landing, LandingRingRadius);
            Paint(i, 1f);
        }
        shown = true;
    }

    private void HideLanes()
    {
        shown = false;
        highlighted = -1;
        for (var i = 0; i < WaveLanes.MaxLanes; i++)
        {
            walks[i].Enabled = false;
            landings[i].Enabled = false;
        }
        ShowReach(null);
    }

    private void Paint(int lane, float pulse)
    {
        var hot = lane == highlighted;
        var color = hot ? highlightColor : laneColor;
        var width = hot ? laneWidth * (1.3f + 0.7f * pulse) : laneWidth;
        walks[lane].Width = width;
        walks[lane].StartColor = color;
        walks[lane].EndColor = color.WithAlpha(color.A * (hot ? 0.9f : 0.55f));
        landings[lane].Width = width;
        landings[lane].Color = color;
    }

    private static void Circle(LineRenderer line, Vector3 centre, float radius)
    {
        for (var k = 0; k < RingPoints; k++)
        {
            var a = k * MathF.Tau / RingPoints;
            line.SetPosition(k, centre + new Vector3(radius * MathF.Cos(a), Lift, radius * MathF.Sin(a)));
        }
    }

    protected override void Frame()
    {
        NotePointer();
        if (!shown || scene == null) return;
        if (highlighted >= 0 && highlighted < WaveLanes.MaxLanes) Paint(highlighted, 0.5f + 0.5f * MathF.Sin((float)Time.UnscaledTime * 6f));
        ShowReach(ReachOf(scene.TapManager));
    }

    /// <summary>The tile to ring: the one a held squad is over (or its own), else the one the pointer rests on with a squad.</summary>
    private ITile? ReachOf(TapManager? taps)
    {
        if (taps == null || !taps.Enabled) return null;
        var held = taps.DraggingTile;
        if (held is { IsEmpty: false, Squad.Enabled: true })
        {
            reachRadius = held.Squad!.Config.SquadAttackTriggerRadius;
            return taps.IsDragging && taps.HoveredTile != null ? taps.HoveredTile : held;
        }
        var hovered = taps.HoveredTile;
        if (pointerMoved && hovered is { IsEmpty: false, Squad.Enabled: true } && PointerNear(hovered))
        {
            reachRadius = hovered.Squad!.Config.SquadAttackTriggerRadius;
            return hovered;
        }
        return null;
    }

    /// <summary>
    /// A pointer that has not moved since the level opened is where the window found it, not where the player put
    /// it: it rings nothing (one window system reports a resting pointer at once, another only once it moves).
    /// </summary>
    private void NotePointer()
    {
        if (pointerMoved) return;
        var p = Game.Input.PointerPosition;
        if (!pointerSeen)
        {
            restingPointer = p;
            pointerSeen = true;
        }
        else if (Vector2.DistanceSquared(p, restingPointer) > 4f)
        {
            pointerMoved = true;
        }
    }

    /// <summary>
    /// The pointer still rests on the tile or its soldiers: a soldier that walked under a resting pointer in the
    /// attack leaves its tile marked as entered after it is put back, until the pointer moves.
    /// </summary>
    private bool PointerNear(ITile tile)
    {
        var cam = scene?.Camera;
        if (cam == null) return true;
        var centre = tile.Positioner.TileCenter.Position;
        var c = cam.WorldToScreenPoint(centre);
        var top = cam.WorldToScreenPoint(centre + new Vector3(0f, 2f, 0f));
        if (c.Z <= 0f) return false;
        var reach = MathF.Max(8f, MathF.Abs(c.Y - top.Y)) * 1.5f;
        var d = Game.Input.PointerPosition - new Vector2(c.X, c.Y);
        return d.LengthSquared() <= reach * reach;
    }

    private void ShowReach(ITile? tile)
    {
        if (reach == null) return;
        if (tile == null)
        {
            reachTile = null;
            reach.Enabled = false;
            return;
        }
        if (tile != reachTile || !reach.Enabled || reachRadius != drawnRadius) Circle(reach, tile.Positioner.TileCenter.Position, reachRadius);
        reachTile = tile;
        drawnRadius = reachRadius;
        reach.Enabled = true;
    }
}
