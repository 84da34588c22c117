using Tidewatch.Platform;
using Tidewatch.Platform.Audio;
using Tidewatch.Platform.Content;

namespace VelmorHelpers;

/// <summary>One-shot sounds for any part of the game: plays through the running game's audio, if it has one.</summary>
public static class Sounds
{
    /// <summary>Plays a named sound of the running game; quiet in tests without a game or without audio.</summary>
    public static void Play(string name, float volume = 1f, float pitch = 1f)
    {
        var game = Game.CurrentOrNull;
        if (game != null && game.TryGetService<GameAudio>(out var a)) a!.Play(name, volume, pitch);
    }
}

/// <summary>One of the game's synthesised sounds at a volume and pitch, as content writes it: an effect's sound, a raider kind's.</summary>
public sealed class SoundCue
{
    public string Name { get; set; } = "";
    public float Volume { get; set; } = 0.7f;
    public float Pitch { get; set; } = 1f;

    public void Play() => Sounds.Play(Name, Volume, Pitch);

    /// <summary>
    /// Checks sounds written by moment (a fighter's): each moment one of <paramref name="moments"/>, each sound whole
    /// and one of the game's sounds. <paramref name="who"/> names what sounds, as "a raider".
    /// </summary>
    public static void ValidateByMoment(Dictionary<string, SoundCue>? sounds, IReadOnlyList<string> moments, string who, ContentErrors errors, string path)
    {
        foreach (var (moment, sound) in sounds ?? [])
        {
            var at = $"{path}.sounds.{moment}";
            if (!errors.Check(moments.Contains(moment), at, $"'{moment}' is not a moment {who} sounds at; there are: {string.Join(", ", moments)}")) continue;
            if (!errors.Check(sound != null, at, "needs a sound: { \"name\": …, \"volume\": …, \"pitch\": … }")) continue;
            sound!.Validate(errors, at);
            if (sound.Name.Length > 0) errors.Check(SoundSynth.Has(sound.Name), $"{at}.name", $"'{sound.Name}' is not one of the game's sounds ({string.Join(", ", SoundSynth.Names.Order(StringComparer.Ordinal))})");
        }
    }

    public void Validate(ContentErrors errors, string path)
    {
        errors.Check(Name.Length > 0, $"{path}.name", "is missing");
        errors.Check(float.IsFinite(Volume) && Volume is >= 0f and <= 1f, $"{path}.volume", "must lie in [0, 1]");
        errors.Check(float.IsFinite(Pitch) && Pitch is > 0f and <= 4f, $"{path}.pitch", "must lie in (0, 4]");
    }
}
