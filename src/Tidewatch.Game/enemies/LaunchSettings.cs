namespace Waves;

/// <summary>One entry of a wave's schedule: the launcher to fire and the seconds to wait before, counted from the previous launch.</summary>
public readonly record struct LaunchSettings(BoatLauncher launcher, float delay);
