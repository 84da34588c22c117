/*
 * Checks the shape overlap and ray functions of Geometry against tables whose answers can be
 * worked out by hand. Shape turns a short name into one of three fixed shapes, and the overlap
 * table pairs it with a second shape placed just inside or just outside contact. The ray table
 * carries its own shape along with the expected distance and surface normal. Both theories pass
 * the row's first string to the assertions as the failure message, so a broken row names itself.
 */
using System.Numerics;
using Tidewatch.Platform.Physics;

namespace Tidewatch.Platform.Tests.Physics;

public class ShapeTests
{
    /// <summary>
    /// Must stay above Turn45Y: static field initialisers run in textual order, so a later Up would
    /// still be zero when the rotation is built from it.
    /// </summary>
    private static readonly Vector3 Up = new(0f, 1f, 0f);

    /// <summary>
    /// An eighth of a turn about y. A box of half size 0.5 turned this way points an edge along x
    /// and reaches 0.5 * sqrt(2) = 0.707 there instead of 0.5.
    /// </summary>
    private static readonly Quaternion Turn45Y = Quaternion.CreateFromAxisAngle(Up, MathF.PI / 4);

    /// <summary>
    /// An unknown name throws, so a mistyped row fails instead of testing some other shape.
    /// </summary>
    private static WorldShape Shape(string s) => s switch
    {
        // a unit ball at the origin, a unit box at the origin, an upright capsule 1 radius 0.5 high 3 (segment y -1..1)
        "ball" => WorldShape.Sphere(Vector3.Zero, 1f),
        "box" => WorldShape.Box(Vector3.Zero, Quaternion.Identity, new Vector3(0.5f)),
        "capsule" => WorldShape.Capsule(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f),
        _ => throw new ArgumentException(s),
    };

    /// <summary>
    /// Contact counts as overlap: balls of radius 1 and 0.5 meet at a distance of exactly 1.5 and
    /// are apart at 1.51. For the box corner at (0.5, 0.5, 0.5), a ball at 0.75 on each axis is
    /// 0.25 * sqrt(3) = 0.433 away, inside its radius 0.5, while one at 0.9 is 0.693 away. The
    /// capsule near a box corner is a trap for bounding boxes: those overlap, but the capsule's end
    /// point (0, 1) is 0.566 from the box edge at (0.4, 1.4), more than its radius.
    /// </summary>
    public static TheoryData<string, string, WorldShape, bool> Cases => new()
    {
        { "balls touching", "ball", WorldShape.Sphere(new Vector3(1.5f, 0, 0), 0.5f), true },
        { "balls just apart", "ball", WorldShape.Sphere(new Vector3(1.51f, 0, 0), 0.5f), false },
        { "ball on a box face", "box", WorldShape.Sphere(new Vector3(0, 1f, 0), 0.5f), true },
        { "ball off a box corner", "box", WorldShape.Sphere(new Vector3(0.9f, 0.9f, 0.9f), 0.5f), false },
        { "ball at a box corner", "box", WorldShape.Sphere(new Vector3(0.75f, 0.75f, 0.75f), 0.5f), true },
        { "boxes touching faces", "box", WorldShape.Box(new Vector3(1f, 0, 0), Quaternion.Identity, new Vector3(0.5f)), true },
        { "boxes just apart", "box", WorldShape.Box(new Vector3(1.02f, 0, 0), Quaternion.Identity, new Vector3(0.5f)), false },
        // a box turned 45° reaches 0.707 along x: it meets at 1.2 but not at 1.25
        { "turned box reaching in", "box", WorldShape.Box(new Vector3(1.2f, 0, 0), Turn45Y, new Vector3(0.5f)), true },
        { "turned box just apart", "box", WorldShape.Box(new Vector3(1.25f, 0, 0), Turn45Y, new Vector3(0.5f)), false },
        // corner to corner, both turned: the face axes overlap, only an edge axis separates them
        { "edge-crossed boxes apart", "box", WorldShape.Box(new Vector3(1.1f, 1.1f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4), new Vector3(0.5f)), false },
        { "capsule top end touching a ball", "capsule", WorldShape.Sphere(new Vector3(0, 2f, 0), 0.5f), true },
        { "capsule top end just apart", "capsule", WorldShape.Sphere(new Vector3(0, 2.02f, 0), 0.5f), false },
        { "capsule side touching a ball", "capsule", WorldShape.Sphere(new Vector3(1f, 0.3f, 0), 0.5f), true },
        { "capsule end near a box corner apart", "capsule", WorldShape.Box(new Vector3(0.9f, 1.9f, 0), Quaternion.Identity, new Vector3(0.5f)), false },
        { "capsule end on a box face", "capsule", WorldShape.Box(new Vector3(0, 2f, 0), Quaternion.Identity, new Vector3(0.5f)), true },
        { "capsules crossing", "capsule", WorldShape.Capsule(new Vector3(-2, 0.5f, 0.9f), new Vector3(2, 0.5f, 0.9f), 0.45f), true },
        { "capsules parallel apart", "capsule", WorldShape.Capsule(new Vector3(1.05f, -1, 0), new Vector3(1.05f, 1, 0), 0.5f), false },
    };

