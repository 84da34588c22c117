using System.Numerics;
using System.Text.Json.Serialization;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Rendering;
using VelmorHelpers;

namespace Looks;

/// <summary>
/// content/effects/effects.json: every effect the game plays, by name. A recipe is made of parts that all start
/// when it plays: particle systems, a flash of light on the ground, rings that flare out, a scorch left behind,
/// a camera shake (a preset of camera/shakes.json) and a sound. Sizes, speeds and distances are for an effect
/// of size 1; the one who plays it gives the size (a spell's radius, a raider's scale).
/// </summary>
public sealed class EffectsContent : IValidatedContent
{
    public const string File = "effects/effects.json";

    public Dictionary<string, EffectRecipe> Effects { get; set; } = new(StringComparer.Ordinal);

    /// <summary>No recipes, for a content folder without the file: every effect plays nothing, without a word.</summary>
    public static EffectsContent None => new() { absent = true };

    private bool absent;

    /// <summary>Made for a folder without the file (<see cref="None"/>).</summary>
    [JsonIgnore]
    public bool Absent => absent;

    public EffectRecipe? Find(string name) => Effects.TryGetValue(name, out var r) ? r : null;

    public void Validate(ContentErrors errors, string path)
    {
        foreach (var (name, recipe) in Effects)
        {
            var at = $"{path}.effects.{name}";
            if (errors.Check(recipe != null, at, "is null")) recipe!.Validate(errors, at);
        }
    }

    /// <summary>The shakes and sounds the recipes name, against what the game has (camera/shakes.json, the synthesised sounds).</summary>
    public void CheckNames(ContentErrors errors, Cameras.CameraShakesContent? shakes)
    {
        var sounds = Tidewatch.Platform.Audio.SoundSynth.Names.ToHashSet(StringComparer.Ordinal);
        foreach (var (name, recipe) in Effects)
        {
            if (recipe == null) continue;
            if (recipe.Shake is { Length: > 0 } shake && shakes != null && ShakeOf(shakes, shake) == null)
            {
                errors.Add($"$.effects.{name}.shake", $"no camera shake '{shake}' in camera/shakes.json (there are: light, medium, heavy, {string.Join(", ", shakes.Presets.Keys)})");
            }
            if (recipe.Sound is { } sound && !sounds.Contains(sound.Name))
            {
                errors.Add($"$.effects.{name}.sound.name", $"'{sound.Name}' is not one of the game's sounds ({string.Join(", ", sounds.Order(StringComparer.Ordinal))})");
            }
        }
    }

    /// <summary>
    /// Checks the effects a content entry plays by part (a spell's burst, a raider's landing) at
    /// <paramref name="path"/> (its "effects" field): every written part must be one the entry has, and every
    /// part's recipe, written or its kind's own (<paramref name="recipeOf"/>), one of this file.
    /// </summary>
    public void CheckUses(ContentErrors errors, string path, IReadOnlyDictionary<string, string>? written, IReadOnlyList<string> parts, Func<string, string> recipeOf)
    {
        foreach (var part in written?.Keys ?? Enumerable.Empty<string>())
        {
            if (!parts.Contains(part)) errors.Add($"{path}.{part}", $"'{part}' is not an effect this plays; it plays: {string.Join(", ", parts)}");
        }
        foreach (var part in parts)
        {
            var name = recipeOf(part);
            if (Find(name) != null) continue;
            if (written != null && written.ContainsKey(part)) errors.Add($"{path}.{part}", $"no effect named '{name}' in {File}");
            else errors.Add(path, $"its {part} plays its kind's own effect '{name}', and {File} has no effect of that name (write one, or name another here)");
        }
    }

    /// <summary>A shake of camera/shakes.json by name: one of the three strengths or a named preset.</summary>
    public static VelmorHelpers.CameraShakePreset? ShakeOf(Cameras.CameraShakesContent shakes, string name) => name switch
    {
        "light" => shakes.Light,
        "medium" => shakes.Medium,
        "heavy" => shakes.Heavy,
        _ => shakes.Preset(name),
    };

    public static EffectsContent Load(string contentDirectory) => ContentLoader.Load(contentDirectory, File, EffectsJson.Default.EffectsContent);

