/*
 * Checks the geometry that MeshLibrary and MeshBuilder produce: winding, normals, bounds and
 * counts. Most tests walk the index list three at a time and take the cross product of two
 * triangle edges, which must point out of the solid or up from a surface. The others cover the
 * data checks in the Mesh constructor, its version counter, and bounds moved by a matrix.
 */
using System.Numerics;
using Tidewatch.Platform.Rendering;

namespace Tidewatch.Platform.Tests.Rendering;

public class MeshTests
{
    // Each shape is convex, or (the rock) star-shaped around its origin; tiles are measured from their middle.
    public static TheoryData<string, Mesh, bool> ClosedShapes => new()
    {
        { "box", MeshLibrary.Box(new Vector3(1, 2, 3)), false },
        { "roundedBox", MeshLibrary.RoundedBox(new Vector3(1, 1.5f, 0.8f), 0.15f), false },
        { "cylinder", MeshLibrary.Cylinder(0.5f, 2f, 10), false },
        { "cone", MeshLibrary.Cone(0.7f, 1.2f, 7), false },
        { "sphere", MeshLibrary.Sphere(1f, 10, 6), false },
        { "capsule", MeshLibrary.Capsule(0.4f, 2f, 8), false },
        { "hexTile", MeshLibrary.HexTile(1f, 0.3f, 0.07f), true },
        { "squareTile", MeshLibrary.SquareTile(1f, 0.3f, 0.05f), true },
        { "rock", MeshLibrary.Rock(0.8f, 3), false },
    };

