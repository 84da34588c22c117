/*
 * Checks how JSON content becomes data for rendering: models merged from shapes, materials, a
 * visual profile, and the fog factor a render environment computes. Most tests take the
 * ModelLibrary service of a fresh TestWorld, hand it a file name and JSON text through AddModels
 * or AddMaterials, and then ask for the result by name. The name travels with the text because a
 * bad file must raise a ContentFileException that carries both the name and the JSON path of the
 * problem. One test loads the game's content directory instead, so it also fails when a content
 * file there is broken.
 */
using Tidewatch.Platform.Rendering;

namespace Tidewatch.Platform.Tests.Rendering;

public class ModelLibraryTests
{
    /// <summary>
    /// The numbers asserted below come from this text, so change both together. The weapon has no
    /// shape of its own: it refers to mesh "blade" of model "sword", which is declared after the
    /// soldier, so a reference must resolve whatever the order in the file.
    /// </summary>
    private const string Soldier = """
        {
          "models": {
            "soldier": {
              "meshes": {
                "body": [
                  { "shape": "roundedBox", "size": [0.4, 0.5, 0.3], "radius": 0.05, "position": [0, 0.5, 0], "color": "#3f6fd8" },
                  { "shape": "sphere", "radius": 0.15, "position": [0, 0.9, 0], "color": "#f2c9a0" }
                ],
                "weapon": [ { "use": "sword/blade", "position": [0.3, 0.5, 0] } ]
              }
            },
            "sword": { "meshes": { "blade": [ { "shape": "box", "size": [0.05, 0.5, 0.02], "color": "#c9d1d9" } ] } }
          }
        }
        """;

    [Fact]
    public void A_model_is_merged_from_its_parts_with_their_colours()
    {
        using var w = new TestWorld();
        var lib = w.Game.Service<ModelLibrary>();
        lib.AddModels("soldier.json", Soldier);
        var model = lib.GetModel("soldier");
        // A sequence comparison, so the meshes must also keep the order they have in the JSON.
        Assert.Equal(["body", "weapon"], model.Meshes.Select(m => m.Key));
        var body = model.GetMesh("body")!;
        // Two parts of different colours end up in one mesh, so each part's colour has to survive
        // the merge in the mesh's own colour data.
        Assert.Contains(Color.FromBytes(0x3f, 0x6f, 0xd8), body.Colors!);
        Assert.Contains(Color.FromBytes(0xf2, 0xc9, 0xa0), body.Colors!);
        // The sphere gives the top: its centre at 0.9 plus its radius 0.15 is 1.05, while the box
        // ends at 0.5 + 0.25 = 0.75.
        Assert.Equal(1.05f, body.Bounds.Max.Y, 3);
        var weapon = model.GetMesh("weapon")!;
        // The blade lies around its own origin, so the 0.3 comes from the position given beside
        // "use". The 12 triangles are a plain box: six faces of two triangles.
        Assert.Equal(0.3f, weapon.Bounds.Center.X, 3);
        Assert.Equal(12, weapon.TriangleCount);
    }

    [Fact]
    public void Copies_of_a_model_share_meshes_and_material_so_they_draw_together()
    {
        using var w = new TestWorld();
        var lib = w.Game.Service<ModelLibrary>();
        lib.AddModels("soldier.json", Soldier);
        var a = lib.CreateObject(w.Game, "soldier");
        var b = lib.CreateObject(w.Game, "soldier");
        // The created object has a child for each of these meshes, named by its key in the JSON,
        // which is what Find relies on here.
        var ra = a.Transform.Find("body")!.SceneObject.GetComponent<MeshRenderer>()!;
        var rb = b.Transform.Find("body")!.SceneObject.GetComponent<MeshRenderer>()!;
        // Same compares references: an equal copy of the mesh or the material would fail, because
        // objects can be drawn together just when they share the instance.
        Assert.Same(ra.Mesh, rb.Mesh);
        Assert.Same(ra.SharedMaterial, rb.SharedMaterial);
        Assert.NotNull(a.Transform.Find("weapon"));
    }