    public static EffectsContent Parse(string json) => ContentLoader.Parse(File, json, EffectsJson.Default.EffectsContent);
}

/// <summary>One named effect: its parts, all started at once when it plays.</summary>
public sealed class EffectRecipe
{
    public List<ParticleRecipe> Particles { get; set; } = [];

    /// <summary>A flash of light on the ground: a soft glow that swells and fades (dimmed with the flashing effects).</summary>
    public DecalRecipe? Flash { get; set; }

    /// <summary>Rings on the ground that flare up and fade while they grow (left out with reduced motion).</summary>
    public List<DecalRecipe> Rings { get; set; } = [];

    /// <summary>A mark left on the ground that fades over its time.</summary>
    public DecalRecipe? Scorch { get; set; }

    /// <summary>A camera shake of camera/shakes.json: light, medium, heavy or a named preset (the camera stays still with reduced motion).</summary>
    public string? Shake { get; set; }

    public SoundCue? Sound { get; set; }

    /// <summary>Where the effect stands above its owner [x, y, z], metres at size 1.</summary>
    public float[] Offset { get; set; } = [0f, 0f, 0f];

    [JsonIgnore]
    public Vector3 OffsetVector => Offset is { Length: 3 } o ? new Vector3(o[0], o[1], o[2]) : Vector3.Zero;

    /// <summary>The longest any of its parts lasts after it plays, seconds (a looping system counted once), its lasting parts lasting <paramref name="lasting"/>.</summary>
    public float LengthFor(float lasting)
    {
        var longest = 0f;
        foreach (var p in Particles) longest = MathF.Max(longest, p.DelaySeconds + p.DurationSeconds + (p.Lasting ? lasting : p.LifetimeRange.Max));
        if (Flash != null) longest = MathF.Max(longest, Flash.Lasting ? lasting : Flash.Time);
        foreach (var r in Rings) longest = MathF.Max(longest, r.Lasting ? lasting : r.Time);
        if (Scorch != null) longest = MathF.Max(longest, Scorch.Lasting ? lasting : Scorch.Time);
        return longest;
    }

    public void Validate(ContentErrors errors, string path)
    {
        errors.Check(Offset is { Length: 3 } && Offset.All(float.IsFinite), $"{path}.offset", "needs three numbers [x, y, z]");
        for (var i = 0; i < Particles.Count; i++)
        {
            if (errors.Check(Particles[i] != null, $"{path}.particles[{i}]", "is null")) Particles[i].Validate(errors, $"{path}.particles[{i}]");
        }
        Flash?.Validate(errors, $"{path}.flash");
        for (var i = 0; i < Rings.Count; i++)
        {
            if (errors.Check(Rings[i] != null, $"{path}.rings[{i}]", "is null")) Rings[i].Validate(errors, $"{path}.rings[{i}]");
        }
        Scorch?.Validate(errors, $"{path}.scorch");
        Sound?.Validate(errors, $"{path}.sound");
        errors.Check(Particles.Count > 0 || Flash != null || Rings.Count > 0 || Scorch != null || Shake != null || Sound != null, path,
            "has no parts: give it particles, a flash, rings, a scorch, a shake or a sound");
    }
}

/// <summary>
/// One particle system of an effect. Ranges are [min, max] (or one number for both); colours are "#rrggbb" or
/// "#rrggbbaa", a particle taking a random blend of the two at birth and its colour multiplied toward
/// <see cref="FadeTo"/> over its life.
/// </summary>
public sealed class ParticleRecipe
{
    public string Name { get; set; } = "Particles";

    /// <summary>The particle's picture, drawn by the game (<see cref="EffectTextures.Names"/>).</summary>
    public string Texture { get; set; } = "dot";

    /// <summary>Particles emitted at once when the effect plays.</summary>
    public int Count { get; set; }

    /// <summary>Particles a second while the effect plays (with <see cref="Loop"/>, until it is stopped).</summary>
    public float Rate { get; set; }

    public bool Loop { get; set; }

    /// <summary>Seconds of one cycle of emission.</summary>
    public float Duration { get; set; } = 0.1f;