    /// <summary>
    /// Works because a line from the middle of such a shape leaves through the front of each face.
    /// A shape with hollows as seen from its middle would fail here even with correct winding, so
    /// it does not belong in the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Every_triangle_is_clockwise_from_outside_and_its_normals_agree(string name, Mesh mesh, bool fromMiddle)
    {
        Assert.True(mesh.TriangleCount > 0, name);
        // Tiles have their origin on the top surface, not inside the solid, so their bounds supply
        // the inner point.
        var centre = fromMiddle ? mesh.Bounds.Center : Vector3.Zero;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // Skips triangles with almost no area, such as ones with two corners in the same
            // place. Normalising a zero vector gives NaN, which would fail the checks below.
            if (face.LengthSquared() < 1e-12f) continue;
            face = Vector3.Normalize(face);
            // The front faces away from the middle.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - centre) > -1e-4f, $"{name}: triangle {t / 3} faces inward");
            for (var k = 0; k < 3; k++)
            {
                var n = mesh.Normals[mesh.Indices[t + k]];
                Assert.Equal(1f, n.Length(), 3);
                // Over 0.5 means within 60 degrees of the face. Rounded shapes need that room,
                // since their normals follow the curve and not the flat triangle.
                Assert.True(Vector3.Dot(n, face) > 0.5f, $"{name}: a normal of triangle {t / 3} disagrees with its winding");
            }
        }
    }

    [Theory]
    [InlineData(2f, 4f, 6f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    public void A_box_fills_exactly_its_bounds(float x, float y, float z)
    {
        var mesh = MeshLibrary.Box(new Vector3(x, y, z));
        // Extents are half sizes: a box of (2, 4, 6) has extents (1, 2, 3).
        Assert.Equal(new Vector3(x, y, z) * 0.5f, mesh.Bounds.Extents);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);
        // Six faces of two triangles each.
        Assert.Equal(12, mesh.TriangleCount);
    }

    [Fact]
    public void Tiles_have_their_top_at_zero_and_hang_below_it()
    {
        var hex = MeshLibrary.HexTile(1f, 0.3f, 0.05f);
        Assert.Equal(0f, hex.Bounds.Max.Y, 5);
        Assert.Equal(-0.3f, hex.Bounds.Min.Y, 5);
        // The two tile shapes measure their first argument differently: a hex tile of 1 reaches x
        // = 1, while a square tile of 2 also reaches only 1, as its argument is the full side.
        Assert.Equal(1f, hex.Bounds.Max.X, 4);
        var square = MeshLibrary.SquareTile(2f, 0.4f, 0.05f);
        Assert.Equal(1f, square.Bounds.Max.X, 4);
        Assert.Equal(1f, square.Bounds.Max.Z, 4);
    }

    [Fact]
    public void The_wave_plane_faces_up_with_a_grid_of_the_asked_size()
    {
        var plane = MeshLibrary.WavePlane(10f, 4, amplitude: 0.2f);
        // Four cells a side need 5 * 5 = 25 vertices and make 4 * 4 * 2 = 32 triangles.
        Assert.Equal(25, plane.VertexCount);
        Assert.Equal(32, plane.TriangleCount);
        Assert.Equal(5f, plane.Bounds.Extents.X, 4);
        Assert.True(plane.Bounds.Extents.Y <= 0.2f + 1e-4f);
        for (var t = 0; t < plane.Indices.Length; t += 3)
        {
            var a = plane.Positions[plane.Indices[t]];
            var b = plane.Positions[plane.Indices[t + 1]];
            var c = plane.Positions[plane.Indices[t + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
        }
        // A y above 0.8 keeps each normal within about 37 degrees of straight up, so the waves
        // stay gentle.
        Assert.All(plane.Normals, n => Assert.True(n.Y > 0.8f));
    }

    [Fact]
    public void The_quad_faces_the_camera_that_looks_along_forward()
    {
        var quad = MeshLibrary.Quad(2f, 1f);
        var a = quad.Positions[quad.Indices[0]];
        var b = quad.Positions[quad.Indices[1]];
        var c = quad.Positions[quad.Indices[2]];
        // With z pointing away from the viewer, a clockwise triangle has a cross product towards
        // the viewer. For example, (-1,-1), (-1,1), (1,1) gives z = -4.
        Assert.True(Vector3.Cross(b - a, c - a).Z < 0f);
        Assert.All(quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void A_mirroring_transform_keeps_the_faces_outward()
    {
        // Scaling x by -1 turns clockwise triangles anticlockwise, so the builder has to reverse
        // them again. The row vector order applies the scale first and then the move, which puts
        // the centre at 3; the other order would put it at -3.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(3, 0, 0) };
        MeshLibrary.AddBox(b, Vector3.One);
        var mesh = b.Build("mirrored");
        var centre = mesh.Bounds.Center;
        Assert.Equal(3f, centre.X, 4);
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var p0 = mesh.Positions[mesh.Indices[t]];
            var p1 = mesh.Positions[mesh.Indices[t + 1]];
            var p2 = mesh.Positions[mesh.Indices[t + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), (p0 + p1 + p2) / 3f - centre) > 0f);
        }
    }

    [Fact]
    public void A_mesh_rejects_data_that_does_not_fit_together()
    {
        var p = new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0f, 1f, 0f) };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        // The four refusals in turn: two normals for three positions, an index past the last
        // vertex, an index count that is not a multiple of three, and a submesh that needs more
        // indices than there are.
        Assert.Throws<ArgumentException>(() => new Mesh("m", p, n[..2], null, null, [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => new Mesh("m", p, n, null, null, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new Mesh("m", p, n, null, null, [0, 1]));
        Assert.Throws<ArgumentException>(() => new Mesh("m", p, n, null, null, [0, 1, 2], [new SubMesh(0, 6)]));
        var ok = new Mesh("m", p, n, null, null, [0, 1, 2]);
        var v = ok.Version;
        ok.SetData(p, n, null, null, [0, 2, 1]);
        // Replacing the data must raise the version, so whoever remembers the old number can tell
        // that the mesh has changed.
        Assert.True(ok.Version > v);
    }

    [Fact]
    public void World_bounds_follow_the_transform()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(1, 2, 3));
        // A quarter turn about y swaps the x and z extents, 1 and 3, and leaves the centre at the
        // origin. The move comes after the turn, or the centre would be swung off the x axis.
        var moved = b.Transformed(Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0));
        Assert.Equal(10f, moved.Center.X, 4);
        Assert.Equal(3f, moved.Extents.X, 4);
        Assert.Equal(1f, moved.Extents.Z, 4);
    }
}
