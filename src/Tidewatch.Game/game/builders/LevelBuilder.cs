using System.Numerics;
using Looks;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Navigation;
using Tidewatch.Platform.Physics;
using Tidewatch.Platform.Rendering;
using Tiles;
using Units;
using VelmorHelpers;

namespace Levels;

/// <summary>What a level scene's builder made, for the scene controller's references.</summary>
public sealed record BuiltLevel(TilesHolder Tiles, SquadsHolder Squads, Transform CameraPivot, Camera Camera, NavigationSurface? Navigation);

/// <summary>
/// Builds a level's ground from its board file: the island and the sea, the props and bases, the navigation
/// surface, the board of tiles with their anchors, pointer colliders and arrival triggers, and the squads holder
/// with the squad and unit templates of every kind that can be bought.
/// </summary>
public static class LevelBuilder
{
    /// <summary>
    /// BuildUnit puts this tag on each soldier and each tile's arrival trigger is set to look for
    /// it; if the two differed, tiles would not recognise arriving units.
    /// </summary>
    public const string PlayerUnitTag = "PlayerUnit";
    /// <summary>
    /// Agent types are matched by name: NavigationContentOf declares this one for the bake and
    /// BuildUnit gives it to each soldier's agent, so both must use the constant.
    /// </summary>
    public const string SoldierAgentType = "Soldier";
    public const string RaiderAgentType = "Raider";

    /// <summary>Where the units of a squad of k units stand on a tile, relative to its centre (k = 1..4).</summary>
    internal static readonly Vector2[][] AnchorLayouts =
    [
        [new(0f, 0f)],
        [new(-0.42f, 0f), new(0.42f, 0f)],
        [new(-0.45f, -0.28f), new(0.45f, -0.28f), new(0f, 0.42f)],
        [new(-0.42f, -0.42f), new(0.42f, -0.42f), new(-0.42f, 0.42f), new(0.42f, 0.42f)],
    ];

    /// <summary>
    /// Builds the level under the given root and returns the parts the scene controller needs.
    /// Navigation in the result may be null, when the ground could not be baked; the rest of the
    /// level is built all the same.
    /// </summary>
    public static BuiltLevel Build(Game game, Transform root, LevelBoardContent board, SquadsContent squads)
    {
        var models = game.Service<ModelLibrary>();
        BuildGround(game, models, root, board);
        var navigation = BuildNavigation(game, board);
        var tiles = BuildTiles(game, root, board, squads);
        var squadsHolder = BuildSquadsHolder(game, root, tiles, board, squads);
        var (pivot, camera) = BuildCamera(game, root, board);
        LevelPointer.Apply(game);
        return new BuiltLevel(tiles, squadsHolder, pivot, camera, navigation);
    }

    /// <summary>
    /// Reads a board file. Its navigation (<see cref="LevelNavigation"/>) is checked with the rest of the content
    /// before the first scene is built, so a level load does not bake the board a second time.
    /// </summary>
    public static LevelBoardContent LoadBoard(string contentDirectory, string file) =>
        ContentLoader.Load(contentDirectory, file, BoardJson.Default.LevelBoardContent);

    /// <summary>The anchors of a tile for every squad size ("k.i": unit i of a squad of k), relative to its centre.</summary>
    public static IEnumerable<(string Name, Vector2 Offset)> TileAnchors()
    {
        // Yields 1 + 2 + 3 + 4 = 10 anchors, from "1.0" to "4.3". BuildTiles numbers its anchor
        // objects in the same way from the same table.
        for (var k = 1; k <= AnchorLayouts.Length; k++)
        {
            for (var i = 0; i < k; i++) yield return ($"{k}.{i}", AnchorLayouts[k - 1][i]);
        }
    }

    // ---- ground ----

    /// <summary>The models the builder draws by name: the sea, every base and the soldiers of every kind on the board.</summary>
    internal static readonly string[] BuiltInModels = ["sea", "base", "tank", "berserk", "archer", "catapult"];

    /// <summary>The look every island has whose biome names none: content/visuals/island.json.</summary>
    public const string VisualsFile = "visuals/island.json";

