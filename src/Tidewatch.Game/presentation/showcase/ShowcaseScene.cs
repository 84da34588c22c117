/*
 * Builds a demonstration island in one pass, then leaves small components to keep it moving. Build
 * sets up light, sea and island first, then lays the board, whose tile tops, sorted centre first,
 * decide where the squads, the archers' range circle, the sparkles and the coin go. Bobbing takes
 * its rest pose when it is created, so Build poses each object before adding it. One seeded random
 * generator serves soldiers, health bars and trees, so an extra draw shifts the values drawn after
 * it. OrbitCamera moves on unscaled time, while Bobbing and AmbienceSounds follow the game clock.
 */
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Audio;
using Tidewatch.Platform.Rendering;

namespace Showcase;

/// <summary>
/// Builds the showcase island into a scene: sun and sky from content/visuals/showcase.json, the island with a
/// board of hexagonal tiles, a squad of every soldier type with health bars, raiders landing from a boat with
/// its attack line, houses, a base, rocks, trees, the sea, chimney smoke, sparkles and a spinning coin. The
/// camera tagged "MainCamera" (made here if the scene has none) slowly circles the island.
/// </summary>
public static class ShowcaseScene
{
    public const string VisualsFile = "showcase.json";

    /// <summary>
    /// The order assigns the tiles: entry i stands on tiles[1 + i], so six names fill exactly the
    /// six tiles around the centre. A seventh name would land on the next ring.
    /// </summary>
    public static readonly string[] SoldierModels = ["tank", "lancer", "berserk", "archer", "catapult", "sniper"];

