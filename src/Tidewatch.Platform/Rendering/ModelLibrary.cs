/*
 * Turns JSON model and material files into shared meshes and materials, and builds scene objects
 * from them. Lookups pass through EnsureLoaded, which reads the content folder once: materials
 * first, then model files in ordinal name order, because each model's material name is checked as
 * it is composed. AddModels hands each model of a file to Compose, which gives each mesh its own
 * MeshBuilder and fills it through AddPart; AddPart calls back into Compose when a part uses a
 * model of the same file that is not finished yet. Finished models and materials stay in two
 * dictionaries, where a later entry of the same name replaces an earlier one.
 */
using System.Numerics;

namespace Tidewatch.Platform.Rendering;

/// <summary>A composed model: named meshes (such as "body" and "weapon") and the material they are drawn with.</summary>
public sealed class ModelDefinition(string name, string materialName, IReadOnlyList<KeyValuePair<string, Mesh>> meshes)
{
    public string Name { get; } = name;
    public string MaterialName { get; } = materialName;
    /// <summary>
    /// CreateObject makes its child objects in the order of this list.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, Mesh>> Meshes { get; } = meshes;

    /// <summary>
    /// Compares names exactly, case included, and gives null when none matches; AddPart turns that
    /// null into an error that names the part.
    /// </summary>
    public Mesh? GetMesh(string meshName)
    {
        foreach (var (n, m) in Meshes)
        {
            if (n == meshName) return m;
        }
        return null;
    }
}

/// <summary>
/// The game's models and materials from content: every file in content/models/ holds named models, each a set
/// of named meshes merged from parts (a procedural shape with size, placement and colour, or another model's
/// mesh); content/visuals/materials.json holds the named materials. Everything is read and checked on first use;
/// a broken file stops with a <see cref="ContentFileException"/>. Models are composed once and shared, so that
/// copies of a model draw together. The game's instance is <c>game.Service&lt;ModelLibrary&gt;()</c>.
/// </summary>
public sealed class ModelLibrary : IGameService
{
    /// <summary>
    /// Compose gives this to a model that names no material. It is entered before the material file
    /// is read, so a file entry called "lit" replaces the built-in one.
    /// </summary>
    public const string DefaultMaterial = "lit";

