using System.Numerics;
using System.Text.Json.Serialization;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;

namespace Waves;

/// <summary>
/// The settings of one kind of enemy and of the boat that carries it: health, damage and rhythm, coins, the
/// voyage and landing, movement, the frozen look and the looks of the body. Every enemy of a boat shares its
/// boat's config.
/// </summary>
public sealed class EnemyConfig : IValidatedContent
{
    public string Name { get; set; } = "";

    /// <summary>What the player reads for this kind (the coming wave's list on the planning screen).</summary>
    public string DisplayName { get; set; } = "";

    /// <summary>The kind's icon: a name of the game's icons (content/ui/icons.json).</summary>
    public string Icon { get; set; } = "";
    public float dissolveMinDelay { get; set; } = 0.5f;
    public float dissolveMaxDelay { get; set; } = 1.0f;
    public DoAnimationParams<EaseSpec> BoatMoveParams { get; set; }
    public float LandCooldown { get; set; }
    public string UnitTag { get; set; } = "";
    public float DelayBeforeFirstPunch { get; set; }
    public float PunchCooldown { get; set; }
    public int Damage { get; set; }
    public int InitialHp { get; set; }
    public int CoinsOnDeath { get; set; }
    public float StoppingDistanceError { get; set; }
    public DoJumpParams<EaseSpec> LandParams { get; set; }
    public float RotationSpeed { get; set; }
    public float Speed { get; set; }
    public float AngularSpeed { get; set; }
    public float Acceleration { get; set; }
    public float[] FreezeEmissionColor { get; set; } = [];
    public float[] FreezeOffset { get; set; } = [];
    public float FreezeOffsetDuration { get; set; }

    /// <summary>
    /// The body: an animated figure (<see cref="Figure"/>, the family of models named "&lt;figure&gt;Figure" in models/,
    /// moved by the state machine <see cref="Animation"/> of animations/) or else a still model of models/
    /// (<see cref="Model"/>); its size and the colour of its cloth.
    /// </summary>
    public string Figure { get; set; } = "";
    public string Animation { get; set; } = "";
    public string Model { get; set; } = "";
    public float Scale { get; set; }
    public string Tint { get; set; } = "";

    /// <summary>Seconds from the strike's start to the blow (the swing's wind-up).</summary>
    public float SwingTime { get; set; }

    /// <summary>The body's size against <see cref="Scale"/> 1 (the figure or model is this much larger than its file).</summary>
    public float BodyScale { get; set; } = 1.2f;

    /// <summary>The raider's volumes, in metres at <see cref="Scale"/> 1.</summary>
    public EnemyVolumes Volumes { get; set; } = new();

    /// <summary>The camera shake (a preset of camera/shakes.json) when one of these lands, or none.</summary>
    public string? LandingShake { get; set; }

    public const string LandingEffect = "landing";
    public const string CoinsEffect = "coins";
    public const string HitEffect = "hit";
    public const string DissolveEffect = "dissolve";
    public const string FrozenEffect = "frozen";

    /// <summary>The effects a raider plays, by part; the recipes of content/effects/effects.json.</summary>
    public static readonly IReadOnlyList<string> EffectParts = [LandingEffect, CoinsEffect, HitEffect, DissolveEffect, FrozenEffect];

    /// <summary>
    /// The effects (recipes of content/effects/effects.json) this kind plays, by part: landing, coins, hit,
    /// dissolve, frozen. A part left out plays the raider's own ("raider.&lt;part&gt;").
    /// </summary>
    public Dictionary<string, string>? Effects { get; set; }

