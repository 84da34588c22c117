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

    /// <summary>The island's sky, fog and sun: a visual profile under the content folder; the shared look when absent.</summary>
    public string? Visuals { get; set; }

    /// <summary>A colour the island's ground is multiplied by (#rrggbb): snow, sand, ash; plain when absent.</summary>
    public string? GroundTint { get; set; }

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
        if (GroundTint != null) errors.Check(Color.TryParseHex(GroundTint, out _), $"{path}.groundTint", $"'{GroundTint}' is not a colour like #dfe8f0");
        if (Visuals != null) errors.Check(Visuals.StartsWith("visuals/", StringComparison.Ordinal) && Visuals.EndsWith(".json", StringComparison.Ordinal), $"{path}.visuals", $"'{Visuals}' must name a visual profile, visuals/NAME.json");
    }
}