    private readonly Dictionary<string, ModelDefinition> models = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);
    private string? contentDirectory;
    /// <summary>
    /// Set by EnsureLoaded and Check, and reset by Load to force another read. While it is false,
    /// Compose accepts "lit" even though no such material has been entered yet.
    /// </summary>
    private bool loaded;

    /// <summary>
    /// Only notes the folder; no file is touched until the first lookup or Preload.
    /// </summary>
    public void Attach(Game game) => contentDirectory = game.ContentDirectory;

    public IEnumerable<string> ModelNames
    {
        get
        {
            EnsureLoaded();
            // This is the dictionary's live key view, so adding a model while walking it breaks
            // the enumeration. Copy the names first if models may be added meanwhile.
            return models.Keys;
        }
    }

    public ModelDefinition GetModel(string name)
    {
        EnsureLoaded();
        return models.TryGetValue(name, out var m) ? m : throw new KeyNotFoundException($"no model named '{name}' in {ModelsDirectory}");
    }

    public bool TryGetModel(string name, out ModelDefinition? model)
    {
        EnsureLoaded();
        return models.TryGetValue(name, out model);
    }

    /// <summary>A shared material by name (from content/visuals/materials.json, or "lit" which always exists).</summary>
    public Material GetMaterial(string name)
    {
        EnsureLoaded();
        return materials.TryGetValue(name, out var m) ? m : throw new KeyNotFoundException($"no material named '{name}' in {MaterialsFile}");
    }

    /// <summary>A shared material by name, or false when there is none of that name.</summary>
    public bool TryGetMaterial(string name, out Material? material)
    {
        EnsureLoaded();
        return materials.TryGetValue(name, out material);
    }

    /// <summary>
    /// Makes a scene object for a model: one child per mesh, named after it, each with a mesh renderer that
    /// holds the model's shared material.
    /// </summary>
    public SceneObject CreateObject(Game game, string modelName, Transform? parent = null, string? objectName = null)
    {
        var model = GetModel(modelName);
        // Both lookups come before the first SceneObject is made, so an unknown name throws
        // without leaving a half-built object in the scene.
        var material = GetMaterial(model.MaterialName);
        var root = new SceneObject(game, objectName ?? modelName, parent);
        foreach (var (meshName, mesh) in model.Meshes)
        {
            var child = new SceneObject(game, meshName, root.Transform);
            var r = child.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            // Set through SharedMaterial so that the renderer does not count the material as its
            // own. Setting Material would mark it owned, and a later change through that property
            // would then reach every object holding this material instead of a private copy.
            r.SharedMaterial = material;
        }
        return root;
    }

    /// <summary>Reads this game's model and material files now, if nothing has yet: the first use does it otherwise.</summary>
    public void Preload() => EnsureLoaded();

    /// <summary>Reads the model and material files of a content folder now (the first use does it otherwise).</summary>
    public void Load(string directory)
    {
        contentDirectory = directory;
        // Without this reset EnsureLoaded would return at once after an earlier read. Entries
        // already held are not cleared: names found in the new folder replace them, and other
        // names stay.
        loaded = false;
        EnsureLoaded();
    }

    /// <summary>
    /// Reads every material and model file of a content folder, going on past a broken file so that every file's
    /// problem is reported; the files that read well are usable afterwards (for checks of names that content uses).
    /// </summary>
    public IReadOnlyList<Content.ContentProblem> Check(string directory)
    {
        contentDirectory = directory;
        // Marks the library as read, so that later lookups use what this check gathered instead of
        // reading the folder again and throwing at its first broken file.
        loaded = true;
        materials.Clear();
        models.Clear();
        materials[DefaultMaterial] = new Material(DefaultMaterial);
        var problems = new List<Content.ContentProblem>();
        var files = new List<string>();
        if (Directory.Exists(ModelsDirectory))
        {
            files.AddRange(Directory.GetFiles(ModelsDirectory, "*.json"));
            files.Sort(StringComparer.Ordinal);
        }
        // Inserted after the sort to stay in front: models read before the materials would be
        // reported for naming materials that are not there yet. For the same reason a broken
        // material file can bring further problems from models that name its entries.
        if (File.Exists(MaterialsFile)) files.Insert(0, MaterialsFile);
        foreach (var f in files)
        {
            // Forward slashes make the reported names the same on every platform, such as
            // "models/units.json".
            var name = Path.GetRelativePath(directory, f).Replace('\\', '/');
            try
            {
                var text = File.ReadAllText(f);
                if (f == MaterialsFile) AddMaterials(name, text);
                else AddModels(name, text);
            }
            catch (Content.ContentException e)
            {
                // A model file stops at the first fault found while composing, but models finished
                // before it stay in the dictionary.
                problems.AddRange(e.Problems);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add(new Content.ContentProblem(name, "$", $"the file cannot be read: {e.Message}"));
            }
        }
        return problems;
    }

    /// <summary>Adds models from one file's text; used by the loader and by tests.</summary>
    public void AddModels(string file, string json)
    {
        var doc = ContentReader.Read(file, json, RenderingJsonContext.Default.ModelFileJson);
        if (doc.Models == null) throw new ContentFileException(file, "$", "has no \"models\" object");
        // Models may use meshes of models defined later in the same file, so compose on demand.
        var pending = new Dictionary<string, ModelJson>(doc.Models, StringComparer.Ordinal);
        // Holds the models being composed at this moment, from the outermost down to the one in
        // hand; Compose uses it to catch circles.
        var composing = new HashSet<string>(StringComparer.Ordinal);
        // Walks the document's own keys because Compose removes names from pending as it goes. A
        // model already composed through another's "use" is simply returned when its turn comes.
        foreach (var name in doc.Models.Keys) Compose(file, name, pending, composing);
    }

    /// <summary>Adds materials from one file's text; used by the loader and by tests.</summary>
    public void AddMaterials(string file, string json)
    {
        var doc = ContentReader.Read(file, json, RenderingJsonContext.Default.MaterialFileJson);
        if (doc.Materials == null) throw new ContentFileException(file, "$", "has no \"materials\" object");
        // Each entry becomes a new Material, so a renderer that already holds an earlier one of
        // the same name keeps the old. If an entry fails, those before it remain.
        foreach (var (name, m) in doc.Materials) materials[name] = MakeMaterial(file, $"$.materials.{name}", name, m);
    }

    /// <summary>
    /// Worked out on each call, so it follows a change of folder by Attach, Load or Check. With no
    /// folder set, it is "content" under the working directory.
    /// </summary>
    private string ModelsDirectory => Path.Combine(contentDirectory ?? "content", "models");
    private string MaterialsFile => Path.Combine(contentDirectory ?? "content", "visuals", "materials.json");

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        if (!materials.ContainsKey(DefaultMaterial)) materials[DefaultMaterial] = new Material(DefaultMaterial);
        // Messages name the files as they are under the content folder ("models/units.json").
        var root = contentDirectory ?? "content";
        if (File.Exists(MaterialsFile)) AddMaterials(Path.GetRelativePath(root, MaterialsFile), File.ReadAllText(MaterialsFile));
        // A missing models folder is no error: the library then holds just its materials and any
        // models added by hand.
        if (!Directory.Exists(ModelsDirectory)) return;
        var files = Directory.GetFiles(ModelsDirectory, "*.json");
        // The order matters, as a part can use models of its own file or of files already read.
        // With "base.json" and "units.json", units can use a mesh from base, but base cannot use
        // one from units. It also settles which file wins when two define the same name.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files) AddModels(Path.GetRelativePath(root, f), File.ReadAllText(f));
    }

    private ModelDefinition Compose(string file, string name, Dictionary<string, ModelJson> pending, HashSet<string> composing)
    {
        // A finished model is reused only when this file has no definition of that name waiting;
        // otherwise the new one is composed and replaces it.
        if (models.TryGetValue(name, out var done) && !pending.ContainsKey(name)) return done;
        if (!pending.TryGetValue(name, out var json)) throw new KeyNotFoundException(name);
        var path = $"$.models.{name}";
        // If a uses b/body and b uses a/body, composing a starts b, whose part asks for a again.
        // The name a is still in the set, so Add returns false and the error is raised instead of
        // endless recursion.
        if (!composing.Add(name)) throw new ContentFileException(file, path, "uses itself through its parts' \"use\"");
        if (json.Meshes == null || json.Meshes.Count == 0) throw new ContentFileException(file, path, "has no meshes");
        var materialName = json.Material ?? DefaultMaterial;
        // AddModels may run before anything is loaded, when "lit" is not in the dictionary yet. It
        // is let through then, since GetMaterial loads first and so enters it; any other name must
        // already exist.
        if (!materials.ContainsKey(materialName) && (loaded || materialName != DefaultMaterial))
        {
            throw new ContentFileException(file, $"{path}.material", $"names the material '{materialName}', which {MaterialsFile} does not define");
        }
        var meshes = new List<KeyValuePair<string, Mesh>>();
        foreach (var (meshName, parts) in json.Meshes)
        {
            var meshPath = $"{path}.meshes.{meshName}";
            if (parts == null || parts.Count == 0) throw new ContentFileException(file, meshPath, "has no parts");
            var b = new MeshBuilder();
            for (var i = 0; i < parts.Count; i++) AddPart(file, $"{meshPath}[{i}]", parts[i], b, pending, composing);
            // The mesh is named in the same "model/mesh" form that a part's "use" takes.
            meshes.Add(new(meshName, b.Build($"{name}/{meshName}")));
        }
        var model = new ModelDefinition(name, materialName, meshes);
        models[name] = model;
        // The name leaves pending only once the model is stored. Until then a part that refers
        // back to it must still find it there, so that it reaches the circle check rather than an
        // older model of that name.
        pending.Remove(name);
        composing.Remove(name);
        return model;
    }

    /// <summary>
    /// Adds one part to the builder. Transform and Color are set afresh for each part, so nothing
    /// carries over from the one before, and a nested Compose works on builders of its own.
    /// </summary>
    private void AddPart(string file, string path, PartJson p, MeshBuilder b, Dictionary<string, ModelJson> pending, HashSet<string> composing)
    {
        var position = ContentReader.ParseVector(file, $"{path}.position", p.Position, Vector3.Zero);
        var rotation = ContentReader.ParseVector(file, $"{path}.rotation", p.Rotation, Vector3.Zero);
        var scale = ContentReader.ParseVector(file, $"{path}.scale", p.Scale, Vector3.One);
        // Only an exact 0 on an axis is refused; negative scales pass.
        if (scale.X == 0f || scale.Y == 0f || scale.Z == 0f) throw new ContentFileException(file, $"{path}.scale", "a scale of 0 flattens the part away");
        // System.Numerics applies the leftmost matrix first: scale, then rotation, then
        // translation. With scale 2, no rotation and position (0, 3, 0), the point (0, 1, 0) goes
        // to (0, 2, 0) and then (0, 5, 0). With the translation first it would end at (0, 8, 0).
        b.Transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(rotation)) * Matrix4x4.CreateTranslation(position);
        b.Color = ContentReader.ParseColor(file, $"{path}.color", p.Color, Color.White);
        if (p.Use != null)
        {
            if (p.Shape != null) throw new ContentFileException(file, path, "has both \"shape\" and \"use\"; give one");
            var slash = p.Use.IndexOf('/');
            // Refuses both a missing slash (-1) and an empty model name (0). The split is at the
            // first slash, so "a/b/c" means mesh "b/c" of model "a".
            if (slash <= 0) throw new ContentFileException(file, $"{path}.use", $"'{p.Use}' is not of the form \"model/mesh\"");
            var modelName = p.Use[..slash];
            var meshName = p.Use[(slash + 1)..];
            ModelDefinition other;
            // Pending is asked before the finished models, so this file's definition wins over one
            // of the same name from an earlier file, and its models may stand in any order.
            if (pending.ContainsKey(modelName)) other = Compose(file, modelName, pending, composing);
            else if (!models.TryGetValue(modelName, out other!)) throw new ContentFileException(file, $"{path}.use", $"no model named '{modelName}'");
            var mesh = other.GetMesh(meshName) ?? throw new ContentFileException(file, $"{path}.use", $"model '{modelName}' has no mesh '{meshName}'");
            b.AddMesh(mesh);
            return;
        }
        var shape = p.Shape ?? throw new ContentFileException(file, path, "needs a \"shape\" (one of " + string.Join(", ", MeshLibrary.ShapeNames) + ") or a \"use\"");
        var sizePath = $"{path}.size";
        // These helpers run only when the chosen shape calls them, so a field is required just for
        // the shapes that use it.
        Vector3 Size() => Positive(file, sizePath, ContentReader.ParseVector(file, sizePath, p.Size ?? throw new ContentFileException(file, path, $"a {shape} needs \"size\": [x, y, z]"), Vector3.One));
        // Passes a finite number above 0; a missing value and a bad one get different messages.
        float Need(float? v, string field) => v is { } x && float.IsFinite(x) && x > 0f ? x
            : throw new ContentFileException(file, $"{path}.{field}", v == null ? $"a {shape} needs \"{field}\" (a number above 0)" : $"must be above 0, got {v}");
        // A given count must lie from min to 128, both included. With Segs(10, 3), no value gives
        // 10, 3 is accepted, and 2 or 129 throws.
        int Segs(int fallback, int min) => p.Segments is { } s ? (s >= min && s <= 128 ? s : throw new ContentFileException(file, $"{path}.segments", $"must be {min} to 128, got {s}")) : fallback;
        switch (shape)
        {
            case "box": MeshLibrary.AddBox(b, Size()); break;
            case "roundedBox": MeshLibrary.AddRoundedBox(b, Size(), p.Radius ?? 0.05f); break;
            // "inner" serves as the second radius of the frustum. Left out, it equals "radius" and
            // the sides are straight; for a cone it falls back to 0, which gives a point.
            case "cylinder": MeshLibrary.AddFrustum(b, Need(p.Radius, "radius"), p.Inner ?? Need(p.Radius, "radius"), Need(p.Height, "height"), Segs(10, 3)); break;
            case "cone": MeshLibrary.AddFrustum(b, Need(p.Radius, "radius"), p.Inner ?? 0f, Need(p.Height, "height"), Segs(10, 3)); break;
            // A sphere is a capsule with no straight section.
            case "sphere": MeshLibrary.AddCapsule(b, Need(p.Radius, "radius"), 0f, Segs(10, 3), p.Rings ?? 6); break;
            case "capsule":
            {
                var r = Need(p.Radius, "radius");
                // "height" is the full height with both round ends, so the straight part is what
                // remains: height 2 and radius 0.5 leave 1. For height 0.8 the result would be
                // -0.2 and is held at 0, leaving a sphere of that radius.
                MeshLibrary.AddCapsule(b, r, MathF.Max(0f, Need(p.Height, "height") - 2f * r), Segs(10, 3), 6);
                break;
            }
            case "hexTile": MeshLibrary.AddPrismTile(b, 6, Need(p.Radius, "radius"), Need(p.Height, "height"), p.Bevel ?? 0.05f, 0f); break;
            case "squareTile":
            {
                var s = Need(p.Radius, "radius");
                // "radius" is half the side here, while the prism is sized to its corners, √2
                // times farther out. Radius 0.5 gives corners at about 0.707 and sides of length
                // 1; the 45 degree turn lines the sides up with the axes.
                MeshLibrary.AddPrismTile(b, 4, s * MathF.Sqrt(2f), Need(p.Height, "height"), p.Bevel ?? 0.05f, 45f);
                break;
            }
            // "radius" is half the width, so it is doubled; the same holds for a plane.
            case "wavePlane": MeshLibrary.AddWavePlane(b, Need(p.Radius, "radius") * 2f, Segs(16, 1), p.Amplitude ?? 0f); break;
            case "plane": MeshLibrary.AddWavePlane(b, Need(p.Radius, "radius") * 2f, 1, 0f); break;
            case "quad":
            {
                // Only x and y are used, but z must still be above 0 to pass the size check.
                var s = Size();
                MeshLibrary.AddQuadXY(b, s.X, s.Y);
                break;
            }
            case "disc": MeshLibrary.AddRing(b, 0f, Need(p.Radius, "radius"), Segs(24, 3)); break;
            // A ring needs an inner radius above 0; a disc is the shape for one without a hole.
            case "ring": MeshLibrary.AddRing(b, Need(p.Inner, "inner"), Need(p.Radius, "radius"), Segs(24, 3)); break;
            // Rocks without a "seed" all use 1, so give different seeds where they should differ.
            case "rock": MeshLibrary.AddRock(b, Need(p.Radius, "radius"), p.Seed ?? 1); break;
            case "island": MeshLibrary.AddIsland(b, Need(p.Radius, "radius"), Need(p.Height, "height"), Segs(24, 8), p.Seed ?? 1); break;
            default:
                throw new ContentFileException(file, $"{path}.shape", $"unknown shape '{shape}'; the shapes are " + string.Join(", ", MeshLibrary.ShapeNames));
        }
        b.Transform = Matrix4x4.Identity;
        b.Color = Color.White;
    }

    /// <summary>
    /// Written as "above 0" on each axis so that NaN, which fails every comparison, is refused too.
    /// </summary>
    private static Vector3 Positive(string file, string path, Vector3 v) =>
        v.X > 0f && v.Y > 0f && v.Z > 0f ? v : throw new ContentFileException(file, path, $"every size must be above 0, got [{v.X}, {v.Y}, {v.Z}]");

    /// <summary>
    /// A missing shader means lit, but an unknown name throws, so a misspelling is not drawn as lit
    /// unnoticed.
    /// </summary>
    private static Material MakeMaterial(string file, string path, string name, MaterialJson m)
    {
        var shader = m.Shader switch
        {
            null or "lit" => ShaderKind.Lit,
            "unlit" => ShaderKind.Unlit,
            "water" => ShaderKind.Water,
            _ => throw new ContentFileException(file, $"{path}.shader", $"unknown shader '{m.Shader}'; the shaders are lit, unlit, water"),
        };
        var mat = new Material(name, shader)
        {
            Color = ContentReader.ParseColor(file, $"{path}.color", m.Color, Color.White),
            RenderQueue = m.Queue ?? RenderQueue.Opaque,
            Additive = m.Additive ?? false,
            DoubleSided = m.DoubleSided ?? false,
        };
        // Set only when the file gives it; otherwise the new material keeps its own emission
        // value.
        if (m.Emission != null) mat.SetColor(Material.EmissionColorId, ContentReader.ParseColor(file, $"{path}.emission", m.Emission, Color.Black));
        if (m.Floats != null)
        {
            foreach (var (k, v) in m.Floats)
            {
                if (!float.IsFinite(v)) throw new ContentFileException(file, $"{path}.floats.{k}", "is not a finite number");
                mat.SetFloat(k, v);
            }
        }
        if (m.Colors != null)
        {
            foreach (var (k, v) in m.Colors) mat.SetColor(k, ContentReader.ParseColor(file, $"{path}.colors.{k}", v, Color.White));
        }
        return mat;
    }
}