    /// <summary>The biome of a board, from visuals/biomes.json; the plain meadow of the code's defaults when the file or the name is missing.</summary>
    public static BiomeDefinition BiomeOf(Game game, LevelBoardContent board)
    {
        var path = Path.Combine(game.ContentDirectory, BiomesContent.File);
        if (File.Exists(path))
        {
            try
            {
                if (BiomesContent.Load(game.ContentDirectory).Find(board.Biome) is { } found) return found;
                game.Log.Error($"the island's biome '{board.Biome}' is not in {BiomesContent.File}; it is drawn as a plain meadow");
            }
            catch (ContentException e)
            {
                game.Log.Error($"{e.Message}; the island is drawn as a plain meadow");
            }
        }
        return new BiomeDefinition();
    }

    private static void BuildLight(Game game, Transform root, string? visuals, BiomeDefinition biome, ModelLibrary models)
    {
        var sun = new SceneObject(game, "Sun", root).AddComponent<Light>();
        var world = RenderWorld.Of(game);
        world.Environment.Sun = sun;
        var own = visuals ?? biome.Look;
        var file = own ?? VisualsFile;
        var path = Path.Combine(game.ContentDirectory, file);
        VisualProfile? profile = null;
        if (File.Exists(path))
        {
            profile = VisualProfile.Load(path);
            profile.Apply(world.Environment, sun);
        }
        else game.Log.Warning($"{file} is missing; the island is lit by the default sun");
        // The biome's own light and sea are kept over the cycled level looks.
        var sea = biome.Sea != null && models.TryGetMaterial(biome.Sea, out var m) ? m : null;
        if (own != null || sea != null)
        {
            root.SceneObject.AddComponent<Levels.IslandLook>(l =>
            {
                l.Profile = own != null ? profile : null;
                l.Sea = sea;
            });
        }
    }

    private static void BuildGround(Game game, ModelLibrary models, Transform root, LevelBoardContent board)
    {
        var biome = BiomeOf(game, board);
        BuildLight(game, root, board.Visuals, biome, models);
        var sea = models.TryGetModel("sea", out _) ? models.CreateObject(game, "sea", root, "Sea") : null;
        if (sea != null)
        {
            sea.Transform.LocalPosition = new Vector3(0, IslandRelief.SeaLevel, 0);
            foreach (var r in Renderers(sea))
            {
                r.CastShadows = false;
                if (biome.Sea != null && models.TryGetMaterial(biome.Sea, out var water)) r.SharedMaterial = water;
            }
        }
        var relief = new IslandRelief(board);
        var island = new SceneObject(game, "Island", root);
        var ground = island.AddComponent<MeshRenderer>();
        ground.Mesh = IslandMesh.Build(relief, biome.Ground);
        ground.SharedMaterial = LookMaterials.Lit(game, Color.White);
        // The hills shade each other and the board: the ground takes shadows but casts none of its own, cheaply.
        ground.CastShadows = false;
        var groundCollider = new SceneObject(game, "Ground", island.Transform) { Layer = LayerOf(game, "Ground") };
        var box = groundCollider.AddComponent<BoxCollider>();
        box.Size = new Vector3(80f, 0.2f, 80f);
        box.Center = new Vector3(0, -0.1f, 0);
        IslandProps.Build(game, root, board, biome, relief, models);
    }

