/*
 * Turns a level's content records into scene objects, and holds two small components that react to
 * swings and to base damage during play. Build drives it: it makes the bases, then gives each
 * raider kind its dissolve template, then builds the waves, which pull in launchers, boats and
 * raiders as the content names them. Raiders and boats are registered as templates whose builders
 * run through delegates, so their looks are described once and shared by the waves. Components are
 * wired by assigning fields directly, so several steps depend on what was built just before them,
 * above all the gathering of renderers.
 */
using System.Numerics;
using Bases;
using Levels;
using Tidewatch.Platform;
using Tidewatch.Platform.Audio;
using Tidewatch.Platform.Navigation;
using Tidewatch.Platform.Physics;
using Tidewatch.Platform.Rendering;
using Tiles;
using Units;
using VelmorHelpers;
using Waves;

namespace Looks;

/// <summary>
/// Builds the fighting side of a level scene: the bases with their bars and break looks, one boat launcher per
/// route and boat kind with its route line, the boat and enemy templates, and the waves with their schedules.
/// </summary>
public static class CombatBuilder
{
    public const string EnemyTag = "Enemy";

    /// <summary>
    /// These names are what EffectBuilder looks recipes up by. A new recipe played from this class
    /// needs its constant listed in Uses as well, or the content check will not ask for it.
    /// </summary>
    public const string BaseChips = "base.chips";
    public const string BaseCollapse = "base.collapse";
    public const string BoatWake = "boat.wake";

    /// <summary>The recipes the fighting side plays by these names: the content check wants each of them in the recipes file.</summary>
    public static readonly IReadOnlyList<string> Uses = [BaseChips, BaseCollapse, BoatWake];

    /// <summary>
    /// Writes to its input as well as to the scene, because each enemy config keeps the dissolve
    /// template made here. The waves component must exist before its board centre and largest wave
    /// can be filled in, and the pools are warmed last, from the same wave content.
    /// </summary>
    public static (BasesHolder Bases, WavesC Waves) Build(Game game, Transform root, LevelBoardContent board, LevelWavesContent waves, EnemiesContent enemies)
    {
        var bases = BuildBases(game, root, board);
        foreach (var config in enemies.Enemies.Values)
        {
            // The template stays on the config, so building another level from the same enemy
            // content reuses it. Making a fresh one each time would hand the pool manager a new
            // template for every level.
            config.DissolveParticleTemplate ??= DissolveTemplate(config);
            // Enough dissolves for a crowd dying at once; they outlive the level in the main scene's pools.
            PoolManager.Instance?.CreatePool(config.DissolveParticleTemplate, 48);
        }
        var wavesC = BuildWaves(game, root, waves, enemies);
        wavesC.boardCentre = BoardCentre(board);
        RangedBuilder.Build(game, root, board);
        // The count is of raiders in one wave, not in the whole level: a wave launching boats of 6
        // and 4 followed by a wave with one boat of 8 gives 10.
        wavesC.LargestWave = CoinFlightsKeeper.LargestWave(waves, enemies);
        CoinFlightsKeeper.WarmFor(waves, enemies);
        return (bases, wavesC);
    }

