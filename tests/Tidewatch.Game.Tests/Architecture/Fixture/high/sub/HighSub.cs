namespace Tidewatch.Game.Tests.Architecture.Fixture;

/// <summary>A subfolder goes with its parent's entry.</summary>
public static class HighSub
{
    public static HighValue Make() => new();
}