    public static void Build(SceneBuildContext context)
    {
        var game = context.Game;
        var models = game.Service<ModelLibrary>();
        var world = RenderWorld.Of(game);

        var sunObject = new SceneObject(game, "Sun");
        var sun = sunObject.AddComponent<Light>();
        world.Environment.Sun = sun;
        var visuals = Path.Combine(context.ContentDirectory, "visuals", VisualsFile);
        // The profile is optional: without the file, the light and the environment keep the values
        // they already have.
        if (File.Exists(visuals)) VisualProfile.Load(visuals).Apply(world.Environment, sun);

        var sea = models.CreateObject(game, "sea", null, "Sea");
        sea.Transform.Position = new Vector3(0, -0.35f, 0);
        // A model can hold several renderers, so the flag is set on each one found under the sea
        // object.
        foreach (var r in Renderers(sea)) r.CastShadows = false;

        models.CreateObject(game, "island", null, "Island");

        var board = new SceneObject(game, "Board");
        // Three rings give 1 + 6 + 12 + 18 = 37 tops. Index 0 is the centre and 1 to 6 are the
        // ring around it, which the indexing below relies on.
        var tiles = BuildBoard(game, models, board.Transform, 3);

        // One squad of every type on the board's inner ring, and a few raiders in front of the boat.
        var random = new Random(7);
        for (var i = 0; i < SoldierModels.Length; i++)
        {
            var tile = tiles[1 + i];
            var squad = new SceneObject(game, $"Squad {SoldierModels[i]}", board.Transform);
            squad.Transform.Position = tile + new Vector3(0, 0.02f, 0);
            var count = SoldierModels[i] == "catapult" ? 1 : 3;
            for (var k = 0; k < count; k++)
            {
                // A lone catapult stands in the middle of its tile. Three soldiers stand 0.42 from
                // it at 0, 2.1 and 4.2 radians; 2.1 radians is about 120 degrees, so they form a
                // nearly even triangle.
                var offset = count == 1 ? Vector3.Zero : new Vector3(MathF.Cos(k * 2.1f) * 0.42f, 0, MathF.Sin(k * 2.1f) * 0.42f);
                var soldier = models.CreateObject(game, SoldierModels[i], squad.Transform);
                soldier.Transform.LocalPosition = offset;
                // The upper bound of Next is exclusive, so the yaw runs from 155 to 204 degrees:
                // roughly the same facing for all, without looking drilled.
                soldier.Transform.LocalRotation = MathUtil.Euler(0, 180f + random.Next(-25, 25), 0);
                soldier.Transform.LocalScale = new Vector3(0.8f);
                // The pose above must be set before this, because Bobbing reads it in Created and
                // writes offsets from it afterwards. The phase keeps soldiers out of step: type 2,
                // soldier 1 gets 2 * 0.7 + 1 = 2.4.
                soldier.AddComponent<Bobbing>(b => b.Phase = i * 0.7f + k);
                AddHealthBar(game, soldier.Transform, 0.55f + 0.45f * (float)random.NextDouble(), new Color(0.35f, 0.85f, 0.3f));
            }
        }

        // The attack reach of the archers, as the board shows it while a squad is held.
        var range = models.CreateObject(game, "rangeCircle", board.Transform, "Archer Range");
        // Looking the index up keeps the circle on the archers' tile if the list is reordered: now
        // index 3, so tiles[4]. The 0.03 lift puts it just above the tile top and the squads'
        // 0.02, so the surfaces do not coincide.
        range.Transform.Position = tiles[1 + Array.IndexOf(SoldierModels, "archer")] + new Vector3(0, 0.03f, 0);
        range.Transform.LocalScale = new Vector3(3.2f);
        foreach (var r in Renderers(range))
        {
            r.CastShadows = false;
            r.ReceiveShadows = false;
        }

        var boat = models.CreateObject(game, "boat", null, "Boat");
        boat.Transform.Position = new Vector3(12.5f, -0.3f, 14.5f);
        boat.Transform.Rotation = MathUtil.Euler(0, 215f, 0);
        boat.AddComponent<Bobbing>(b =>
        {
            b.Height = 0.12f;
            b.Speed = 1.3f;
            b.Tilt = 3f;
        });
        var preview = new SceneObject(game, "Attack Line").AddComponent<LineRenderer>();
        // Runs from beside the boat towards the raiders; width and opacity both fall along the
        // way, which gives the line a direction.
        preview.SetPositions([new Vector3(11.4f, 0.7f, 12.9f), new Vector3(10f, 0.6f, 11.2f), new Vector3(8.6f, 0.5f, 9.5f)]);
        preview.StartWidth = 0.18f;
        preview.EndWidth = 0.05f;
        preview.StartColor = new Color(1f, 0.35f, 0.25f, 0.9f);
        preview.EndColor = new Color(1f, 0.8f, 0.3f, 0.5f);
        for (var i = 0; i < 3; i++)
        {
            var raider = models.CreateObject(game, "raider", null, $"Raider {i}");
            // The raiders stand at x 7.6, 8.4 and 9.2. Only i = 1 has a remainder of 1, so the
            // middle one is 0.7 nearer the island's centre in z, making a shallow wedge.
            raider.Transform.Position = new Vector3(7.6f + i * 0.8f, 0.12f, 8.6f - (i % 2) * 0.7f);
            raider.Transform.LookAt(new Vector3(0, 0.1f, 0));
            raider.Transform.LocalScale = new Vector3(0.8f);
            raider.AddComponent<Bobbing>(b => b.Phase = i * 1.3f);
            // Fills of 0.3, 0.55 and 0.8, so the three bars show clearly different health.
            AddHealthBar(game, raider.Transform, 0.3f + 0.25f * i, new Color(0.95f, 0.3f, 0.25f));
        }
        var hit = new SceneObject(game, "Damage Number").AddComponent<WorldText>();
        hit.Transform.Position = new Vector3(8.4f, 1.9f, 8.4f);
        hit.Text = "-12";
        hit.Size = 0.45f;
        hit.Color = new Color(1f, 0.85f, 0.3f);

        Place(game, models, "base", new Vector3(0.5f, 0.12f, 7.2f), 200f, 1f);
        Place(game, models, "house", new Vector3(-5.8f, 0.12f, 5.2f), 150f, 1.05f);
        // This house is kept in a variable because the chimney smoke is attached to it further
        // down.
        var house = Place(game, models, "house", new Vector3(6.2f, 0.12f, 4.2f), 215f, 0.95f);
        Place(game, models, "house", new Vector3(7.8f, 0.12f, -1.6f), 260f, 0.9f);
        foreach (var (pos, scale) in new[] { (new Vector3(-8.6f, 0.12f, 0.5f), 1.2f), (new Vector3(-7.9f, 0.12f, -3.5f), 1f), (new Vector3(3.5f, 0.12f, 9.6f), 1.1f), (new Vector3(8.8f, 0.12f, 2.2f), 0.9f), (new Vector3(-2.8f, 0.12f, 9.9f), 1.3f) })
        {
            Place(game, models, "pine", pos, random.Next(0, 360), scale);
        }
        foreach (var (pos, scale) in new[] { (new Vector3(-6.2f, 0.12f, -6.8f), 1.1f), (new Vector3(5.2f, 0.12f, 8.8f), 0.9f), (new Vector3(-9.7f, 0.12f, 3.6f), 0.8f) })
        {
            Place(game, models, "roundTree", pos, random.Next(0, 360), scale);
        }
        Place(game, models, "rock", new Vector3(9.5f, 0f, -5.5f), 30f, 1.2f);
        Place(game, models, "rock", new Vector3(-10.5f, -0.2f, -6.5f), 110f, 1.5f);
        Place(game, models, "rock", new Vector3(2.5f, -0.3f, -12.8f), 200f, 0.9f);
        Place(game, models, "rock", new Vector3(-11.8f, -0.5f, 5f), 300f, 1.6f);

        AddSmoke(game, house.Transform, new Vector3(0.45f, 2.05f, 0.2f) * 0.95f);
        AddSparkles(game, tiles[0]);
        var coin = models.CreateObject(game, "coin", null, "Coin");
        coin.Transform.Position = tiles[0] + new Vector3(0, 1.2f, 0);
        coin.AddComponent<Looks.ObjectRotateControl>(r =>
        {
            r._isLoop = true;
            r._rotateValue = new Vector3(0f, 360f, 0f);
            r._rotateSpeed = 3f;
        });

        // Null both when no object has the tag and when the tagged object has no Camera; either
        // way a new tagged camera object is made.
        var camera = game.Scenes.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        if (camera == null)
        {
            var camObject = new SceneObject(game, "Main Camera") { Tag = Camera.MainCameraTag };
            camera = camObject.AddComponent<Camera>();
        }
        camera.FieldOfView = 45f;
        camera.FarClip = 400f;
        // Added to a camera the scene already had as well, so its position and view direction are
        // overwritten from here on, like the field of view and far clip above.
        camera.SceneObject.AddComponent<OrbitCamera>();
        new SceneObject(game, "Ambience").AddComponent<AmbienceSounds>();
    }