    /// <summary>The middle of the board's tiles (the island's middle for a board without tiles).</summary>
    public static Vector3 BoardCentre(LevelBoardContent board)
    {
        if (board.Tiles.Count == 0) return Vector3.Zero;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var t in board.Tiles)
        {
            minX = MathF.Min(minX, t.X);
            maxX = MathF.Max(maxX, t.X);
            minZ = MathF.Min(minZ, t.Z);
            maxZ = MathF.Max(maxZ, t.Z);
        }
        // This is the centre of the bounding rectangle, not the average of the tiles: tiles at X
        // 0, 1 and 10 give 5. Height is left at 0.
        return new Vector3((minX + maxX) * 0.5f, 0f, (minZ + maxZ) * 0.5f);
    }

    /// <summary>
    /// A negative index means the name is not a known layer. Layer 0 is used then, so the object is
    /// still built but collides by that layer's rules.
    /// </summary>
    private static int LayerOf(Game game, string name)
    {
        var l = PhysicsWorld.Of(game).Layers.NameToLayer(name);
        return l < 0 ? 0 : l;
    }

    /// <summary>
    /// The list is a snapshot that includes switched-off parts. Whatever is added under the object
    /// afterwards is missing from it, so callers choose the moment of the call with care.
    /// </summary>
    private static List<MeshRenderer> Renderers(SceneObject o)
    {
        var list = new List<MeshRenderer>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    // ---- bases ----

    private static BasesHolder BuildBases(Game game, Transform root, LevelBoardContent board)
    {
        var holder = new SceneObject(game, "Bases", root).AddComponent<BasesHolder>();
        // Raiders' navigation agents get this same agent type in BuildEnemy. Change both together,
        // or the bases will be working with another agent type than the raiders walk with.
        holder.agentType = LevelBuilder.RaiderAgentType;
        var models = game.Service<ModelLibrary>();
        var i = 0;
        foreach (var spot in board.Bases)
        {
            var o = new SceneObject(game, $"Base {++i}", holder.Transform) { Tag = LevelBuilder.PlayerUnitTag, Layer = LayerOf(game, "Bases") };
            o.Transform.LocalPosition = new Vector3(spot.X, 0f, spot.Z);
            o.Transform.LocalRotation = MathUtil.Euler(0, spot.Yaw, 0);
            var modelHolder = new SceneObject(game, "Model", o.Transform).Transform;
            // Without a "base" model the holder stays empty and the base is still complete: it can
            // be struck, shows its bar and simply has no building to flash.
            if (models.TryGetModel("base", out _)) models.CreateObject(game, "base", modelHolder, "Building");
            var body = o.AddComponent<CapsuleCollider>();
            body.Radius = 1.3f;
            body.Height = 4f;
            // Half the height is 2, so the capsule runs from the base's foot at 0 up to 4.
            body.Center = new Vector3(0, 2f, 0);
            var b = o.AddComponent<Base>();
            b.startHp = spot.StartHp;
            var flicker = o.AddComponent<ModelFlicker>();
            // Gathered before the cracks are added under the same holder, so the flash covers the
            // building and leaves the cracks alone.
            flicker.renderers = Renderers(modelHolder.SceneObject);
            flicker.flash = new Color(1f, 0.45f, 0.3f, 1f);
            flicker.Prepare();
            b.flicker = flicker;
            b.healthBar = HPBar.Create(game, o.Transform, 5.1f, 2.2f, alwaysShown: true);
            b.repairLook = o.AddComponent<RepairLabel>();
            var dust = EffectBuilder.Build(game, o.Transform, BaseCollapse);
            var crack = o.AddComponent<BaseBreakLook>();
            crack.model = modelHolder;
            crack.dust = dust;
            var rise = o.AddComponent<BaseBreakLook>();
            rise.model = modelHolder;
            rise.repair = true;
            // Both looks work on the one model holder, one for the fall and one for the repair.
            // The repair look is given the other as its partner, so the crack look has to be
            // created first.
            rise.partner = crack;
            b.destroyFeedback = crack;
            b.repairFeedback = rise;
            var hit = EffectBuilder.Build(game, o.Transform, BaseChips);
            var sound = o.AddComponent<BaseHitSound>();
            sound.chips = hit;
            // The cracks hang under the model holder, so they follow whatever the break and repair
            // looks do to it. BaseHitSound decides when they show.
            sound.cracks = Cracks(game, modelHolder);
            holder.bases.Add(b);
        }
        return holder;
    }

    /// <summary>Dark jagged cracks over the tower's wall, shown once the base is badly hurt.</summary>
    private static SceneObject Cracks(Game game, Transform model)
    {
        var o = new SceneObject(game, "Cracks", model);
        var dark = LookMaterials.Lit(game, new Color(0.12f, 0.1f, 0.1f));
        (Vector3 At, float Turn, float Length)[] lines =
        [
            (new(0.2f, 1.6f, -0.98f), 25f, 0.9f), (new(-0.35f, 2.3f, -0.98f), -35f, 0.7f), (new(0.45f, 2.7f, -0.9f), 60f, 0.5f),
            (new(-0.8f, 1.4f, -0.3f), 15f, 0.8f), (new(0.8f, 2.0f, -0.35f), -20f, 0.9f), (new(-0.1f, 3.0f, -0.95f), 80f, 0.45f),
        ];
        foreach (var (at, turn, length) in lines)
        {
            var r = new SceneObject(game, "Crack", o.Transform).AddComponent<MeshRenderer>();
            r.Transform.LocalPosition = at;
            // The roll is applied first, about the box's own depth axis, and then the box is
            // turned to face the tower's upright axis. For the first line, at (0.2, 1.6, -0.98),
            // the facing is (-0.2, 0, 0.98). Height is left out of it so that the crack stays flat
            // against the wall instead of leaning in.
            r.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(-at.X, 0, -at.Z)) * MathUtil.Euler(0, 0, turn);
            r.Mesh = MeshLibrary.Box(new Vector3(0.06f, length, 0.05f));
            r.SharedMaterial = dark;
            r.CastShadows = false;
        }
        // Starts hidden; BaseHitSound compares this state with the base's health each frame and
        // switches it when they differ.
        o.SetActive(false);
        return o;
    }

    // ---- waves and boats ----

    private static WavesC BuildWaves(Game game, Transform root, LevelWavesContent content, EnemiesContent enemies)
    {
        var wavesObject = new SceneObject(game, "Waves", root);
        var wavesC = wavesObject.AddComponent<WavesC>();
        // One launcher serves a route and boat pair for all waves, and one template serves a boat
        // kind on all routes. The same boat on a second route therefore gets a new launcher and
        // route line but the same template.
        var launchers = new Dictionary<(string Route, string Boat), BoatLauncher>();
        var boatTemplates = new Dictionary<string, Template<Boat>>();
        var lines = new SceneObject(game, "Routes", root).Transform;
        // How the coins of the level's big kills are tossed and fly to the coin counter.
        var toss = new VelmorHelpers.CoinFlightConfig();
        for (var w = 0; w < content.Waves.Count; w++)
        {
            var wave = new SceneObject(game, $"Wave {w + 1}", wavesObject.Transform).AddComponent<Wave>();
            // The scales belong to the wave because the launchers and templates are shared between
            // waves; putting them on a template would change the other waves too.
            wave.healthScale = content.Waves[w].Health;
            wave.damageScale = content.Waves[w].Damage;
            foreach (var launch in content.Waves[w].Launches)
            {
                if (!launchers.TryGetValue((launch.Route, launch.Boat), out var launcher))
                {
                    if (!boatTemplates.TryGetValue(launch.Boat, out var template))
                    {
                        // Looked up by index, so the content must define each launched boat and
                        // its enemy kind. LargestWave is more lenient and skips boats it does not
                        // know.
                        var kind = enemies.Boats[launch.Boat];
                        var config = enemies.Enemies[kind.Enemy];
                        var enemyTemplate = game.Templates.Register<EnemyUnit>($"enemy.{kind.Enemy}", g => BuildEnemy(g, config, toss));
                        // The boat's builder captures the enemy template to fill its seats, so the
                        // enemy has to be registered first.
                        template = game.Templates.Register<Boat>($"boat.{launch.Boat}", g => BuildBoat(g, config, kind.Count, enemyTemplate));
                        boatTemplates[launch.Boat] = template;
                    }
                    launcher = BuildLauncher(game, root, lines, launch.Route, content.Routes[launch.Route], launch.Boat, template, enemies.Enemies[enemies.Boats[launch.Boat].Enemy]);
                    launcher.enemyKind = enemies.Boats[launch.Boat].Enemy;
                    launchers[(launch.Route, launch.Boat)] = launcher;
                }
                // Added for each launch, even when the launcher is reused: two launches of one
                // boat on one route with delays 0 and 5 give two entries pointing at the same
                // launcher.
                wave.launchSettings.Add(new LaunchSettings(launcher, launch.Delay));
            }
            wave.roster = WaveRoster.Of(content.Waves[w], enemies);
            wavesC.waves.Add(wave);
        }
        return wavesC;
    }

    private static BoatLauncher BuildLauncher(Game game, Transform root, Transform lines, string route, RouteSettings path, string boat, Template<Boat> template, EnemyConfig config)
    {
        var o = new SceneObject(game, $"Launcher {route} {boat}", root);
        var launcher = o.AddComponent<BoatLauncher>();
        var start = new SceneObject(game, "Start", o.Transform).Transform;
        start.Position = path.StartPoint;
        var end = new SceneObject(game, "End", o.Transform).Transform;
        end.Position = path.EndPoint;
        launcher.startPos = start;
        launcher.endPos = end;
        launcher.boatTemplate = template;
        // The line belongs to the launcher, not to the route, so two boat kinds on one route lay
        // two lines over each other, each in its own raiders' colour.
        var line = new SceneObject(game, $"Route {route}", lines).AddComponent<LineRenderer>();
        line.Width = 0.22f;
        line.StartColor = config.TintColor.WithAlpha(0.15f);
        line.EndColor = config.TintColor.WithAlpha(0.9f);
        // The line stays off until something switches it on; the launcher's previewer is handed it
        // for that. It is faint at the start and strong at the landing end.
        line.Enabled = false;
        line.SceneObject.AddComponent<PaletteTint>(t => (t.line, t.designed, t.kind) = (line, config.TintColor, config.PaletteIndex));
        launcher.previewer.lineRenderer = line;
        return launcher;
    }

    private static Boat BuildBoat(Game game, EnemyConfig config, int count, Template<EnemyUnit> enemyTemplate)
    {
        var o = new SceneObject(game, $"Boat of {config.Name}");
        var boat = o.AddComponent<Boat>();
        boat.config = config;
        var hull = new SceneObject(game, "Hull", o.Transform).Transform;
        hull.LocalPosition = new Vector3(0, -0.15f, 0);
        var models = game.Service<ModelLibrary>();
        if (models.TryGetModel("boat", out _)) models.CreateObject(game, "boat", hull, "Boat");
        var wake = EffectBuilder.Build(game, o.Transform, BoatWake);
        var look = o.AddComponent<BoatLook>();
        look.hull = hull;
        look.wake = wake;
        boat.dissolveParticlePos = o.Transform;
        boat.dissolveParticleScale = 2.2f;
        for (var i = 0; i < count; i++)
        {
            // Seats fill in pairs from the bow back, left then right, 0.7 apart. Index 0 sits at x
            // -0.45, z 1.5 and index 3 at x 0.45, z 0.8; with an odd count the last raider sits
            // alone on the left. A count of 0 gives an empty boat.
            var row = i / 2;
            var x = (i % 2 == 0 ? -0.45f : 0.45f);
            var z = 1.5f - row * 0.7f;
            var e = enemyTemplate.CreateCopyLocal(o.Transform, new Vector3(x, 0.25f, z), Quaternion.Identity);
            boat.units.Add(e);
        }
        return boat;
    }

    // ---- soldiers ----

    /// <summary>
    /// A soldier's fighting looks: a red flash when hit, the sound of its swing, its side's ring (its health bar
    /// comes with its shot points, <see cref="RangedBuilder.AttachToUnit"/>).
    /// </summary>
    public static void DressSoldier(Game game, Unit unit, Transform model, UnitAnimator animator, SoundCue swing)
    {
        // An engine stands wider than a fighter on foot: its ring goes round its wheels.
        SideRing.Attach(game, unit.Transform, animator, FightSide.Soldiers, unit is UnitCatapult ? 1.6f : 1f);
        var flicker = unit.SceneObject.AddComponent<ModelFlicker>();
        // The parts keep their kind's shared materials (the flash is each part's own glow): a soldier costs no
        // material of its own, and soldiers of a kind draw together.
        flicker.renderers = Renderers(model.SceneObject);
        unit.flicker = flicker;
        unit.SceneObject.AddComponent<SwingSound>(s => (s.animator, s.sound) = (animator, swing));
    }

    // ---- enemies ----

    private static EnemyUnit BuildEnemy(Game game, EnemyConfig config, VelmorHelpers.CoinFlightConfig toss)
    {
        var o = new SceneObject(game, config.Name) { Tag = EnemyTag, Layer = LayerOf(game, "Enemies") };
        var enemy = o.AddComponent<EnemyUnit>();
        var body = o.AddComponent<CapsuleCollider>();
        var volumes = config.Volumes;
        body.Radius = volumes.BodyRadius * config.Scale;
        body.Height = volumes.BodyHeight * config.Scale;
        body.Center = new Vector3(0, volumes.BodyCenter * config.Scale, 0);
        // The collider, the agent and both trigger volumes all leave this builder switched off. A
        // raider seated in its boat therefore takes no part in navigation or reach checks until
        // other code enables them.
        body.Enabled = false;
        enemy.collider = body;
        var agent = o.AddComponent<NavigationAgent>();
        agent.AgentTypeName = LevelBuilder.RaiderAgentType;
        agent.StoppingDistance = 0.1f;
        agent.Enabled = false;
        enemy.movement.agent = agent;
        enemy.movement.areaMask = BasesHolder.WalkableAreaMask;

        var modelHolder = new SceneObject(game, "Model", o.Transform).Transform;
        var models = game.Service<ModelLibrary>();
        // A named figure wins over a plain model, and with neither the raider has only its sash
        // and effects. Only a figure supplies an animator; otherwise UnitAnimator gets null.
        var figure = config.Figure.Length > 0 ? FigureLooks.Build(game, config.Figure, config.Animation, engine: false, modelHolder) : null;
        // BodyScale changes the drawn body alone. The collider follows Scale only, and the effects
        // and labels follow Scale times the look's scale, so a kind can be drawn bulkier without
        // becoming easier to hit.
        var figureScale = config.BodyScale * config.Scale * FighterLook.Scale;
        if (figure != null) figure.Rig.LocalScale = new Vector3(figureScale);
        else if (config.Model.Length > 0 && models.TryGetModel(config.Model, out _))
        {
            var model = models.CreateObject(game, config.Model, modelHolder, "Body");
            model.Transform.LocalScale = new Vector3(figureScale);
        }
        // The sash is tied round the body and moves with it.
        var sash = new SceneObject(game, "Sash", figure?.Body ?? modelHolder).AddComponent<MeshRenderer>();
        // On a figure the sash uses fixed sizes in the body's own space. Without one its parent is
        // the unscaled holder, so Scale is multiplied in by hand: at 1.5 the height 0.62 becomes
        // 0.93 and the width 0.5 becomes 0.75.
        sash.Transform.LocalPosition = figure != null ? new Vector3(0, 0.26f, 0) : new Vector3(0, 0.62f * config.Scale, 0);
        sash.Mesh = MeshLibrary.Box(figure != null ? new Vector3(0.5f, 0.09f, 0.32f) : new Vector3(0.5f, 0.09f, 0.32f) * config.Scale);
        sash.SharedMaterial = LookMaterials.Lit(game, config.TintColor);
        sash.SceneObject.AddComponent<PaletteTint>(t => (t.renderer, t.designed, t.kind) = (sash, config.TintColor, config.PaletteIndex));
        // Taken after the sash is added, so the sash flashes and freezes with the body. The
        // flicker and the freeze visualizer receive this same list object, and a change to it
        // reaches both.
        var renderers = Renderers(modelHolder.SceneObject);
        // The parts keep their shared materials (the flash swaps in shared glowing copies), so that raiders draw together.

        var animator = o.AddComponent<UnitAnimator>();
        animator.animator = figure?.Animator;
        animator.swingTime = config.SwingTime;
        enemy.animator = animator;
        SideRing.Attach(game, o.Transform, animator, FightSide.Raiders, config.Scale);
        var flicker = o.AddComponent<ModelFlicker>();
        flicker.renderers = renderers;
        flicker.Prepare();
        enemy.flicker = flicker;
        enemy.freezeVisualizer.renderers = renderers;
        enemy.freezeVisualizer.flicker = flicker;
        var effects = config.EffectsOrDefaults;
        // The effects on the body sit and spread as the figure is drawn, grown by the look.
        var look = config.Scale * FighterLook.Scale;
        enemy.freezeVisualizer.freezeEffect = EffectBuilder.Build(game, o.Transform, effects[EnemyConfig.FrozenEffect], look);
        enemy.uiUnit = UIUnit.Create(game, o.Transform, 1.75f * look, 0.8f);
        var feedback = new SceneObject(game, "Damage Figures", o.Transform).Transform;
        feedback.LocalPosition = new Vector3(0, 1.9f * look, 0);
        enemy.damageFeedbackPos = feedback;
        var anchor = new SceneObject(game, "Arrow Anchor", o.Transform).Transform;
        anchor.LocalPosition = new Vector3(0, 0.75f * look, 0);
        enemy.arrowTarget.target = anchor;

        // The kind's sounds play with its effects (the raiders' effect recipes carry none of their own).
        enemy.landParticle = new SoundedFeedback(EffectBuilder.Build(game, o.Transform, effects[EnemyConfig.LandingEffect], config.Scale, detach: true), config.SoundOf(EnemyConfig.LandingSound));
        var reward = o.AddComponent<CoinReward>();
        reward.sparks = EffectBuilder.Build(game, o.Transform, effects[EnemyConfig.CoinsEffect], look, detach: true);
        reward.coins = config.CoinsOnDeath;
        // The toss settings are one object shared by all raiders of the level, so altering them
        // through one raider alters them for the rest.
        reward.toss = toss;
        enemy.coinsVFX = new SoundedFeedback(reward, config.SoundOf(EnemyConfig.DeathSound));
        enemy.hitFeedback = new SoundedFeedback(EffectBuilder.Build(game, o.Transform, effects[EnemyConfig.HitEffect], look), config.SoundOf(EnemyConfig.HitSound));
        // A null or empty preset name means no shake: the component is not added and the raider's
        // shake flag is left as it was.
        if (config.LandingShake is { Length: > 0 } landingShake)
        {
            enemy.shakeCamera = true;
            var shake = o.AddComponent<Cameras.ShakeCamera>();
            shake.customPreset = Cameras.CameraShakesContent.For(game).Preset(landingShake);
            enemy.shakePreset = shake;
        }
        enemy.dissolveParticlePos = modelHolder;
        enemy.dissolveParticleScale = look;

        var follow = new SceneObject(game, "Detection Volume", o.Transform) { Layer = LayerOf(game, "RaiderReach") };
        var followSphere = follow.AddComponent<SphereCollider>();
        followSphere.IsTrigger = true;
        followSphere.Radius = volumes.DetectionRadius;
        followSphere.Center = new Vector3(0, volumes.ZoneCenter, 0);
        // The number tells the two child volumes apart: 1 for detection, 0 for the strike volume
        // below. Swapping them would make noticing a target look like reaching it.
        follow.AddComponent<TriggerInChild>(f => f.triggerNumber = 1);
        enemy.movement.followTrigger = followSphere;
        var strike = new SceneObject(game, "Strike Volume", o.Transform) { Layer = LayerOf(game, "RaiderReach") };
        var strikeSphere = strike.AddComponent<SphereCollider>();
        strikeSphere.IsTrigger = true;
        // The reach grows with the raider's size on top of a fixed part: 0.8 plus 0.4 per scale
        // gives 1.4 at Scale 1.5. The detection radius is taken as it stands, whatever the size.
        strikeSphere.Radius = volumes.StrikeReach + volumes.StrikeReachPerScale * config.Scale;
        strikeSphere.Center = new Vector3(0, volumes.ZoneCenter, 0);
        strike.AddComponent<TriggerInChild>(f => f.triggerNumber = 0);
        enemy.movement.attackTrigger = strikeSphere;
        followSphere.Enabled = false;
        strikeSphere.Enabled = false;
        o.AddComponent<SwingSound>(s => (s.animator, s.sound) = (animator, config.SoundOf(EnemyConfig.SwingSound)));
        return enemy;
    }

    /// <summary>The dissolve of these raiders and their boats, in the kind's colour: a pooled one-time effect.</summary>
    private static Template<Component> DissolveTemplate(EnemyConfig config) =>
        new($"dissolve.{config.Name}", g =>
        {
            // Built without a parent, so it does not hang under the level's root and can outlive
            // the level in its pool. OneShotEffect goes on the same object and is given the effect
            // it looks after.
            var effect = EffectBuilder.Build(g, null, config.EffectsOrDefaults[EnemyConfig.DissolveEffect], tint: config.TintColor);
            var fx = effect.SceneObject.AddComponent<OneShotEffect>();
            fx.effect = effect;
            return effect;
        });
}