    /// <summary>Seconds after the effect plays before this part starts.</summary>
    public float Delay { get; set; }

    public EmitterShape Shape { get; set; } = EmitterShape.Sphere;
    public float Radius { get; set; } = 0.25f;

    /// <summary>The cone's spread, degrees (shape cone).</summary>
    public float Cone { get; set; } = 25f;

    /// <summary>The box's size [x, y, z] (shape box).</summary>
    public float[] Box { get; set; } = [1f, 1f, 1f];

    /// <summary>Where the system stands in the effect [x, y, z], metres at size 1.</summary>
    public float[] Offset { get; set; } = [0f, 0f, 0f];

    public float[] Speed { get; set; } = [1f];
    public float[] Lifetime { get; set; } = [1f];
    public float[] Size { get; set; } = [0.2f];

    /// <summary>The particle's size at the end of its life, as a share of its size at birth.</summary>
    public float SizeEnd { get; set; } = 1f;

    public string[] Colors { get; set; } = ["#ffffff"];
    public string FadeTo { get; set; } = "#ffffff00";
    public float Gravity { get; set; }

    /// <summary>Speed lost per second, as a share.</summary>
    public float Drag { get; set; }

    public bool Additive { get; set; }

    /// <summary>World: particles stay where they were born when the effect moves; local: they move with it.</summary>
    public ParticleSpace Space { get; set; } = ParticleSpace.World;

    /// <summary>Most particles alive at once; unset, enough for the burst and the rate.</summary>
    public int? Max { get; set; }

    /// <summary>A flash: drawn at a third of its strength with the flashing effects dimmed.</summary>
    public bool Flashing { get; set; }

    /// <summary>Size and speed follow the effect's size (false: the same at every size; the place and spread always follow it).</summary>
    public bool Scaled { get; set; } = true;

    /// <summary>The particles live as long as the effect is played for (the shards round a frozen raider).</summary>
    public bool Lasting { get; set; }

    [JsonIgnore] public (float Min, float Max) SpeedRange => Range(Speed);
    [JsonIgnore] public (float Min, float Max) LifetimeRange => Range(Lifetime);
    [JsonIgnore] public (float Min, float Max) SizeRange => Range(Size);
    [JsonIgnore] public Vector3 OffsetVector => Offset is { Length: 3 } o ? new Vector3(o[0], o[1], o[2]) : Vector3.Zero;
    [JsonIgnore] public Vector3 BoxVector => Box is { Length: 3 } b ? new Vector3(b[0], b[1], b[2]) : Vector3.One;
    [JsonIgnore] public float DelaySeconds => MathF.Max(0f, Delay);
    [JsonIgnore] public float DurationSeconds => MathF.Max(Duration, 0f);
    /// <summary>The word for the owner's own colour (a raider kind's tint) in <see cref="Colors"/>.</summary>
    public const string Tint = "tint";

    /// <summary>The two birth colours, "tint" standing for <paramref name="tint"/>.</summary>
    public (Color A, Color B) ColorsWith(Color tint)
    {
        var a = ColorOf(Colors.Length > 0 ? Colors[0] : null, tint);
        return (a, Colors.Length > 1 ? ColorOf(Colors[1], tint) : a);
    }

    private static Color ColorOf(string? text, Color tint) => text == Tint ? tint : Color.TryParseHex(text, out var c) ? c : Color.White;
    [JsonIgnore] public Color FadeColor => Color.TryParseHex(FadeTo, out var c) ? c : new Color(1f, 1f, 1f, 0f);

    /// <summary>The most particles alive at once.</summary>
    [JsonIgnore]
    public int MaxAlive => Max ?? Math.Max(8, Count + (int)MathF.Ceiling(Rate * (Loop ? LifetimeRange.Max : MathF.Min(Duration, LifetimeRange.Max) + 0.1f)) + 2);

    private static (float Min, float Max) Range(float[] r) => r.Length switch
    {
        0 => (0f, 0f),
        1 => (r[0], r[0]),
        _ => (r[0], r[1]),
    };

    /// <summary>The most particles one system may keep alive: a recipe asking for more is refused, so an effect never costs a fight its frames.</summary>
    public const int MostParticles = 400;

