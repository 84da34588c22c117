using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;
using Waves;
using Cameras;

namespace GameFlow;

/// <summary>
/// Keeps what the player must see of the coming wave in the picture: at every planning start it frames the whole
/// board (with the soldiers' heads), every base (with its health bar), every landing point of the wave and the
/// raiders' walks from there to the bases inside the part of the screen the interface leaves free, so the same
/// view serves the planning and the attack. The first framing of a level is at once, later ones ease; when the
/// window or the interface size changes the view is framed again, unless the player has turned or zoomed it.
/// The points are gathered into a buffer made with the level.
/// </summary>
public sealed class LevelFraming : Component
{
    /// <summary>Half a tile's side (metres).</summary>
    public float tileHalf = 1f;

    /// <summary>How high the soldiers' heads, a raider's head and a base's health bar stand (metres).</summary>
    public const float SoldierHeight = 1.6f;
    public const float RaiderHeight = 1.8f;
    public const float BaseHeight = 5.6f;
    public const float BaseRadius = 1.3f;

    /// <summary>How far round a landing point the boat and its raiders take room (metres).</summary>
    public const float LandingRadius = 1.6f;

    private SceneC? scene;
    private Vector3[] points = [];
    private int count;
    private Action<int>? onPlanningStart;
    private bool framedOnce;
    private int lastWidth;
    private int lastHeight;
    private float lastScale;
    private int lastLayout;

    /// <summary>The points of the last framing (board, bases, landings, walks), for checks.</summary>
    public ReadOnlySpan<Vector3> Points => points.AsSpan(0, count);

    public void Init(SceneC owner)
    {
        scene = owner;
        var tiles = owner.TilesHolder?.tiles.Count ?? 0;
        var bases = owner.BasesHolder?.Bases.Count ?? 0;
        points = new Vector3[tiles * 8 + bases * 10 + WaveLanes.MaxLanes * (8 + WaveLanes.MaxPathCorners * 2)];
        onPlanningStart ??= _ => FrameView(!framedOnce);
        GameC.OnPlanningStart += onPlanningStart;
    }

    protected override void Destroyed()
    {
        if (onPlanningStart != null && GameC.Instance != null) GameC.OnPlanningStart -= onPlanningStart;
    }

    /// <summary>
    /// A changed window or interface size, or panels laid out anew, frame the view again, if the player has left it
    /// as it was framed (the interface's reflow may come in the same late frame or the next one, so its layout's
    /// version is followed too).
    /// </summary>
    protected override void LateFrame()
    {
        if (!framedOnce || scene?.cameraNavigator is not { } cam) return;
        var scale = UiSystem.Of(Game).UserScale;
        if (Game.Screen.Width == lastWidth && Game.Screen.Height == lastHeight && scale == lastScale && PictureSafeArea.LayoutVersion == lastLayout) return;
        if (cam.PlayerMovedView)
        {
            Remember(scale);
            return;
        }
        FrameView(snap: true);
    }

    private void Remember(float scale)
    {
        lastWidth = Game.Screen.Width;
        lastHeight = Game.Screen.Height;
        lastScale = scale;
        lastLayout = PictureSafeArea.LayoutVersion;
    }

    /// <summary>Gathers the points of the coming wave and frames them.</summary>
    public void FrameView(bool snap)
    {
        if (scene?.cameraNavigator is not { } cam) return;
        Gather();
        var (min, max) = PictureSafeArea.Of(Game.Screen.Width, Game.Screen.Height);
        cam.FrameTo(Points, min, max, snap);
        framedOnce = true;
        Remember(UiSystem.Of(Game).UserScale);
    }

    private void Gather()
    {
        count = 0;
        if (scene == null) return;
        if (scene.TilesHolder is { } tiles)
        {
            for (var i = 0; i < tiles.tiles.Count; i++)
            {
                var c = tiles.tiles[i].Positioner.TileCenter.Position;
                for (var k = 0; k < 4; k++)
                {
                    var corner = c + new Vector3((k & 1) == 0 ? -tileHalf : tileHalf, 0f, (k & 2) == 0 ? -tileHalf : tileHalf);
                    Add(corner);
                    Add(corner + new Vector3(0f, SoldierHeight, 0f));
                }
            }
        }
        if (scene.BasesHolder is { } bases)
        {
            for (var i = 0; i < bases.Bases.Count; i++)
            {
                var p = bases.Bases[i].Transform.Position;
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4f;
                    Add(p + new Vector3(BaseRadius * MathF.Cos(a), 0f, BaseRadius * MathF.Sin(a)));
                }
                Add(p + new Vector3(-BaseRadius, BaseHeight, 0f));
                Add(p + new Vector3(BaseRadius, BaseHeight, 0f));
            }
        }
        if (scene.WavesC is { } waves)
        {
            var lanes = waves.Lanes;
            for (var i = 0; i < lanes.Count; i++)
            {
                var lane = lanes[i];
                for (var k = 0; k < 4; k++)
                {
                    var a = k * MathF.PI / 2f;
                    var p = lane.Landing + new Vector3(LandingRadius * MathF.Cos(a), 0f, LandingRadius * MathF.Sin(a));
                    Add(p);
                    Add(p + new Vector3(0f, RaiderHeight, 0f));
                }
                var path = lane.Path;
                for (var k = 0; k < path.Length; k++)
                {
                    Add(path[k]);
                    Add(path[k] + new Vector3(0f, RaiderHeight, 0f));
                }
            }
        }
    }

    private void Add(Vector3 p)
    {
        if (count < points.Length) points[count++] = p;
    }
}
