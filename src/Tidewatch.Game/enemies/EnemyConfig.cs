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

    /// <summary>The kind's icon: a name from the game's drawn icons (<see cref="Tidewatch.Platform.UI.IconAtlas.IconNames"/>).</summary>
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

    /// <summary>The model of the body, its size and the colour of its cloth.</summary>
    public string Model { get; set; } = "";
    public float Scale { get; set; }
    public string Tint { get; set; } = "";

    /// <summary>Seconds from the strike's start to the blow (the swing's wind-up).</summary>
    public float SwingTime { get; set; }

    /// <summary>Made by the level builder from the looks: the dissolve effect of these enemies and their boats.</summary>
    [JsonIgnore]
    public Template<Tidewatch.Platform.Rendering.ParticleSystem>? DissolveParticleTemplate { get; set; }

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
        var fx = VelmorHelpers.PoolManager.Instance?.ReuseObject<Tidewatch.Platform.Rendering.ParticleSystem>(DissolveParticleTemplate, at, Quaternion.Identity)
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
        errors.Check(Name.Length > 0, $"{path}.name", "is missing");
        errors.Check(!string.IsNullOrWhiteSpace(DisplayName), $"{path}.displayName", "is missing: the name the player reads for this kind");
        if (errors.Check(!string.IsNullOrWhiteSpace(Icon), $"{path}.icon", "is missing: one of the game's icons for this kind"))
        {
            errors.Check(Array.IndexOf(Tidewatch.Platform.UI.IconAtlas.IconNames, Icon) >= 0, $"{path}.icon",
                $"'{Icon}' is not one of the game's icons; they are: {string.Join(", ", Tidewatch.Platform.UI.IconAtlas.IconNames)}");
        }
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
        errors.Check(Model.Length > 0, $"{path}.model", "is missing");
        errors.Check(Scale > 0f, $"{path}.scale", "must be above 0");
        errors.Check(Color.TryParseHex(Tint, out _), $"{path}.tint", $"'{Tint}' is not a colour like #aa3322");
        errors.Check(SwingTime > 0f, $"{path}.swingTime", "must be above 0 seconds");
    }
}