    private static IEnumerable<MeshRenderer> Renderers(SceneObject o)
    {
        var list = new List<MeshRenderer>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>
    /// Turns a layer name into its number; an unknown name, reported as a negative number, becomes
    /// layer 0.
    /// </summary>
    private static int LayerOf(Game game, string name)
    {
        var l = PhysicsWorld.Of(game).Layers.NameToLayer(name);
        return l < 0 ? 0 : l;
    }

    // ---- navigation ----

    /// <summary>
    /// Whether the walkers' ground takes the island's hills (the bake cut by the relief's grid) or stays the level
    /// ground the waves are tuned on. The paths and the board are level either way (the relief keeps its hills
    /// beside them); the hills away from them are walked on only with this set.
    /// </summary>
    public const bool WalkOnRelief = false;

    /// <summary>The island minus its props and bases, for soldiers and raiders; cached on disk by content.</summary>
    public static NavigationContent NavigationContentOf(LevelBoardContent board, bool walkOnRelief = WalkOnRelief)
    {
        var content = new NavigationContent();
        content.AgentTypes.Add(new NavigationAgentType(SoldierAgentType, 0.28f, 1.6f));
        content.AgentTypes.Add(new NavigationAgentType(RaiderAgentType, 0.32f, 1.7f));
        var relief = new IslandRelief(board);
        content.Walkable.Add(new WalkableArea("island", 0, board.Island.Select(p => new Vector3(p[0], 0f, p[1])).ToList(), OnTerrain: walkOnRelief));
        if (walkOnRelief)
        {
            // Bridges are plain ground (the raiders' area) listed after the island, so their decks give the heights
            // over the gullies; on level ground a deck is level with the ground it crosses.
            foreach (var bridge in board.Bridges.Where(b => b.From is { Length: 2 } && b.To is { Length: 2 })) content.Walkable.Add(new WalkableArea("bridge", 0, relief.BridgeOutline(bridge)));
            content.Terrain = relief.NavigationTerrain();
        }
        foreach (var p in board.Props.Where(p => p.BlockRadius > 0f))
        {
            content.Obstacles.Add(ObstacleFootprint.Circle(p.Model, new Vector2(p.X, p.Z), p.BlockRadius * p.Scale));
        }
        foreach (var b in board.Bases) content.Obstacles.Add(ObstacleFootprint.Circle("base", new Vector2(b.X, b.Z), 1.4f));
        return content;
    }

    /// <summary>
    /// Bakes the walkable ground and hands it to the navigation service. On a failed bake it logs
    /// the error and returns null without touching the service.
    /// </summary>
    private static NavigationSurface? BuildNavigation(Game game, LevelBoardContent board)
    {
        var content = NavigationContentOf(board);
        NavigationSurface surface;
        try
        {
            // The cache needs a data folder to live in; a game without one, such as the content
            // check's scratch game, bakes afresh.
            surface = game.DataDirectory != null
                ? NavigationBakeCache.LoadOrBake(content, Path.Combine(game.DataDirectory, "cache"), game.Log)
                : NavigationBaker.Bake(content);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NavigationContentException)
        {
            // The board's check refuses such content at load; should it still happen, soldiers are put where they are sent.
            game.Log.Error($"the island's walkable ground cannot be baked ({e.Message}); soldiers are placed where they are sent");
            return null;
        }
        game.Service<NavigationService>().SetSurface(surface);
        return surface;
    }

    // ---- tiles ----

    private static TilesHolder BuildTiles(Game game, Transform root, LevelBoardContent board, SquadsContent squads)
    {
        var looks = TileVisualsConfig.Load(game.ContentDirectory);
        var holderObject = new SceneObject(game, "Tiles", root);
        var holder = holderObject.AddComponent<TilesHolder>();
        // The largest squad that can occur: the unit count of each kind at its highest tier, and
        // the greatest of the four.
        var maxUnits = new UnitConfig[] { squads.Tank, squads.Berserk, squads.Archer, squads.Catapult }.Max(c => UnitConfig.UnitsForTier(c.MaxTier));
        // Refused before any tile is made. The anchor table ends at four units, so a squad of five
        // would have no places to stand.
        if (maxUnits > AnchorLayouts.Length)
        {
            throw new ContentException(SquadsContent.File, "$", $"a squad can reach {maxUnits} units but tiles have anchors for at most {AnchorLayouts.Length}; lower maxTier");
        }
        var tileLayer = LayerOf(game, "Tiles");
        var zoneLayer = LayerOf(game, "Zones");
        foreach (var spot in board.Tiles)
        {
            var tileObject = new SceneObject(game, $"Tile {spot.Index:00}", holderObject.Transform) { Layer = tileLayer };
            tileObject.Transform.LocalPosition = new Vector3(spot.X, 0f, spot.Z);
            var tile = tileObject.AddComponent<Tile>();
            // This index is what BuildSquadsHolder compares with the board's first tile.
            tile.slsIndex = spot.Index;

            var collider = tileObject.AddComponent<BoxCollider>();
            // Slightly smaller than the tile, so that a tap between two neighbours does not hit
            // both: a tile of size 2 gets a box of 1.92. The centre at half the box's height rests
            // it on the ground.
            collider.Size = new Vector3(board.TileSize * 0.96f, 0.3f, board.TileSize * 0.96f);
            collider.Center = new Vector3(0, 0.15f, 0);
            var receiver = tileObject.AddComponent<Tiles.TapReceiver>();
            receiver.collider = collider;
            tile.tapReceiver = receiver;

            // A child of its own, because an object has one layer and the arrival trigger belongs
            // to "Zones" while the tile's tap box is on "Tiles".
            var arrival = new SceneObject(game, "Arrival", tileObject.Transform) { Layer = zoneLayer };
            var sphere = arrival.AddComponent<SphereCollider>();
            sphere.IsTrigger = true;
            sphere.Radius = 0.55f;
            sphere.Center = new Vector3(0, 0.5f, 0);
            var range = arrival.AddComponent<RangeTrigger>();
            range.collider = sphere;
            range.unitTag = PlayerUnitTag;
            tile.rangeTrigger = range;

            var center = new SceneObject(game, "Center", tileObject.Transform).Transform;
            center.LocalPosition = Vector3.Zero;
            tile.positioner.tileCenter = center;
            // Each tile gets anchors for all squad sizes at once, so a squad can change size
            // without new objects. The entry at k - 1 holds the k places of a squad of k, and the
            // order must stay ascending for that to hold. The offset's Y becomes the world's z.
            for (var k = 1; k <= AnchorLayouts.Length; k++)
            {
                var wrapper = new TilePositioner.ListWrapper();
                for (var i = 0; i < k; i++)
                {
                    var anchor = new SceneObject(game, $"Anchor {k}.{i}", tileObject.Transform).Transform;
                    var a = AnchorLayouts[k - 1][i];
                    anchor.LocalPosition = new Vector3(a.X, 0f, a.Y);
                    wrapper.positions.Add(anchor);
                }
                tile.positioner.positions.Add(wrapper);
            }
        }
        // Must follow the creation of the last tile: the lines below and BuildSquadsHolder work
        // with the holder's tiles.
        holder.CollectTiles();
        foreach (var tile in holder.tiles) TileVisuals.Attach(tile, looks, board.TileSize);
        LevelEffects.AttachToTiles(holder, board.TileSize);
        return holder;
    }

    // ---- squads ----

    private static SquadsHolder BuildSquadsHolder(Game game, Transform root, TilesHolder tiles, LevelBoardContent board, SquadsContent squads)
    {
        var holder = new SceneObject(game, "Squads", root).AddComponent<SquadsHolder>();
        holder.creationC = squads.Creation;
        holder.startMoney = squads.StartMoney;
        holder.firstTile = tiles.tiles.FirstOrDefault(t => t.slsIndex == board.FirstTile);
        holder.configOf = kind => kind is SquadType.Tank or SquadType.Berserk or SquadType.Archer or SquadType.Catapult ? squads.ConfigOf(kind) : null;
        foreach (var kind in new[] { SquadType.Tank, SquadType.Berserk, SquadType.Archer, SquadType.Catapult })
        {
            var config = squads.ConfigOf(kind);
            holder.unitsTemplatesHolder.units[kind] = game.Templates.Register<Unit>($"unit.{kind}", g => BuildUnit(g, kind, config));
            holder.unitsTemplatesHolder.squads[kind] = game.Templates.Register<Squad>($"squad.{kind}", g => BuildSquad(g, kind, config));
        }
        return holder;
    }

    private static Squad BuildSquad(Game game, SquadType kind, UnitConfig config)
    {
        var o = new SceneObject(game, $"{kind} Squad");
        var squad = o.AddComponent<SquadWithFollowTrigger>();
        squad.type = kind;
        squad.config = config;
        squad.tier = 0;
        var zone = new SceneObject(game, "Follow Zone", o.Transform) { Layer = LayerOf(game, "SoldierReach") };
        var capsule = zone.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = config.SquadAttackTriggerRadius;
        capsule.Height = config.Volumes.FollowHeight;
        capsule.Center = new Vector3(0, config.Volumes.FollowCenter, 0);
        zone.AddComponent<TriggerInChild>(f => f.triggerNumber = 0);
        squad.attackTrigger = capsule;
        squad.squadUI = UI.SquadUI.Create(game, o.Transform, iconOf: k => config.IconOf(k));
        return squad;
    }

    private static Unit BuildUnit(Game game, SquadType kind, UnitConfig config)
    {
        var o = new SceneObject(game, kind.ToString()) { Tag = PlayerUnitTag, Layer = LayerOf(game, "PlayerUnits") };
        Unit unit = kind switch
        {
            SquadType.Archer => o.AddComponent<UnitArcher>(),
            SquadType.Catapult => o.AddComponent<UnitCatapult>(),
            _ => o.AddComponent<UnitMelee>(),
        };
        var body = o.AddComponent<CapsuleCollider>();
        var volumes = config.Volumes;
        body.Radius = volumes.BodyRadius;
        body.Height = volumes.BodyHeight;
        body.Center = new Vector3(0, volumes.BodyCenter, 0);
        unit.collider = body;
        var agent = o.AddComponent<NavigationAgent>();
        agent.AgentTypeName = SoldierAgentType;
        agent.StoppingDistance = 0.05f;
        unit.movement.agent = agent;
        var models = game.Service<ModelLibrary>();
        var modelName = kind.ToString().ToLowerInvariant();
        var holder = new SceneObject(game, "Model", o.Transform);
        // A figure of parts that its clips move; the plain model where the figure models are missing.
        var figure = FigureLooks.Build(game, kind, holder.Transform, config);
        if (figure == null && models.TryGetModel(modelName, out _))
        {
            var model = models.CreateObject(game, modelName, holder.Transform, "Body");
            model.Transform.LocalRotation = Quaternion.Identity;
        }
        var look = o.AddComponent<TierLook>();
        look.kind = kind;
        look.scale = config.Scale;
        look.model = holder.Transform;
        look.head = figure?.Head;
        look.body = figure?.Body;
        look.meshes = figure?.Reskiner;
        unit.reskiner = look;
        var animator = o.AddComponent<UnitAnimator>();
        animator.animator = figure?.Animator;
        unit.animator = animator;
        CombatBuilder.DressSoldier(game, unit, holder.Transform, animator, config.SoundOf(UnitConfig.SwingSound));
        if (unit is UnitMelee melee)
        {
            var reach = new SceneObject(game, "Attack Zone", o.Transform) { Layer = LayerOf(game, "SoldierReach") };
            var sphere = reach.AddComponent<SphereCollider>();
            sphere.IsTrigger = true;
            sphere.Radius = volumes.StrikeRadius;
            sphere.Center = new Vector3(0, volumes.StrikeCenter, 0);
            reach.AddComponent<TriggerInChild>(f => f.triggerNumber = 0);
            melee.attackTrigger = sphere;
        }
        RangedBuilder.AttachToUnit(unit, figure?.Weapon);
        LevelEffects.AttachToUnit(unit);
        return unit;
    }

    // ---- camera ----

    private static (Transform Pivot, Camera Camera) BuildCamera(Game game, Transform root, LevelBoardContent board)
    {
        var rig = board.Camera;
        var pivot = new SceneObject(game, "Camera Pivot", root).Transform;
        pivot.LocalPosition = new Vector3(rig.Pivot[0], rig.Pivot[1], rig.Pivot[2]);
        pivot.LocalRotation = MathUtil.Euler(0, rig.Yaw, 0);
        // The shake has a node of its own between the pivot and the camera, so that zoom and shake never meet.
        var shaker = Cameras.CameraShaker.Create(game, pivot);
        var camObject = new SceneObject(game, "Main Camera", shaker.Transform) { Tag = Camera.MainCameraTag };
        camObject.Transform.LocalPosition = new Vector3(0, rig.Height, -rig.Distance);
        camObject.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(0, -rig.Height, rig.Distance));
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.FarClip = 400f;
        // The view is designed on the 16:9 picture: on a picture of another shape it keeps its width.
        camObject.AddComponent<Cameras.CameraConstantWidth>(c => c.defaultResolution = new Vector2(1280f, 720f));
        shaker.cam = camera;
        return (pivot, camera);
    }
}

// Read with the content loader's options (ContentLoader), never with options of its own.
[System.Text.Json.Serialization.JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(LevelBoardContent))]
internal sealed partial class BoardJson : System.Text.Json.Serialization.JsonSerializerContext;
