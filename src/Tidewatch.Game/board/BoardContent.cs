using Tidewatch.Platform;
using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;

namespace Tiles;

/// <summary>A tile of a level's board: its save index and its place on the ground.</summary>
public sealed record TileSpot(int Index, float X, float Z);

/// <summary>A prop of the island (rock, tree, house) and how much of the ground it blocks (0: nothing).</summary>
public sealed record PropSpot(string Model, float X, float Z, float Yaw = 0f, float Scale = 1f, float BlockRadius = 0f);

/// <summary>A base to defend and its full health.</summary>
public sealed record BaseSpot(float X, float Z, float Yaw = 0f, int StartHp = 0);

/// <summary>A round hill (or, with a negative height, a hollow) of the island's relief.</summary>
public sealed record HillSpot(float X, float Z, float Radius, float Height);

/// <summary>A long hill between two points (or, with a negative height, a gully): a ridge of rock, the bed of a stream.</summary>
public sealed record RidgeSpot(float[] From, float[] To, float Width, float Height);

/// <summary>
/// A headland: land pushed out into the sea around a compass <see cref="Bearing"/> (degrees, 0 towards +z) over
/// <see cref="Width"/> degrees either side, to <see cref="Reach"/> times the outline's distance, as rock that rises
/// from the water (drawn, never walked: the outline stays the walkable ground). Two headlands make a bay between them.
/// </summary>
public sealed record HeadlandSpot(float Bearing, float Width, float Reach);

/// <summary>A bridge's deck from bank to bank [x, z], its width and how far its middle rises over its ends.</summary>
public sealed record BridgeSpot(float[] From, float[] To, float Width = 3f, float Rise = 0.4f);

/// <summary>
/// The island's relief: hills of <see cref="Height"/> metres rise away from the board and the bases (kept flat for
/// <see cref="Flat"/> metres around them) and fall to the beaches; <see cref="Paths"/> (tracks of [x, z] points)
/// stay low and gently sloped and are drawn as worn ground; <see cref="Cliffs"/> are the stretches of coast, as
/// [from, to] compass degrees (0 towards +z, 90 towards +x), that end in a cliff instead of a beach; hills and
/// ridges add landmarks of their own.
/// </summary>
public sealed class BoardRelief
{
    public float Height { get; set; }
    public int Seed { get; set; } = 1;
    public float Flat { get; set; } = 2.5f;
    public List<HillSpot> Hills { get; set; } = new();
    public List<RidgeSpot> Ridges { get; set; } = new();
    public List<float[]> Cliffs { get; set; } = new();
    public List<List<float[]>> Paths { get; set; } = new();
    public List<HeadlandSpot> Headlands { get; set; } = new();
}

/// <summary>The camera rig: a pivot turning about the vertical axis with a tilted camera under it.</summary>
public sealed record CameraRig(float[] Pivot, float Yaw, float Height, float Distance, float ZoomMin, float ZoomMax);

/// <summary>
/// The ground of a level: the island outline, the board of tiles, the bases, the props and the camera rig.
/// Positions are metres on the ground plane (x right, z towards the sea the boats come from).
/// </summary>
public sealed class LevelBoardContent : IValidatedContent
{
    public List<float[]> Island { get; set; } = new();
    public float TileSize { get; set; } = 2f;
    public List<TileSpot> Tiles { get; set; } = new();
    public int FirstTile { get; set; }
    public List<BaseSpot> Bases { get; set; } = new();
    public List<PropSpot> Props { get; set; } = new();
    public CameraRig Camera { get; set; } = new([0f, 0f, 0f], 0f, 16f, 16f, 10f, 30f);

    /// <summary>The island's biome, a name of visuals/biomes.json: its ground, props, detail, sea and light.</summary>
    public string Biome { get; set; } = "meadow";

    /// <summary>The island's own sky, fog and sun (a visual profile, visuals/NAME.json) over its biome's; the biome's when absent.</summary>
    public string? Visuals { get; set; }

    /// <summary>The island's hills, cliffs and paths; flat ground when absent.</summary>
    public BoardRelief? Relief { get; set; }

    /// <summary>Bridges the raiders walk over.</summary>
    public List<BridgeSpot> Bridges { get; set; } = new();

