/*
 * Supplies lower-layer types that mostly reach up into the high folder, each through a different
 * construct, so a missed construct can be traced to one type. The peer holder instead makes a
 * permitted use within its layer.
 */
using System.Collections;

namespace Tidewatch.Game.Tests.Architecture.Fixture;

public sealed class LowByBaseType : HighBase;

public sealed class LowByInterface : IHigh;

public sealed class LowByField
{
    public HighValue? Value;
    public PeerUsesLowHolder? Peer;
}

/// <summary>A use of the peer folder, which is allowed.</summary>
public sealed class PeerUsesLowHolder
{
    public static LowByField Make() => PeerUsesLow.Make();
}

public static class LowByProperty
{
    public static HighValue? Value => null;
}

public static class LowBySignature
{
    public static bool Take(HighValue? value) => value == null;
}

public static class LowByLocal
{
    public static string Make()
    {
        var v = new HighValue();
        return v.ToString()!;
    }
}

public static class LowByStaticCall
{
    public static int Run() => HighStatics.Count();
}

public static class LowByGenericArgument
{
    /// <summary>
    /// The return type is the non-generic IList, so HighValue appears only as a type argument in
    /// the body.
    /// </summary>
    public static IList Make() => new List<HighValue>();
}

public static class LowByLambda
{
    public static Func<int> Make() => () => HighStatics.Count();
}

public static class LowByIterator
{
    public static IEnumerable<int> Items()
    {
        // This call compiles into the MoveNext of a nested state machine, not into Items itself.
        yield return HighStatics.Count();
    }
}

[HighMark]
public sealed class LowByAttribute;

public static class LowByTypeOf
{
    public static Type Kind => typeof(HighValue);
}

public static class LowByConstraint
{
    public static bool Is<T>(object value) where T : IHigh => value is T;
}

public sealed class LowByEvent
{
    /// <summary>
    /// Empty accessors mean no backing field, leaving the handler type in the event and accessor
    /// signatures.
    /// </summary>
    public event HighHandler? Happened { add { } remove { } }
}

/// <summary>A nested type with no code of its own counts as its outer type.</summary>
public static class LowByNestedType
{
    public sealed class Inner
    {
        public HighValue? Value;
    }
}
