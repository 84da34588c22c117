/*
 * Declares the upper-layer targets, among them a base class, an attribute and a delegate, that the
 * low fixture's types refer to in different ways.
 */
namespace Tidewatch.Game.Tests.Architecture.Fixture;

public abstract class HighBase;

public interface IHigh;

public sealed class HighValue;

public static class HighStatics
{
    public static int Count() => 1;
}

[AttributeUsage(AttributeTargets.Class)]
public sealed class HighMarkAttribute : Attribute;

public delegate void HighHandler();

/// <summary>The upper layer may use the lower one.</summary>
public static class HighUsesLow
{
    public static LowByField Make() => new();
}
