using Bases;
using Tidewatch.Platform;

namespace Waves;

/// <summary>
/// The loaded level as its raiders reach it: the wave controller they register with and the bases they walk to.
/// The level's scene controller registers itself (<see cref="Current"/>).
/// </summary>
public interface IRaidLevel
{
    WavesC? WavesC { get; }
    BasesHolder? BasesHolder { get; }
}

/// <summary>Where raiders find the loaded level.</summary>
public static class RaidLevel
{
    private static readonly ClassWide<IRaidLevel?> current = new();

    /// <summary>The loaded level, registered by its scene controller; a destroyed one reads as none.</summary>
    public static IRaidLevel? Current
    {
        get => current.Value is Component c && !c.Exists() ? null : current.Value;
        set => current.Value = value;
    }
}