    /// <summary>
    /// Runs each pair in both argument orders, so an answer that depends on which shape comes first
    /// fails with "(reversed)" in its message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ShapePairsOverlapOnlyWhenTheyMeet(string because, string first, WorldShape other, bool expected)
    {
        var s = Shape(first);
        Assert.True(expected == Geometry.Overlap(s, other), because);
        Assert.True(expected == Geometry.Overlap(other, s), because + " (reversed)");
    }

    /// <summary>
    /// Distances are measured from the origin to the first surface met. The grazing ray at height
    /// 0.999 enters where x = -sqrt(1 - 0.999 * 0.999) = -0.0447, hence 5 - 0.0447 = 4.955. The
    /// turned box has its near faces on |x| + |z| = 0.7071, so at z = 0.1 the ray meets x = -0.6071
    /// after 4.39289. A ray that starts inside a shape hits at distance 0 with a normal pointing
    /// back against its direction.
    /// </summary>
    public static TheoryData<string, WorldShape, Vector3, Vector3, bool, float, Vector3> Rays => new()
    {
        // shape, origin, direction, hits, distance, normal
        { "ball head on", WorldShape.Sphere(Vector3.Zero, 1f), new Vector3(-5, 0, 0), Vector3.UnitX, true, 4f, -Vector3.UnitX },
        { "ball grazed at the top", WorldShape.Sphere(Vector3.Zero, 1f), new Vector3(-5, 0.999f, 0), Vector3.UnitX, true, 4.955f, new Vector3(-0.0447f, 0.999f, 0) },
        { "ball passed just over", WorldShape.Sphere(Vector3.Zero, 1f), new Vector3(-5, 1.001f, 0), Vector3.UnitX, false, 0f, Vector3.Zero },
        { "ball from inside", WorldShape.Sphere(Vector3.Zero, 1f), new Vector3(0.5f, 0, 0), Vector3.UnitX, true, 0f, -Vector3.UnitX },
        { "box face", WorldShape.Box(Vector3.Zero, Quaternion.Identity, new Vector3(0.5f)), new Vector3(0, 5, 0), -Up, true, 4.5f, Up },
        { "box grazing an edge", WorldShape.Box(Vector3.Zero, Quaternion.Identity, new Vector3(0.5f)), new Vector3(-5, 0.5f, 0), Vector3.UnitX, true, 4.5f, -Vector3.UnitX },
        { "box passed just over", WorldShape.Box(Vector3.Zero, Quaternion.Identity, new Vector3(0.5f)), new Vector3(-5, 0.501f, 0), Vector3.UnitX, false, 0f, Vector3.Zero },
        { "turned box near its edge", WorldShape.Box(Vector3.Zero, Turn45Y, new Vector3(0.5f)), new Vector3(-5, 0, 0.1f), Vector3.UnitX, true, 4.39289f, Vector3.Normalize(new Vector3(-1, 0, 1)) },
        { "box from inside", WorldShape.Box(Vector3.Zero, Quaternion.Identity, new Vector3(0.5f)), new Vector3(0.2f, 0, 0), Vector3.UnitZ, true, 0f, -Vector3.UnitZ },
        { "capsule side", WorldShape.Capsule(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f), new Vector3(-5, 0.5f, 0), Vector3.UnitX, true, 4.5f, -Vector3.UnitX },
        { "capsule end cap from above", WorldShape.Capsule(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f), new Vector3(0, 5, 0), -Up, true, 3.5f, Up },
        { "capsule grazed past its cap", WorldShape.Capsule(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f), new Vector3(-5, 1.51f, 0), Vector3.UnitX, false, 0f, Vector3.Zero },
        { "capsule from inside", WorldShape.Capsule(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f), new Vector3(0, 1.2f, 0), Vector3.UnitX, true, 0f, -Vector3.UnitX },
        { "too short", WorldShape.Sphere(Vector3.Zero, 1f), new Vector3(-5, 0, 0), Vector3.UnitX, false, 0f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void RaysHitEachShape(string because, WorldShape shape, Vector3 origin, Vector3 direction, bool hits, float distance, Vector3 normal)
    {
        // The "too short" row repeats the head-on ball, whose surface is 4 away, with a limit of
        // 3.9. The limit hangs on that exact text, so renaming the row would turn it into a hit
        // and fail it.
        var max = because == "too short" ? 3.9f : 100f;
        var hit = Geometry.Ray(shape, origin, Vector3.Normalize(direction), max, out var d, out var n);
        Assert.True(hits == hit, because);
        // Rows that miss hold a zero normal. Normalising it below would give NaN and fail the
        // comparison, so a miss ends here.
        if (!hits) return;
        Assert.Equal(distance, d, 3);
        // The expected normal is normalised because rows may hold rounded parts, as the grazed
        // ball does.
        Assert.True(Vector3.Distance(Vector3.Normalize(normal), n) < 1e-3f, $"{because}: normal {n}");
    }
}
