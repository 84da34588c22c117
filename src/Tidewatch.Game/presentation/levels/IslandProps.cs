/*
 * Turns a board's props, its biome's scattered detail and its bridges into a few scene objects
 * under one root. Build works in stages: it adds the props, then the bridges, then the detail to
 * groups of mesh builders keyed by role and material, and at the end makes one object per
 * non-empty builder. AddModel and AddBridge write into a group's current builder, and TryPlace
 * draws and tests the spots for detail. The builder's transform and colour are state shared
 * between these steps, so each writer sets them before adding geometry and resets them after.
 */
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tiles;

namespace Levels;

/// <summary>
/// The island's props, its biome's scattered detail and its bridges, baked into a few meshes with vertex colours:
/// one per material, so a whole island of trees, rocks, tufts and floes is a handful of draws. The rocks are a mesh
/// of their own that takes a level look's stone; the detail casts no shadow. Each prop stands on the relief.
/// </summary>
public static class IslandProps
{
    /// <summary>How many scattered pieces at most: a designer's typo in a count cannot stall a level load.</summary>
    public const int MaxScatter = 4000;

    private static readonly Color Plank = new(0.58f, 0.4f, 0.24f);
    private static readonly Color PlankDark = new(0.44f, 0.3f, 0.18f);
    private static readonly Color Post = new(0.36f, 0.25f, 0.16f);

    /// <summary>How many vertices a baked mesh takes before the next one is started (meshes hold at most 65,535).</summary>
    private const int MeshVertices = 60000;

    /// <summary>A group of baked geometry: its object's name, material and whether it casts shadows.</summary>
    private sealed class Group(string name, Material material, bool shadows, bool rocks)
    {
        /// <summary>
        /// Builders that AddModel has retired as full. Builder is the one still being filled, and
        /// Build turns both into objects.
        /// </summary>
        public readonly List<MeshBuilder> Full = new();
        public MeshBuilder Builder = new();
        public readonly string Name = name;
        public readonly Material Material = material;
        public readonly bool Shadows = shadows;
        public readonly bool Rocks = rocks;
    }