    public void Validate(ContentErrors errors, string path)
    {
        if (errors.Check(Island.Count >= 3, $"{path}.island", "needs an outline of at least 3 points"))
        {
            for (var i = 0; i < Island.Count; i++) errors.Check(Island[i] is { Length: 2 }, $"{path}.island[{i}]", "must be [x, z]");
        }
        errors.Check(TileSize > 0.5f, $"{path}.tileSize", "must be above 0.5");
        errors.Check(Tiles.Count > 0, $"{path}.tiles", "needs at least one tile");
        var seen = new HashSet<int>();
        for (var i = 0; i < Tiles.Count; i++)
        {
            var t = Tiles[i];
            // The save file keeps a tile index in one byte.
            errors.Check(t.Index is >= 0 and <= 255, $"{path}.tiles[{i}].index", "must be 0 to 255");
            errors.Check(seen.Add(t.Index), $"{path}.tiles[{i}].index", $"{t.Index} is used by another tile");
        }
        errors.Check(seen.Contains(FirstTile), $"{path}.firstTile", $"{FirstTile} is not the index of a tile");
        errors.Check(Bases.Count > 0, $"{path}.bases", "needs at least one base");
        for (var i = 0; i < Bases.Count; i++) errors.Check(Bases[i].StartHp > 0, $"{path}.bases[{i}].startHp", "must be above 0 (the base's full health)");
        for (var i = 0; i < Props.Count; i++)
        {
            errors.Check(Props[i].Model.Length > 0, $"{path}.props[{i}].model", "is missing");
            errors.Check(Props[i].Scale > 0f, $"{path}.props[{i}].scale", "must be above 0");
            errors.Check(Props[i].BlockRadius >= 0f, $"{path}.props[{i}].blockRadius", "must not be negative");
        }
        errors.Check(Camera.Pivot.Length == 3, $"{path}.camera.pivot", "must be [x, y, z]");
        errors.Check(Camera.ZoomMin > 0f && Camera.ZoomMin < Camera.ZoomMax, $"{path}.camera", "zoomMin must be above 0 and below zoomMax");
        if (Visuals != null) errors.Check(Visuals.StartsWith("visuals/", StringComparison.Ordinal) && Visuals.EndsWith(".json", StringComparison.Ordinal), $"{path}.visuals", $"'{Visuals}' must name a visual profile, visuals/NAME.json");
        errors.Check(!string.IsNullOrWhiteSpace(Biome), $"{path}.biome", "is empty; name a biome of visuals/biomes.json");
        if (Relief is { } r)
        {
            errors.Check(r.Height >= 0f && r.Height <= 12f, $"{path}.relief.height", "must be 0 to 12 metres");
            errors.Check(r.Flat >= 0f, $"{path}.relief.flat", "must not be negative");
            for (var i = 0; i < r.Hills.Count; i++) errors.Check(r.Hills[i].Radius > 0f, $"{path}.relief.hills[{i}].radius", "must be above 0");
            for (var i = 0; i < r.Ridges.Count; i++)
            {
                var ridge = r.Ridges[i];
                errors.Check(ridge.From is { Length: 2 } && ridge.To is { Length: 2 }, $"{path}.relief.ridges[{i}]", "needs from and to as [x, z]");
                errors.Check(ridge.Width > 0f, $"{path}.relief.ridges[{i}].width", "must be above 0");
            }
            for (var i = 0; i < r.Headlands.Count; i++)
            {
                var h = r.Headlands[i];
                errors.Check(h.Width is > 0f and <= 90f, $"{path}.relief.headlands[{i}].width", "must be above 0 and at most 90 degrees");
                errors.Check(h.Reach is >= 1f and <= 2f, $"{path}.relief.headlands[{i}].reach", "must be 1 to 2 (times the outline's distance)");
            }
            for (var i = 0; i < r.Cliffs.Count; i++) errors.Check(r.Cliffs[i] is { Length: 2 }, $"{path}.relief.cliffs[{i}]", "must be [from, to] in compass degrees");
            for (var i = 0; i < r.Paths.Count; i++)
            {
                errors.Check(r.Paths[i].Count >= 2, $"{path}.relief.paths[{i}]", "needs at least two points");
                for (var k = 0; k < r.Paths[i].Count; k++) errors.Check(r.Paths[i][k] is { Length: 2 }, $"{path}.relief.paths[{i}][{k}]", "must be [x, z]");
            }
        }
        for (var i = 0; i < Bridges.Count; i++)
        {
            var b = Bridges[i];
            errors.Check(b.From is { Length: 2 } && b.To is { Length: 2 }, $"{path}.bridges[{i}]", "needs from and to as [x, z]");
            errors.Check(b.Width >= 1f, $"{path}.bridges[{i}].width", "must be at least 1 metre");
            errors.Check(b.Rise is >= 0f and <= 3f, $"{path}.bridges[{i}].rise", "must be 0 to 3 metres");
        }
    }
}