    /// <summary>Every part's recipe: the written ones, the raider's for the rest.</summary>
    [JsonIgnore]
    public IReadOnlyDictionary<string, string> EffectsOrDefaults
    {
        get
        {
            var all = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var part in EffectParts) all[part] = Effects != null && Effects.TryGetValue(part, out var name) ? name : "raider." + part;
            return all;
        }
    }

    public const string LandingSound = "landing";
    public const string HitSound = "hit";
    public const string DeathSound = "death";
    public const string SwingSound = "swing";

    /// <summary>The moments a raider sounds at: its landing, a blow it takes, its death, the swing of its own blow.</summary>
    public static readonly IReadOnlyList<string> SoundMoments = [LandingSound, HitSound, DeathSound, SwingSound];

    /// <summary>
    /// The sounds (of the game's synthesised sounds) this kind makes, by moment: landing, hit, death, swing. A
    /// moment left out makes the raider's own sound (<see cref="DefaultSounds"/>).
    /// </summary>
    public Dictionary<string, SoundCue>? Sounds { get; set; }

    /// <summary>A raider's own sounds: a tap as it lands, a knock as it is struck, the coins as it dies, a whoosh as it strikes.</summary>
    public static readonly IReadOnlyDictionary<string, SoundCue> DefaultSounds = new Dictionary<string, SoundCue>(StringComparer.Ordinal)
    {
        [LandingSound] = new() { Name = "tap", Volume = 0.4f, Pitch = 0.7f },
        [HitSound] = new() { Name = "hit", Volume = 0.45f, Pitch = 1f },
        [DeathSound] = new() { Name = "coin", Volume = 0.6f, Pitch = 1f },
        [SwingSound] = new() { Name = "whoosh", Volume = 0.25f, Pitch = 1.6f },
    };

    /// <summary>The sound of a moment: the written one, else the raider's own.</summary>
    public SoundCue SoundOf(string moment) => Sounds != null && Sounds.TryGetValue(moment, out var s) && s != null ? s : DefaultSounds[moment];

    /// <summary>Made by the level builder from the looks: the dissolve effect of these enemies and their boats.</summary>
    [JsonIgnore]
    public Template<Component>? DissolveParticleTemplate { get; set; }

    [JsonIgnore]
    public Color FreezeColor => FreezeEmissionColor.Length >= 3
        ? new Color(FreezeEmissionColor[0], FreezeEmissionColor[1], FreezeEmissionColor[2], FreezeEmissionColor.Length > 3 ? FreezeEmissionColor[3] : 1f)
        : Color.Black;

    [JsonIgnore]
    public Vector2 FreezeOffsetVector => FreezeOffset.Length == 2 ? new Vector2(FreezeOffset[0], FreezeOffset[1]) : Vector2.Zero;

    [JsonIgnore]
    public Color TintColor => Color.TryParseHex(Tint, out var c) ? c : Color.White;

    /// <summary>The kind's place in the enemies file, which picks its colour in the colour-vision palettes.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public int PaletteIndex { get; set; }

    /// <summary>
    /// Shows the dissolve effect at <paramref name="at"/>, <paramref name="scale"/> times its size: a copy from the
    /// effects' pool when one is idle, a new copy otherwise.
    /// </summary>
    public void PlayDissolve(Vector3 at, float scale)
    {
        if (DissolveParticleTemplate == null) return;
        var fx = VelmorHelpers.PoolManager.Instance?.ReuseObject<Component>(DissolveParticleTemplate, at, Quaternion.Identity)
            ?? DissolveParticleTemplate.CreateCopy(at, Quaternion.Identity);
        fx.Transform.LocalScale = new Vector3(scale);
    }

    /// <summary>The health of one of these raiders in a wave that scales it (rounded, at least 1).</summary>
    public int HealthFor(float healthScale) => Math.Max(1, (int)MathF.Round(InitialHp * healthScale));

    /// <summary>The blow of one of these raiders in a wave that scales it (rounded; the waves' check refuses a scale that makes it 0).</summary>
    public int BlowFor(float damageScale) => Math.Max(0, (int)MathF.Round(Damage * damageScale));

    /// <summary>A uniformly random wait in [<see cref="dissolveMinDelay"/>, <see cref="dissolveMaxDelay"/>].</summary>
    public float DissolveDelay(GameRandom random) => dissolveMinDelay + (dissolveMaxDelay - dissolveMinDelay) * random.Value;

    public void Validate(ContentErrors errors, string path)
    {
        errors.Check(BodyScale > 0f, $"{path}.bodyScale", "must be above 0");
        errors.Check(Figure.Length == 0 || Animation.Length > 0, $"{path}.animation", "a figure needs the state machine that moves it (a file of animations/)");
        errors.Check(Figure.Length == 0 || Model.Length == 0, $"{path}.model", "a kind wears a figure or a model, not both");
        Volumes?.Validate(errors, $"{path}.volumes");
        VelmorHelpers.SoundCue.ValidateByMoment(Sounds, SoundMoments, "a raider", errors, path);
        errors.Check(Name.Length > 0, $"{path}.name", "is missing");
        errors.Check(!string.IsNullOrWhiteSpace(DisplayName), $"{path}.displayName", "is missing: the name the player reads for this kind");
        // Whether the icon is one of ui/icons.json is the content check's to say, which reads both files.
        errors.Check(!string.IsNullOrWhiteSpace(Icon), $"{path}.icon", "is missing: one of the game's icons (ui/icons.json) for this kind");
        errors.Check(dissolveMinDelay >= 0f && dissolveMinDelay <= dissolveMaxDelay, $"{path}.dissolveMinDelay", "must be 0 or more and not above dissolveMaxDelay");
        errors.Check(BoatMoveParams.Duration > 0f, $"{path}.boatMoveParams.duration", "must be above 0 seconds");
        errors.Check(LandCooldown >= 0f, $"{path}.landCooldown", "must not be negative");
        errors.Check(UnitTag.Length > 0, $"{path}.unitTag", "is missing");
        errors.Check(DelayBeforeFirstPunch >= 0f, $"{path}.delayBeforeFirstPunch", "must not be negative");
        errors.Check(PunchCooldown > 0f, $"{path}.punchCooldown", "must be above 0");
        errors.Check(Damage > 0, $"{path}.damage", "must be above 0");
        errors.Check(InitialHp > 0, $"{path}.initialHp", "must be above 0");
        errors.Check(CoinsOnDeath >= 0, $"{path}.coinsOnDeath", "must not be negative");
        errors.Check(StoppingDistanceError >= 0f, $"{path}.stoppingDistanceError", "must not be negative");
        errors.Check(LandParams.Duration > 0f && LandParams.NumJumps >= 1, $"{path}.landParams", "needs a duration above 0 and at least one jump");
        errors.Check(RotationSpeed > 0f, $"{path}.rotationSpeed", "must be above 0 (degrees per second)");
        errors.Check(Speed > 0f, $"{path}.speed", "must be above 0");
        errors.Check(AngularSpeed > 0f, $"{path}.angularSpeed", "must be above 0");
        errors.Check(Acceleration > 0f, $"{path}.acceleration", "must be above 0");
        errors.Check(FreezeEmissionColor.Length is 3 or 4, $"{path}.freezeEmissionColor", "must be [r, g, b] or [r, g, b, a]");
        errors.Check(FreezeOffset.Length == 2, $"{path}.freezeOffset", "must be [x, y]");
        errors.Check(FreezeOffsetDuration >= 0f, $"{path}.freezeOffsetDuration", "must not be negative");
        errors.Check(Model.Length > 0 || Figure.Length > 0, $"{path}.figure", "is missing: a figure of models/ (with its animation) or a still model");
        errors.Check(Scale > 0f, $"{path}.scale", "must be above 0");
        errors.Check(Color.TryParseHex(Tint, out _), $"{path}.tint", $"'{Tint}' is not a colour like #aa3322");
        errors.Check(SwingTime > 0f, $"{path}.swingTime", "must be above 0 seconds");
    }
}

