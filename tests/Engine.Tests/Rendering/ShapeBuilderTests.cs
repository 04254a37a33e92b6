/*
 * Builds meshes with ShapeBuilder and checks the finished vertex and index arrays. AssertOutward
 * tests the winding of each triangle against a point inside the shape, which suits the convex
 * shapes of the first test. The concave L of the second test is checked by triangle count, summed
 * face area and normal length instead.
 */
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Engine.Tests.Rendering;

public class ShapeBuilderTests
{
    /// Every triangle faces away from the shape's centre: a front face is an outside face.
    static void AssertOutward(Mesh m, Vector3 inside)
    {
        var v = m.vertices; var t = m.triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // The cross product follows the index order, so swapping two corners flips its sign. A
            // triangle without area gives zero and fails the strict comparison too.
            var face = Vector3.Cross(b - a, c - a);
            var mid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, mid - inside) > 0f, $"{m.name}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void Shapes_face_outward_and_carry_their_paint()
    {
        var b = new ShapeBuilder();
        var box = b.Paint(Color.red).At(new Vector3(1, 2, 3), Quat.Euler(0, 30, 0)).Box(Vector3.Zero, new Vector3(1, 2, 3)).Build("box");
        Assert.Equal(24, box.vertexCount);
        Assert.Equal(12, box.triangleCount);
        AssertOutward(box, new Vector3(1, 2, 3));
        Assert.All(box.colors!, c => Assert.Equal(Color.red.ToColor32(), c));

        b.Clear();
        AssertOutward(b.Tube(new Vector3(0, 0, 0), new Vector3(0, 0, 2), 0.3f, 0.1f, 10).Build("tube"), new Vector3(0, 0, 1));
        b.Clear();
        AssertOutward(b.Ellipsoid(Vector3.Zero, new Vector3(1, 0.5f, 2)).Build("ellipsoid"), Vector3.Zero);
        b.Clear();
        AssertOutward(b.Lathe([new(0f, 0f), new(0.5f, 0f), new(0.5f, 1f), new(0f, 1f)]).Build("lathe"), new Vector3(0, 0.5f, 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Extruded_outline_closes_in_either_winding(bool reversed)
    {
        // An L: a concave outline, whose faces need the ear clipping to skip the inner corner.
        Vector2[] l = [new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0)];
        if (reversed) Array.Reverse(l);
        var m = new ShapeBuilder().Extrude(l, 0.5f).Build("L");
        Assert.Equal(6 * 2 + 4 * 2, m.triangleCount);   // six side quads, four triangles a face
        float area = 0f;
        var v = m.vertices; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The outline is extruded along x, so the side quads have no x part here and drop out.
            // What remains is half the cross product of each face triangle; the L covers 2 × 2
            // less a 1 × 1 corner, 3 a face, and overlapping triangles would push the sum above 6.
            if (MathF.Abs(face.X) > 1e-6f) area += MathF.Abs(face.X) * 0.5f;
        }
        Assert.Equal(2 * 3f, area, 3);   // both faces cover the L's area of 3
        Assert.All(m.normals, n => Assert.Equal(1f, n.Length(), 3));
    }
}