    public void Validate(ContentErrors errors, string path)
    {
        errors.Check(EffectTextures.Names.Contains(Texture), $"{path}.texture", $"'{Texture}' is not one of the effects' pictures ({string.Join(", ", EffectTextures.Names)})");
        errors.Check(Count >= 0, $"{path}.count", "must be 0 or more");
        errors.Check(float.IsFinite(Rate) && Rate >= 0f, $"{path}.rate", "must be 0 or more particles a second");
        errors.Check(Count > 0 || Rate > 0f, $"{path}.count", "the system emits nothing: give it a count or a rate");
        errors.Check(float.IsFinite(Duration) && Duration > 0f, $"{path}.duration", "must be above 0 seconds");
        errors.Check(float.IsFinite(Delay) && Delay >= 0f, $"{path}.delay", "must be 0 or more seconds");
        errors.Check(float.IsFinite(Radius) && Radius >= 0f, $"{path}.radius", "must be 0 or more metres");
        errors.Check(float.IsFinite(Cone) && Cone is >= 0f and < 90f, $"{path}.cone", "must lie in [0, 90) degrees");
        errors.Check(Box is { Length: 3 } && Box.All(v => float.IsFinite(v) && v >= 0f), $"{path}.box", "needs three sizes [x, y, z], 0 or more");
        errors.Check(Offset is { Length: 3 } && Offset.All(float.IsFinite), $"{path}.offset", "needs three numbers [x, y, z]");
        CheckRange(errors, $"{path}.speed", Speed, allowNegative: true);
        CheckRange(errors, $"{path}.lifetime", Lifetime, allowNegative: false);
        if (LifetimeRange.Max <= 0f) errors.Add($"{path}.lifetime", "must be above 0 seconds");
        CheckRange(errors, $"{path}.size", Size, allowNegative: false);
        errors.Check(float.IsFinite(SizeEnd) && SizeEnd >= 0f, $"{path}.sizeEnd", "must be 0 or more");
        if (errors.Check(Colors is { Length: 1 or 2 }, $"{path}.colors", "needs one or two colours"))
        {
            for (var i = 0; i < Colors.Length; i++)
            {
                errors.Check(Colors[i] == Tint || Color.TryParseHex(Colors[i], out _), $"{path}.colors[{i}]", $"'{Colors[i]}' is not a colour like #ffaa33 or #ffaa3380 (or \"tint\", the owner's colour)");
            }
        }
        errors.Check(Color.TryParseHex(FadeTo, out _), $"{path}.fadeTo", $"'{FadeTo}' is not a colour like #ffffff00");
        errors.Check(float.IsFinite(Gravity), $"{path}.gravity", "must be a number");
        errors.Check(float.IsFinite(Drag) && Drag >= 0f, $"{path}.drag", "must be 0 or more");
        if (Max is { } max) errors.Check(max >= 1 && max <= MostParticles, $"{path}.max", $"must lie in [1, {MostParticles}]");
        errors.Check(MaxAlive <= MostParticles, $"{path}.count", $"would keep {MaxAlive} particles alive; at most {MostParticles} (fewer, larger particles)");
    }

    private static void CheckRange(ContentErrors errors, string path, float[] r, bool allowNegative)
    {
        if (!errors.Check(r is { Length: 1 or 2 }, path, "needs one number or two [min, max]")) return;
        if (!errors.Check(r.All(v => float.IsFinite(v) && (allowNegative || v >= 0f)), path, allowNegative ? "must be numbers" : "must be 0 or more")) return;
        errors.Check(r.Length == 1 || r[0] <= r[1], path, "the first number is the least and must not be above the second");
    }
}

/// <summary>
/// A flat picture on the ground under the effect: it grows from <see cref="From"/> to <see cref="To"/> (radius,
/// metres at size 1) over <see cref="Grow"/> seconds (unset: its whole time) and shows for <see cref="Time"/>
/// seconds, fading in over <see cref="FadeIn"/> and out over <see cref="FadeOut"/> (unset: a fifth of its time in,
/// the rest out). A lasting decal shows for as long as the effect is played for (a freeze's frost).
/// </summary>
public sealed class DecalRecipe
{
    /// <summary>The picture (<see cref="EffectTextures.Names"/>); unset, the kind's own: a glow, a ring or a scorch.</summary>
    public string? Texture { get; set; }