    public static void Build(Game game, Transform root, LevelBoardContent board, BiomeDefinition biome, IslandRelief relief, ModelLibrary models)
    {
        // The key is a role ("rocks:", "props:" or "detail:") plus a material name, so two roles
        // sharing a material still keep their own name and shadow setting.
        var groups = new Dictionary<string, Group>(StringComparer.Ordinal);
        Group GroupOf(string key, Func<Group> make)
        {
            if (!groups.TryGetValue(key, out var g)) groups[key] = g = make();
            return g;
        }

        foreach (var prop in board.Props)
        {
            var choices = biome.ModelsFor(prop.Model);
            // The place alone decides the model, so a prop looks the same at every load: X 2.5 and
            // Z 4 give 25 + 4 = 29, and with three choices 29 % 3 = 2, the third. Abs keeps the
            // index valid for negative coordinates.
            var name = choices[Math.Abs((int)(prop.X * 10 + prop.Z)) % choices.Count];
            // A prop whose model is not found is not drawn, but its circle in blocked still keeps
            // detail away.
            if (!models.TryGetModel(name, out var model) || model == null) continue;
            var at = new Vector2(prop.X, prop.Z);
            var transform = Matrix4x4.CreateScale(prop.Scale) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0, prop.Yaw, 0))
                * Matrix4x4.CreateTranslation(prop.X, relief.GroundAt(at) - 0.04f, prop.Z);
            // Tested on the board's prop name, not the chosen model's, so whatever a biome draws
            // for "rock" still lands in the rocks' group.
            var rocks = prop.Model == "rock";
            var group = GroupOf((rocks ? "rocks:" : "props:") + model.MaterialName,
                () => new Group(rocks ? "Rocks" : "Props", models.GetMaterial(model.MaterialName), shadows: true, rocks));
            AddModel(group, model, transform);
        }

        foreach (var bridge in relief.Bridges) AddBridge(GroupOf("props:" + ModelLibrary.DefaultMaterial, () => new Group("Props", models.GetMaterial(ModelLibrary.DefaultMaterial), true, false)).Builder, relief, bridge);

        // A fixed seed makes the scatter repeat at each load. All entries draw from this one
        // sequence, so changing one entry's count or place shifts the pieces of those after it.
        var random = new Random(board.Relief?.Seed ?? 1);
        // The circle detail must stay out of: a block radius of 1 at scale 1.5 gives 1.9, and
        // small props still get 0.8.
        var blocked = board.Props.Select(p => (new Vector2(p.X, p.Z), MathF.Max(0.8f, p.BlockRadius * p.Scale + 0.4f))).ToArray();
        foreach (var scatter in biome.Scatter)
        {
            var material = scatter.Material ?? null;
            var count = Math.Min(scatter.Count, MaxScatter);
            var placed = 0;
            // At most twelve tries a piece, so a crowded island ends up with fewer pieces instead
            // of looping on: a count of 50 stops after 600 tries.
            for (var attempt = 0; attempt < count * 12 && placed < count; attempt++)
            {
                if (!TryPlace(relief, board, blocked, scatter.On, random, out var at)) continue;
                var name = scatter.Models[placed % scatter.Models.Count];
                // Since placed would not advance, the next try would ask for the same missing
                // model, so the entry ends here with the pieces it already has.
                if (!models.TryGetModel(name, out var model) || model == null) break;
                var materialName = material ?? model.MaterialName;
                var group = GroupOf("detail:" + materialName, () => new Group("Detail", models.GetMaterial(materialName), shadows: false, rocks: false));
                var scale = scatter.Scale[0] + (float)random.NextDouble() * (scatter.Scale[1] - scatter.Scale[0]);
                var y = scatter.On == ScatterPlace.Sea ? IslandRelief.SeaLevel : relief.GroundAt(at) - 0.02f;
                var transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0, (float)random.NextDouble() * 360f, 0))
                    * Matrix4x4.CreateTranslation(at.X, y, at.Y);
                AddModel(group, model, transform);
                placed++;
            }
        }

        foreach (var g in groups.Values)
        {
            foreach (var builder in g.Full.Append(g.Builder))
            {
                if (builder.VertexCount == 0) continue;
                var o = new SceneObject(game, g.Name, root);
                var renderer = o.AddComponent<MeshRenderer>();
                renderer.Mesh = builder.Build(g.Name.ToLowerInvariant());
                renderer.SharedMaterial = g.Material;
                renderer.CastShadows = g.Shadows;
                // The rocks take the stone of the level's look, when it names one.
                if (g.Rocks) o.AddComponent<RecieveMaterialFromVisualSettings>();
            }
        }
    }

    private static void AddModel(Group group, ModelDefinition model, Matrix4x4 transform)
    {
        var vertices = 0;
        foreach (var (_, mesh) in model.Meshes) vertices += mesh.VertexCount;
        // Checked before adding, so a model is never split between two meshes: 59,000 vertices
        // plus 1,500 starts a new builder. A model over the limit by itself goes whole into an
        // empty one.
        if (group.Builder.VertexCount + vertices > MeshVertices && group.Builder.VertexCount > 0)
        {
            group.Full.Add(group.Builder);
            group.Builder = new MeshBuilder();
        }
        var builder = group.Builder;
        builder.Transform = transform;
        builder.Color = Color.White;
        foreach (var (_, mesh) in model.Meshes) builder.AddMesh(mesh);
        builder.Transform = Matrix4x4.Identity;
    }

    /// <summary>A random place for a piece of detail, or false when the one drawn does not suit it.</summary>
    private static bool TryPlace(IslandRelief relief, LevelBoardContent board, (Vector2 At, float Radius)[] blocked, ScatterPlace on, Random random, out Vector2 at)
    {
        var angle = (float)random.NextDouble() * MathF.Tau;
        var dir = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        var edge = relief.EdgeDistance(relief.Centre + dir);
        // Fractions of the distance to the coast. The square root spreads pieces evenly by area: a
        // draw of 0.25 lands at 0.47, not crowded at the centre.
        float reach = on switch
        {
            ScatterPlace.Sea => 1.12f + (float)random.NextDouble() * 0.55f,
            ScatterPlace.Shore => 0.92f + (float)random.NextDouble() * 0.08f,
            _ => MathF.Sqrt((float)random.NextDouble()) * 0.94f,
        };
        at = relief.Centre + dir * edge * reach;
        // Sea pieces lie beyond the outline, so the land tests below do not concern them.
        if (on == ScatterPlace.Sea) return true;
        if (on == ScatterPlace.Shore && relief.IsCliff(at)) return false;
        // A path weight above 0.35 means nearer than about 1.3 m to a path's line.
        if (relief.PlayDistance(at) < 1.2f || relief.PathWeight(at) > 0.35f) return false;
        foreach (var (p, r) in blocked)
        {
            if (Vector2.DistanceSquared(p, at) < r * r) return false;
        }
        foreach (var b in board.Bridges)
        {
            if (b.From is not { Length: 2 } || b.To is not { Length: 2 }) continue;
            var m = new Vector2((b.From[0] + b.To[0]) * 0.5f, (b.From[1] + b.To[1]) * 0.5f);
            // Keeps a circle round the bridge's middle clear, reaching 1 m past its ends: a 6 m
            // bridge clears 4 m.
            if (Vector2.Distance(m, at) < Vector2.Distance(new Vector2(b.From[0], b.From[1]), m) + 1f) return false;
        }
        return on != ScatterPlace.Hills || relief.GroundAt(at) > 1f;
    }

    /// <summary>A plank bridge along the deck the raiders walk: planks across, two rails on posts.</summary>
    private static void AddBridge(MeshBuilder b, IslandRelief relief, BridgeSpot bridge)
    {
        // The first three points run bank, middle, bank along one side. The other side has the
        // same heights, so these three are enough for HeightAlong.
        var deck = relief.BridgeOutline(bridge);
        var a = new Vector2(bridge.From[0], bridge.From[1]);
        var e = new Vector2(bridge.To[0], bridge.To[1]);
        var length = Vector2.Distance(a, e);
        var along = Vector2.Normalize(e - a);
        var yaw = MathF.Atan2(along.X, along.Y) * 180f / MathF.PI;
        var rotation = Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0, yaw, 0));
        float HeightAlong(float t)
        {
            // The deck's middle line: from bank to the raised middle to bank, as the walkable outline has it.
            var h0 = deck[0].Y;
            var hm = deck[1].Y;
            var h1 = deck[2].Y;
            return t < 0.5f ? h0 + (hm - h0) * (t * 2f) : hm + (h1 - hm) * ((t - 0.5f) * 2f);
        }
        // A 6 m bridge gets 14 planks about 0.43 m apart, each filling 92% of its share so that a
        // gap shows between them.
        var planks = Math.Max(4, (int)(length / 0.42f));
        for (var i = 0; i < planks; i++)
        {
            var t = (i + 0.5f) / planks;
            var at = Vector2.Lerp(a, e, t);
            b.Color = i % 2 == 0 ? Plank : PlankDark;
            b.Transform = Matrix4x4.CreateScale(bridge.Width + 0.3f, 0.12f, length / planks * 0.92f) * rotation
                * Matrix4x4.CreateTranslation(at.X, HeightAlong(t) - 0.02f, at.Y);
            MeshLibrary.AddBox(b, Vector3.One);
        }
        var side = new Vector2(-along.Y, along.X) * (bridge.Width * 0.5f + 0.12f);
        b.Color = Post;
        foreach (var sign in new[] { -1f, 1f })
        {
            // A 6 m bridge gets 4 posts, 2 m apart, the first and last at the banks. The minimum
            // of three also keeps the divisor posts - 1 above zero.
            var posts = Math.Max(3, (int)(length / 1.6f) + 1);
            for (var i = 0; i < posts; i++)
            {
                var t = i / (float)(posts - 1);
                var at = Vector2.Lerp(a, e, t) + side * sign;
                var h = HeightAlong(t);
                b.Transform = Matrix4x4.CreateScale(0.16f, 2.6f, 0.16f) * Matrix4x4.CreateTranslation(at.X, h - 0.6f, at.Y);
                MeshLibrary.AddBox(b, Vector3.One);
            }
            // An even number of rail pieces puts a joint at t = 0.5, where the deck's slope
            // changes, so no piece cuts across the bend.
            for (var i = 0; i < 8; i++)
            {
                var t0 = i / 8f;
                var t1 = (i + 1) / 8f;
                var p0 = Vector2.Lerp(a, e, t0) + side * sign;
                var p1 = Vector2.Lerp(a, e, t1) + side * sign;
                var y0 = HeightAlong(t0) + 0.7f;
                var y1 = HeightAlong(t1) + 0.7f;
                var mid = new Vector3((p0.X + p1.X) * 0.5f, (y0 + y1) * 0.5f, (p0.Y + p1.Y) * 0.5f);
                var seg = Vector3.Distance(new Vector3(p0.X, y0, p0.Y), new Vector3(p1.X, y1, p1.Y));
                // A rising piece gets a negative pitch: 0.15 m up over a 0.75 m run gives about
                // -11.3 degrees.
                var pitch = -MathF.Atan2(y1 - y0, length / 8f) * 180f / MathF.PI;
                // The extra 0.05 m makes neighbouring pieces overlap, closing the joints where the
                // pitch changes.
                b.Transform = Matrix4x4.CreateScale(0.1f, 0.1f, seg + 0.05f) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(pitch, yaw, 0))
                    * Matrix4x4.CreateTranslation(mid);
                MeshLibrary.AddBox(b, Vector3.One);
            }
        }
        // The builder belongs to the props' group, so the last rail's transform and the posts'
        // colour must not carry over to what is added next.
        b.Transform = Matrix4x4.Identity;
        b.Color = Color.White;
    }
}
