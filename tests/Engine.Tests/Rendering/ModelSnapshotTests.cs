using BreachPoint.Engine.Rendering;

namespace BreachPoint.Engine.Tests.Rendering;

/// The CPU snapshot of a model: lit inside its outline, clear outside, the nearer surface in front.
public class ModelSnapshotTests
{
    static ModelSnapshot.Draw Cube(Color color, Vector3 at, Vector3 size, Quaternion? turn = null)
        => new(Mesh.Primitive(PrimitiveType.Cube), new Material(color),
            Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(at));

    [Fact]
    public void A_lit_cube_fills_its_outline_and_leaves_the_rest_clear_with_soft_edges()
    {
        var tex = ModelSnapshot.Render([Cube(Color.white, Vector3.Zero, Vector3.One, Quat.Euler(0f, 30f, 0f))], 40, 40, Quaternion.Identity);
        Assert.Equal((40, 40), (tex.width, tex.height));
        // The middle is covered and lit, not black; the corners stay clear.
        var middle = tex.GetPixel(20, 20);
        Assert.Equal(255, middle.a);
        Assert.True(middle.r > 60 && middle.g > 60 && middle.b > 60, $"middle {middle.r},{middle.g},{middle.b}");
        foreach (var (x, y) in new[] { (0, 0), (39, 0), (0, 39), (39, 39) }) Assert.Equal(0, tex.GetPixel(x, y).a);
        // The cube turned 30° shows two faces, lit differently by the sun.
        Assert.NotEqual(tex.GetPixel(12, 20).r, tex.GetPixel(28, 20).r);
        // Supersampling leaves partly covered pixels along the outline.
        Assert.Contains(tex.pixels, p => p.a is > 0 and < 255);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_nearer_surface_wins_whatever_the_drawing_order(bool nearFirst)
    {
        // The view looks along +z: the small blue box stands nearer than the large red one.
        var far = Cube(new Color(1f, 0f, 0f), new Vector3(0f, 0f, 1f), new Vector3(2f, 2f, 0.2f));
        var near = Cube(new Color(0f, 0f, 1f), new Vector3(0f, 0f, -1f), new Vector3(0.6f, 0.6f, 0.2f));
        var tex = ModelSnapshot.Render(nearFirst ? [near, far] : [far, near], 32, 32, Quaternion.Identity, margin: 0f);
        var centre = tex.GetPixel(16, 16);
        Assert.True(centre.b > 40 && centre.r == 0, $"centre {centre.r},{centre.b}");
        var edge = tex.GetPixel(3, 16);
        Assert.True(edge.r > 40 && edge.b == 0, $"edge {edge.r},{edge.b}");
    }
}