    /// <summary>
    /// Each row holds the JSON, the start of the expected path and a piece of the expected message.
    /// An empty piece is contained in any message, so those rows check the file and the path alone.
    /// </summary>
    [Theory]
    [InlineData("""{ "models": { "m": { "meshes": { "a": [ { "shape": "pyramid", "size": [1,1,1] } ] } } } }""", "$.models.m.meshes.a[0].shape", "unknown shape 'pyramid'")]
    [InlineData("""{ "models": { "m": { "meshes": { "a": [ { "shape": "box" } ] } } } }""", "$.models.m.meshes.a[0]", "needs \"size\"")]
    [InlineData("""{ "models": { "m": { "meshes": { "a": [ { "shape": "box", "size": [1, 1] } ] } } } }""", "$.models.m.meshes.a[0].size", "expects 3 numbers")]
    [InlineData("""{ "models": { "m": { "meshes": { "a": [ { "shape": "box", "size": [1, -1, 1] } ] } } } }""", "$.models.m.meshes.a[0].size", "above 0")]
    [InlineData("""{ "models": { "m": { "meshes": { "a": [ { "shape": "cylinder", "height": 1 } ] } } } }""", "$.models.m.meshes.a[0].radius", "needs \"radius\"")]
    [InlineData("""{ "models": { "m": { "meshes": { "a": [ { "shape": "box", "size": [1,1,1], "color": "blue" } ] } } } }""", "$.models.m.meshes.a[0].color", "not a colour")]
    [InlineData("""{ "models": { "m": { "meshes": { "a": [ { "use": "other/x" } ] } } } }""", "$.models.m.meshes.a[0].use", "no model named 'other'")]
    [InlineData("""{ "models": { "m": { "meshes": { "a": [ { "use": "m/a" } ] } } } }""", "$.models.m", "uses itself")]
    [InlineData("""{ "models": { "m": { "meshes": { } } } }""", "$.models.m", "has no meshes")]
    [InlineData("""{ "models": { "m": { "material": "gold", "meshes": { "a": [ { "shape": "box", "size": [1,1,1] } ] } } } }""", "$.models.m.material", "'gold'")]
    [InlineData("""{ "models": { "m": { "meshes": { "a": [ { "shape": "box", "size": [1,1,1], "colour": "#ffffff" } ] } } } }""", "$.models.m.meshes.a[0]", "colour")]
    [InlineData("""{ "models": { "m": { "meshes": { "a": [ { "shape": "box", "size": "big" } ] } } } }""", "$.models.m.meshes.a[0].size", "")]
    [InlineData("""{ "models": [ }""", "$.models", "")]
    public void A_broken_model_file_names_the_file_the_path_and_the_problem(string json, string path, string problem)
    {
        using var w = new TestWorld();
        var lib = w.Game.Service<ModelLibrary>();
        // AddModels itself must throw, before anyone calls GetModel. That goes for references too:
        // an unknown model and a mesh that uses itself are found while the file is added.
        var e = Assert.Throws<ContentFileException>(() => lib.AddModels("bad.json", json));
        Assert.Equal("bad.json", e.File);
        // A prefix is enough, since the reported path may go deeper than the row says. In the row
        // with the unclosed array, for example, anything from "$.models" onwards passes.
        Assert.StartsWith(path, e.JsonPath, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("bad.json: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Materials_come_from_content_with_their_properties()
    {
        using var w = new TestWorld();
        var lib = w.Game.Service<ModelLibrary>();
        lib.AddMaterials("materials.json", """
            { "materials": { "sea": { "shader": "water", "color": "#3fb6e0", "floats": { "_WaveHeight": 0.2 }, "colors": { "_DeepColor": "#1b5e9c" } },
                             "spark": { "shader": "unlit", "queue": 3000, "additive": true, "emission": "#ff8800" } } }
            """);
        var sea = lib.GetMaterial("sea");
        Assert.Equal(ShaderKind.Water, sea.Shader);
        Assert.Equal(0.2f, sea.GetFloat("_WaveHeight"));
        Assert.Equal(Color.FromBytes(0x1b, 0x5e, 0x9c), sea.GetColor("_DeepColor"));
        var spark = lib.GetMaterial("spark");
        // The JSON has no key for transparency, so the flag must follow from the settings that are
        // given for "spark", such as its queue of 3000.
        Assert.True(spark.IsTransparent);
        Assert.True(spark.Additive);
        // The "emission" key is stored as an ordinary colour property, under the id
        // Material.EmissionColorId.
        Assert.Equal(Color.FromBytes(0xff, 0x88, 0x00), spark.GetColor(Material.EmissionColorId));
        // A shader name that is not known is refused when the file is added, and the path points
        // at the "shader" key, not at the material.
        var e = Assert.Throws<ContentFileException>(() => lib.AddMaterials("m.json", """{ "materials": { "x": { "shader": "toon" } } }"""));
        Assert.Equal("$.materials.x.shader", e.JsonPath);
    }

    [Fact]
    public void The_game_content_composes_without_errors()
    {
        var content = TestContent.Directory;
        using var w = new TestWorld();
        var lib = w.Game.Service<ModelLibrary>();
        lib.Load(content);
        Assert.Contains("tank", lib.ModelNames);
        foreach (var name in lib.ModelNames)
        {
            // The model's name is the assertion message, so a failure tells which content entry
            // came out with an empty mesh.
            foreach (var (_, mesh) in lib.GetModel(name).Meshes) Assert.True(mesh.TriangleCount > 0, name);
        }
        var profile = VisualProfile.Load(Path.Combine(content, "visuals", "showcase.json"));
        var env = new RenderEnvironment();
        profile.Apply(env, null);
        Assert.True(env.FogEnabled);
    }

    [Fact]
    public void A_broken_visual_profile_is_refused_at_load()
    {
        var e = Assert.Throws<ContentFileException>(() => VisualProfile.Parse("v.json", """{ "fog": { "mode": "thick" } }"""));
        Assert.Equal("$.fog.mode", e.JsonPath);
        // Each number is valid alone; the pair is refused because the fog would end (10) before it
        // starts (50). The error is placed at "end".
        e = Assert.Throws<ContentFileException>(() => VisualProfile.Parse("v.json", """{ "fog": { "start": 50, "end": 10 } }"""));
        Assert.Equal("$.fog.end", e.JsonPath);
        e = Assert.Throws<ContentFileException>(() => VisualProfile.Parse("v.json", """{ "sun": { "shadows": "very" } }"""));
        Assert.Equal("$.sun.shadows", e.JsonPath);
    }

    /// <summary>
    /// The factor is the share of the object's own colour that remains: 1 is clear, 0 is full fog.
    /// Linear fog from 20 to 100 gives (100 - 60) / (100 - 20) = 0.5 at distance 60, and is held at
    /// 1 before the start and at 0 past the end. Exponential fog at distance 0 is 1 whatever the
    /// density.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 10f, 1f)]
    [InlineData(FogMode.Linear, 60f, 0.5f)]
    [InlineData(FogMode.Linear, 200f, 0f)]
    [InlineData(FogMode.Exponential, 0f, 1f)]
    public void Fog_thickens_with_distance(FogMode mode, float distance, float expected)
    {
        var env = new RenderEnvironment { FogEnabled = true, FogMode = mode, FogStartDistance = 20, FogEndDistance = 100, FogDensity = 0.05f };
        Assert.Equal(expected, env.FogFactor(distance), 3);
        env.FogEnabled = false;
        // With the fog switched off the factor is 1 at any of these distances, also at 200, where
        // the linear row has just given 0.
        Assert.Equal(1f, env.FogFactor(distance));
    }
}
