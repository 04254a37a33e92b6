using BreachPoint.Engine.Rendering;

namespace BreachPoint.Engine.Raylib;

/// The one place where the engine's left-handed world meets OpenGL's right-handed eye space.
///
/// Engine eye space looks down +z; OpenGL's looks down -z. The projection below is OpenGL's right-handed one
/// after a single mirror of eye z, so world, model and view matrices stay exactly as the engine computes them.
/// A mirror turns every triangle over: engine front faces (clockwise seen from the front) reach the rasteriser
/// counter-clockwise only if each triangle's index order is reversed, which <see cref="FlipWinding"/> does when
/// meshes are uploaded. Raylib's default back-face culling then works unchanged.
///
/// Raylib takes column-vector matrices (translation in the last column); the engine's are row-vector, so every
/// matrix is transposed on the way out.
public static class RaylibSpace
{
    /// Mirrors eye z: engine eye space (forward +z) to OpenGL eye space (forward -z).
    public static readonly Matrix4x4 EyeMirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// OpenGL's right-handed perspective (row-vector form, clip z in -w..w).
    public static Matrix4x4 GlPerspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * (MathF.PI / 180f) * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// Row-vector projection of a camera for OpenGL: mirror, then the right-handed perspective.
    public static Matrix4x4 Projection(Camera camera) => Projection(camera.fieldOfView, camera.aspect, camera.nearClipPlane, camera.farClipPlane);

    public static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far) =>
        EyeMirror * GlPerspective(fovDegrees, aspect, near, far);

    /// Raylib's form of an engine row-vector matrix.
    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// Reverses the order of each triangle for upload after the mirror.
    public static void FlipWinding(ReadOnlySpan<int> triangles, Span<ushort> destination)
    {
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            destination[i] = (ushort)triangles[i];
            destination[i + 1] = (ushort)triangles[i + 2];
            destination[i + 2] = (ushort)triangles[i + 1];
        }
    }

    /// Clip position of a world point as OpenGL sees it (for checks of the conversion).
    public static Vector4 ToClip(Vector3 world, in Matrix4x4 view, in Matrix4x4 projection) =>
        Vector4.Transform(new Vector4(world, 1f), view * projection);

    public static Raylib_cs.Color ToColor(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
