/*
 * Checks the shapes used for partly filled images, first as bare polygons and then as vertices in
 * a draw list. UiFillGeometry.Polygon writes points inside the unit square, y down, into a
 * caller's buffer and returns how many it wrote. The tests judge that slice by its area, its end
 * angle and the points it covers, the last through the local Inside helper. The final test goes
 * through a UiWorld to count what filled and sliced images really emit.
 */
using System.Numerics;
using Tidewatch.Platform.UI;

namespace Tidewatch.Platform.Tests.UI;

public class FillGeometryTests
{
    /// <summary>
    /// The flag changes direction in the radial rows; the straight fills are listed with true
    /// alone.
    /// </summary>
    public static TheoryData<UiFillMethod, UiFillOrigin, bool> Methods => new()
    {
        { UiFillMethod.Horizontal, UiFillOrigin.Left, true },
        { UiFillMethod.Horizontal, UiFillOrigin.Right, true },
        { UiFillMethod.Vertical, UiFillOrigin.Top, true },
        { UiFillMethod.Vertical, UiFillOrigin.Bottom, true },
        { UiFillMethod.Radial360, UiFillOrigin.Top, true },
        { UiFillMethod.Radial360, UiFillOrigin.Top, false },
        { UiFillMethod.Radial360, UiFillOrigin.Right, true },
        { UiFillMethod.Radial360, UiFillOrigin.Bottom, false },
        { UiFillMethod.Radial360, UiFillOrigin.Left, true },
    };

    [Theory]
    [MemberData(nameof(Methods))]
    public void Filled_area_matches_the_amount_at_zero_half_and_full(UiFillMethod method, UiFillOrigin origin, bool clockwise)
    {
        Span<Vector2> p = stackalloc Vector2[UiFillGeometry.MaxPoints];
        // A radial fill sweeps amount × 360°, so its area equals the amount at every eighth of a turn.
        foreach (var amount in new[] { 0f, 0.125f, 0.5f, 0.625f, 1f })
        {
            // The buffer is reused for each amount, so beyond n it may hold points of an earlier
            // polygon; the checks read p[..n] for that reason.
            var n = UiFillGeometry.Polygon(method, origin, clockwise, amount, p);
            if (amount == 0f)
            {
                Assert.Equal(0, n);
                continue;
            }
            Assert.Equal(amount, UiFillGeometry.Area(p[..n]), 4);
            foreach (var v in p[..n])
            {
                // The small margin absorbs float error at the edges of the unit square.
                Assert.InRange(v.X, -1e-5f, 1 + 1e-5f);
                Assert.InRange(v.Y, -1e-5f, 1 + 1e-5f);
            }
        }
    }

    [Theory]
    [InlineData(UiFillOrigin.Top, true, 0.8f, 288f)]
    [InlineData(UiFillOrigin.Right, false, 0.3f, -108f)]
    public void A_radial_fill_ends_at_its_angle(UiFillOrigin origin, bool clockwise, float amount, float degrees)
    {
        Span<Vector2> p = stackalloc Vector2[UiFillGeometry.MaxPoints];
        var n = UiFillGeometry.Polygon(UiFillMethod.Radial360, origin, clockwise, amount, p);
        // Point 0 is the hub of the fan, point 1 lies where the sweep starts and the last point
        // where it ends, so these are its two bounding arms.
        var start = p[1] - p[0];
        var end = p[n - 1] - p[0];
        // Turn measured clockwise on screen (y down).
        var turn = MathF.Atan2(start.X * end.Y - start.Y * end.X, Vector2.Dot(start, end)) * 180f / MathF.PI;
        // Atan2 cannot report more than half a turn. A fill of 0.8 sweeps 288°, which comes back
        // as 288 - 360 = -72; the anticlockwise 0.3 is -108 and needs no change.
        var expected = degrees > 180f ? degrees - 360f : degrees;
        Assert.Equal(expected, turn, 2);
    }

    [Theory]
    [InlineData(UiFillMethod.Horizontal, UiFillOrigin.Left, true, 0.25f, 0.5f)] // left half filled
    [InlineData(UiFillMethod.Horizontal, UiFillOrigin.Right, true, 0.75f, 0.5f)]
    [InlineData(UiFillMethod.Vertical, UiFillOrigin.Top, true, 0.5f, 0.25f)]
    [InlineData(UiFillMethod.Vertical, UiFillOrigin.Bottom, true, 0.5f, 0.75f)]
    [InlineData(UiFillMethod.Radial360, UiFillOrigin.Top, true, 0.75f, 0.5f)]   // clockwise from 12 o'clock covers the right half
    [InlineData(UiFillMethod.Radial360, UiFillOrigin.Top, false, 0.25f, 0.5f)]  // anticlockwise covers the left half
    [InlineData(UiFillMethod.Radial360, UiFillOrigin.Left, true, 0.5f, 0.25f)]  // from 9 o'clock clockwise covers the top half
    public void Half_fill_covers_the_side_the_origin_names(UiFillMethod method, UiFillOrigin origin, bool clockwise, float x, float y)
    {
        Span<Vector2> p = stackalloc Vector2[UiFillGeometry.MaxPoints];
        var n = UiFillGeometry.Polygon(method, origin, clockwise, 0.5f, p);
        Assert.True(Inside(p[..n], new Vector2(x, y)));
        // Mirroring the point through the centre lands in the empty half: (0.25, 0.5) becomes
        // (0.75, 0.5).
        Assert.False(Inside(p[..n], new Vector2(1 - x, 1 - y)));
    }

    [Fact]
    public void A_filled_image_draws_nothing_at_zero_and_a_sliced_one_nine_quads()
    {
        using var world = new UiWorld();
        var img = world.Image("fill", 0, 0, 100, 100);
        img.Type = UiImageType.Filled;
        img.FillMethod = UiFillMethod.Radial360;
        img.FillAmount = 0f;
        var sliced = world.Image("sliced", 200, 0, 100, 100);
        sliced.Sprite = world.Ui.Sprites.Find("panel");
        sliced.Type = UiImageType.Sliced;
        world.Frame();
        var list = world.Ui.BuildDrawList();
        // The radial image at zero adds nothing, so these 54 vertices belong to the sliced one,
        // nine quads of six.
        Assert.Equal(9 * 6, list.VertexCount);
        img.FillAmount = 1f;
        list = world.Ui.BuildDrawList();
        // The new amount shows in the next build with no frame between. A full radial fill is a
        // fan of eight triangles, adding 24 for a total of 78.
        Assert.Equal(9 * 6 + 8 * 3, list.VertexCount);
    }

    /// <summary>
    /// Even-odd test: a ray runs from q towards +X and the answer flips at each edge it crosses, so
    /// an odd count means inside. An empty polygon gives false.
    /// </summary>
    private static bool Inside(ReadOnlySpan<Vector2> poly, Vector2 q)
    {
        var inside = false;
        // j trails i by one and starts at the last point, which brings in the closing edge.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // The height check must come first: it rejects horizontal edges, for which the
            // division would be by zero.
            if ((poly[i].Y > q.Y) != (poly[j].Y > q.Y) && q.X < (poly[j].X - poly[i].X) * (q.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X) inside = !inside;
        }
        return inside;
    }
}