/// <summary>
/// A raider's volumes, in metres at scale 1: the body it is hit by (a standing capsule; scaled with the kind), the
/// sphere in which it sees soldiers to walk at (detection; not scaled) and the sphere in which it strikes
/// (reach + reachPerScale × scale, so larger raiders reach further).
/// </summary>
public sealed class EnemyVolumes
{
    public float BodyRadius { get; set; } = 0.32f;
    public float BodyHeight { get; set; } = 1.2f;
    public float BodyCenter { get; set; } = 0.6f;
    public float DetectionRadius { get; set; } = 2.0f;
    public float StrikeReach { get; set; } = 0.75f;
    public float StrikeReachPerScale { get; set; } = 0.25f;

    /// <summary>The height of the detection and strike spheres' centres (not scaled).</summary>
    public float ZoneCenter { get; set; } = 0.6f;

    public void Validate(Tidewatch.Platform.Content.ContentErrors errors, string path)
    {
        errors.Check(BodyRadius > 0f, $"{path}.bodyRadius", "must be above 0");
        errors.Check(BodyHeight >= 2f * BodyRadius, $"{path}.bodyHeight", "must be at least twice bodyRadius (a capsule)");
        errors.Check(DetectionRadius > 0f, $"{path}.detectionRadius", "must be above 0");
        errors.Check(StrikeReach > 0f && StrikeReachPerScale >= 0f, $"{path}.strikeReach", "must be above 0 (and strikeReachPerScale not negative)");
        errors.Check(StrikeReach + StrikeReachPerScale <= DetectionRadius, $"{path}.strikeReach", "a raider must see a soldier before it can strike it: reach at scale 1 must not pass detectionRadius");
    }
}
