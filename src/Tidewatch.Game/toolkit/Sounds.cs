using Tidewatch.Platform;
using Tidewatch.Platform.Audio;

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