    /// <summary>A hexagonal board of the given number of rings around the centre; returns the tile tops, centre first.</summary>
    public static List<Vector3> BuildBoard(Game game, ModelLibrary models, Transform parent, int rings)
    {
        var tops = new List<Vector3>();
        const float size = 1.0f;
        var w = MathF.Sqrt(3f) * size;
        for (var q = -rings; q <= rings; q++)
        {
            // Limits r so that the third hexagon coordinate, -q - r, also stays within the rings;
            // without it the board would be a rhombus. With 3 rings, q = 2 allows r from -3 to 1,
            // five tiles, and q = 0 allows all seven.
            for (var r = Math.Max(-rings, -q - rings); r <= Math.Min(rings, -q + rings); r++)
            {
                // Flat-topped hexagons: axial coordinates to the plane.
                var x = 1.5f * size * q;
                // Each step in q shifts the column by half a tile, so neighbouring columns
                // interlock. Tile (1, 0) lies at x 1.5, z 0.866, which is 1.732 from the centre,
                // the same distance as (0, 1).
                var z = w * (r + q * 0.5f);
                // An odd negative sum has remainder -1, which is not 0, so it still picks the dark
                // tile. Neighbours with equal sums, such as (0, 0) and (1, -1), share a shade.
                var tile = models.CreateObject(game, (q + r) % 2 == 0 ? "tile" : "tileDark", parent, $"Tile {q},{r}");
                tile.Transform.Position = new Vector3(x, 0.32f, z);
                tops.Add(new Vector3(x, 0.32f, z));
            }
        }
        // All tops have the same height, so this orders them by distance from the centre.
        // List.Sort is not stable and a ring's distances may differ by rounding, so callers can
        // rely on the ring an index falls in, but not on its place around that ring.
        tops.Sort((a, b) => a.LengthSquared().CompareTo(b.LengthSquared()));
        return tops;
    }

