namespace Tidewatch.Game.Tests.Architecture.Fixture;

/// <summary>Peers of one layer may use each other.</summary>
public static class PeerUsesLow
{
    public static LowByField Make() => new();
}
