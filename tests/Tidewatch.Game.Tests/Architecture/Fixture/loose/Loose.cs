namespace Tidewatch.Game.Tests.Architecture.Fixture;

/// <summary>A type in a folder the order does not place.</summary>
public sealed class Loose;