    /// <summary>
    /// Puts a model at the given position with a yaw in degrees and a uniform scale, and returns it
    /// so that a caller can attach more to it.
    /// </summary>
    private static SceneObject Place(Game game, ModelLibrary models, string model, Vector3 position, float yaw, float scale)
    {
        var o = models.CreateObject(game, model);
        o.Transform.Position = position;
        o.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        o.Transform.LocalScale = new Vector3(scale);
        return o;
    }

    private static void AddHealthBar(Game game, Transform owner, float fill, Color color)
    {
        var bar = new SceneObject(game, "Health", owner).AddComponent<Billboard>();
        bar.Offset = new Vector3(0, 1.45f, 0);
        bar.Size = new Vector2(0.7f, 0.09f);
        bar.FillAmount = fill;
        bar.Color = color;
        bar.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 0.75f);
        bar.BorderColor = new Color(0f, 0f, 0f, 0.6f);
    }

    private static void AddSmoke(Game game, Transform parent, Vector3 local)
    {
        var smoke = new SceneObject(game, "Chimney Smoke", parent).AddComponent<ParticleSystem>(p =>
        {
            p.RateOverTime = 7f;
            p.StartLifetimeMin = 2.2f;
            p.StartLifetimeMax = 3f;
            p.StartSpeedMin = 0.5f;
            p.StartSpeedMax = 0.8f;
            p.StartSizeMin = 0.35f;
            p.StartSizeMax = 0.5f;
            p.SizeOverLifetimeEnd = 2.6f;
            p.StartColor = new Color(0.92f, 0.92f, 0.95f, 0.75f);
            p.StartColor2 = new Color(0.8f, 0.82f, 0.88f, 0.75f);
            p.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
            p.ConeAngle = 12f;
            // Simulated in world space, so puffs already released do not follow the emitter.
            p.SimulationSpace = ParticleSpace.World;
        });
        smoke.Transform.LocalPosition = local;
    }

    private static void AddSparkles(Game game, Vector3 at)
    {
        var sparkles = new SceneObject(game, "Merge Sparkles").AddComponent<ParticleSystem>(p =>
        {
            p.RateOverTime = 18f;
            p.StartLifetimeMin = 0.8f;
            p.StartLifetimeMax = 1.4f;
            p.StartSpeedMin = 0.8f;
            p.StartSpeedMax = 2f;
            p.StartSizeMin = 0.12f;
            p.StartSizeMax = 0.25f;
            p.SizeOverLifetimeEnd = 0.2f;
            p.GravityModifier = 0.15f;
            p.StartColor = new Color(1f, 0.9f, 0.4f);
            p.StartColor2 = new Color(1f, 0.6f, 0.25f);
            // The end colour has alpha 0, so sparkles fade out instead of vanishing at the end of
            // their life.
            p.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
            p.Shape = EmitterShape.Circle;
            p.ShapeRadius = 0.6f;
            p.Additive = true;
            // A burst of 25 at time 0 comes on top of the steady rate, so the effect does not
            // start from an empty circle.
            p.Bursts.Add(new ParticleBurst(0f, 25));
        });
        sparkles.Transform.Position = at + new Vector3(0, 0.1f, 0);
    }

    private static List<MeshRenderer> Renderers(SceneObject o)
    {
        var list = new List<MeshRenderer>();
        // Inactive children are included, so a part that is switched on later already has the
        // caller's shadow settings.
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}