    public string Color { get; set; } = "#ffffff";
    public float Time { get; set; } = 0.5f;
    public float? FadeIn { get; set; }
    public float? FadeOut { get; set; }
    public float? Grow { get; set; }
    public float From { get; set; } = 1f;
    public float To { get; set; } = 1f;
    public bool Lasting { get; set; }

    /// <summary>Metres above the effect's place (keep decals of one effect apart so they do not flicker through each other).</summary>
    public float Height { get; set; } = 0.05f;

    public bool Additive { get; set; }

    [JsonIgnore]
    public Color ColorValue => Tidewatch.Platform.Color.TryParseHex(Color, out var c) ? c : Tidewatch.Platform.Color.White;

    /// <summary>Its fades and growth for a showing of <paramref name="time"/> seconds.</summary>
    public (float In, float Out, float Grow) TimingFor(float time)
    {
        var fadeIn = MathF.Min(FadeIn ?? 0.2f * time, time);
        return (fadeIn, MathF.Min(FadeOut ?? time - fadeIn, time), MathF.Min(Grow ?? time, time));
    }

    public void Validate(ContentErrors errors, string path)
    {
        if (Texture != null) errors.Check(EffectTextures.Names.Contains(Texture), $"{path}.texture", $"'{Texture}' is not one of the effects' pictures ({string.Join(", ", EffectTextures.Names)})");
        errors.Check(Tidewatch.Platform.Color.TryParseHex(Color, out _), $"{path}.color", $"'{Color}' is not a colour like #ffaa33 or #ffaa3380");
        errors.Check(float.IsFinite(Time) && Time > 0f, $"{path}.time", "must be above 0 seconds");
        foreach (var (name, value) in new[] { ("fadeIn", FadeIn), ("fadeOut", FadeOut), ("grow", Grow) })
        {
            if (value is { } v) errors.Check(float.IsFinite(v) && v >= 0f, $"{path}.{name}", "must be 0 or more seconds");
        }
        errors.Check(float.IsFinite(From) && From >= 0f, $"{path}.from", "must be 0 or more metres");
        errors.Check(float.IsFinite(To) && To >= 0f, $"{path}.to", "must be 0 or more metres");
        errors.Check(float.IsFinite(Height) && Height is >= -5f and <= 5f, $"{path}.height", "must lie in [-5, 5] metres");
    }
}

// Read with the content loader's options (ContentLoader), never with options of its own.
[JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(EffectsContent))]
internal sealed partial class EffectsJson : JsonSerializerContext;

/// <summary>
/// The effect recipes a game plays from: the set the build list read, put in place by the main scene and by
/// each level scene as it is built, so that a reload of changed content plays the new recipes. Before any
/// scene put one in place (a test building a piece alone) the shipped file is read once.
/// </summary>
public sealed class EffectRecipes : IGameService
{
    private Game? game;
    private EffectsContent? current;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public void Attach(Game game) => this.game = game;

    public static EffectRecipes Of(Game game) => game.Service<EffectRecipes>();

    public EffectsContent Content => current ??= ReadShipped();

    /// <summary>Puts a set of recipes in place; effects built from now on are built from them.</summary>
    public void Use(EffectsContent content) => current = content;

    /// <summary>The recipe of that name; an unknown name is logged once and plays nothing (the content check refuses it).</summary>
    public EffectRecipe? Find(string name)
    {
        if (Content.Find(name) is { } r) return r;
        if (!Content.Absent && reported.Add(name)) game?.Log.Error($"{EffectsContent.File}: no effect named '{name}'; it plays nothing");
        return null;
    }

    private EffectsContent ReadShipped()
    {
        if (game == null) return EffectsContent.None;
        if (!System.IO.File.Exists(Path.Combine(game.ContentDirectory, EffectsContent.File))) return EffectsContent.None;
        try
        {
            return EffectsContent.Load(game.ContentDirectory);
        }
        catch (ContentException e)
        {
            game.Log.Error($"{e.Message}; effects play nothing");
            return new EffectsContent();
        }
    }
}