/// <summary>The sound of a swing at its punch moment: a soldier's whoosh, or the raider kind's swing sound.</summary>
public sealed class SwingSound : Component
{
    public UnitAnimator? animator;
    public SoundCue sound = new() { Name = SoundSynth.Whoosh, Volume = 0.25f, Pitch = 1.6f };
    private Action? onPunch;

    protected override void FirstFrame()
    {
        if (animator == null) return;
        // The handler is bound to the cue held at this moment, so a sound assigned to the field
        // after the first frame is not heard. The cue must be set while the object is being built.
        onPunch ??= sound.Play;
        animator.OnPunch += onPunch;
    }
}

/// <summary>Chips and a dull knock when a base is struck; cracks in its walls once half its health is gone.</summary>
public sealed class BaseHitSound : Component
{
    public Effect? chips;
    public SceneObject? cracks;
    private Base? building;
    private int lastHp;

    protected override void FirstFrame()
    {
        building = GetComponent<Base>();
        // Starting from the current health keeps the first frame from being taken for a hit.
        lastHp = building?.Hp ?? 0;
    }

    protected override void Frame()
    {
        if (building == null) return;
        var hp = building.Hp;
        // Health is polled, so several hits within one frame play the chips once. A drop from 100
        // to 90 plays them; a repair back to 100 does not, and neither does the blow that destroys
        // the base.
        if (hp < lastHp && building.IsAlive) chips?.Play();
        lastHp = hp;
        // Exactly half counts as cracked: with 100 starting health, 51 is whole and 50 is cracked.
        // The test runs both ways, so a repair above half hides the cracks again.
        var cracked = hp * 2 <= building.startHp;
        if (cracks != null && cracks.ActiveSelf != cracked) cracks.SetActive(cracked);
    }
}