/// <summary>Circles the camera around the island on real time, looking at its centre.</summary>
public sealed class OrbitCamera : Component
{
    public Vector3 Center = new(0, 0.5f, 0);
    public float Radius = 23f;
    public float Height = 13.5f;
    /// <summary>
    /// At 6 degrees a second, one full circle takes 60 seconds.
    /// </summary>
    public float DegreesPerSecond = 6f;
    /// <summary>
    /// Read once in Created; changing it afterwards does not move the camera.
    /// </summary>
    public float StartDegrees = 212f;

    private float angle;

    protected override void Created()
    {
        angle = StartDegrees;
        // Places the camera at once, so it is on its orbit before the first LateFrame.
        Place();
    }

    protected override void LateFrame()
    {
        angle += DegreesPerSecond * Time.UnscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        var a = angle * MathUtil.Deg2Rad;
        // Height is added to the centre's own, so the camera stays at y = 14 with the defaults.
        // Angle 0 is on the +Z side and growing angles turn towards +X; the starting 212 degrees
        // gives about x -12.2, z -19.5.
        Transform.Position = Center + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.LookAt(Center);
    }
}

/// <summary>A gentle bob and sway, as of a boat on waves or a soldier at rest.</summary>
public sealed class Bobbing : Component
{
    /// <summary>
    /// The whole travel from lowest to highest point, not the swing to either side.
    /// </summary>
    public float Height = 0.04f;
    public float Speed = 3f;
    public float Tilt = 0f;
    public float Phase;

    private Vector3 basePosition;
    private Quaternion baseRotation;

    protected override void Created()
    {
        // The offsets are added to this stored pose each frame rather than to the current one, so
        // they cannot accumulate. Moving the object from outside is undone by the next Frame.
        basePosition = Transform.LocalPosition;
        baseRotation = Transform.LocalRotation;
    }

    protected override void Frame()
    {
        var t = (float)Time.Time * Speed + Phase;
        // The sine is mapped from -1..1 to 0..1, so the object rises from its rest position and
        // never sinks below it. The boat, with Height 0.12, moves between 0 and 0.12 above its
        // base.
        Transform.LocalPosition = basePosition + new Vector3(0, (MathF.Sin(t) * 0.5f + 0.5f) * Height, 0);
        // With Tilt 0 the rotation is never written, so other code may turn the object. Otherwise
        // it sways up to Tilt degrees about its own x and z axes, at rates different from the
        // bob's so that the motions drift apart.
        if (Tilt != 0f) Transform.LocalRotation = baseRotation * MathUtil.Euler(MathF.Sin(t * 0.8f) * Tilt, 0, MathF.Cos(t * 0.6f) * Tilt);
    }
}

/// <summary>Now and then a sound of the island: the boat's horn, a coin, a hit.</summary>
public sealed class AmbienceSounds : Component
{
    /// <summary>
    /// Seconds until the next sound: half a second for the first, then 3 for each later one.
    /// </summary>
    private float next = 0.5f;
    private int index;
    private static readonly string[] Sequence = [SoundSynth.Horn, SoundSynth.Coin, SoundSynth.Hit, SoundSynth.Whoosh, SoundSynth.Merge];

    protected override void Frame()
    {
        next -= Time.DeltaTime;
        if (next > 0f) return;
        next = 3f;
        // The remainder wraps the growing index, so after the fifth sound the horn comes round
        // again.
        Game.Service<GameAudio>().Play(Sequence[index++ % Sequence.Length], 0.6f);
    }
}
