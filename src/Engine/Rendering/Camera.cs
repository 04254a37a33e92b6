namespace BreachPoint.Engine.Rendering;

/// What a camera clears before drawing: Depth keeps the colour drawn so far and clears only depth, so what it
/// draws (a first-person view model) is never hidden by what earlier cameras drew.
public enum CameraClearFlags { Skybox, SolidColor, Nothing, Depth }

/// A view into the world. Eye space is left-handed like the world: x right, y up, z forward (depth in metres).
/// Screen points are pixels from the top-left with y down; viewport points are 0..1 from the top-left of the
/// camera's rect, which is itself a fraction of the screen from its top-left.
public sealed class Camera : Component
{
    /// Drawn only when enabled (and the object is active).
    public bool enabled = true;

    /// Vertical field of view in degrees.
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    /// Cameras draw in increasing depth order; later ones draw over earlier ones.
    public float depth;

    /// Part of the screen drawn into, as fractions from the top-left.
    public RectF rect = new(0, 0, 1, 1);

    /// Layers this camera draws.
    public LayerMask cullingMask = LayerMask.Everything;

    /// 0: drawn every frame. Above 0: a still view that the window may redraw at most this many times a second,
    /// showing its last picture in between (a backdrop behind menu panels, which still draw every frame).
    public int maxRedrawFps;

    internal override void OnAttached()
    {
        if (gameObject.activeInHierarchy) RenderWorld.Add(RenderWorld.current._cameras, this);
    }

    internal override void OnActivationChanged(bool active)
    {
        if (active) RenderWorld.Add(RenderWorld.current._cameras, this);
        else RenderWorld.Remove(RenderWorld.current._cameras, this);
    }

    internal override void OnRemoved() => RenderWorld.Remove(RenderWorld.current._cameras, this);

    /// The enabled camera tagged "MainCamera", else the first enabled camera, else null.
    public static Camera? main
    {
        get
        {
            if (!Runtime.HasCurrent) return null;
            var list = RenderWorld.current._cameras;
            Camera? first = null;
            foreach (var c in list)
            {
                if (!c.enabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// All enabled cameras (a new array).
    public static Camera[] allCameras
    {
        get
        {
            var list = new List<Camera>();
            foreach (var c in RenderWorld.current._cameras) if (c.enabled) list.Add(c);
            return list.ToArray();
        }
    }

    // ---- sizes ----

    /// The drawn rectangle in screen pixels (top-left origin).
    public RectF pixelRect
    {
        get
        {
            var rt = Runtime.Current;
            float w = rt.screenWidth, h = rt.screenHeight;
            return new RectF(rect.x * w, rect.y * h, rect.width * w, rect.height * h);
        }
    }

    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.height > 0f ? r.width / r.height : 1f;
        }
    }

    // ---- matrices (row-vector: v' = v · M) ----

    /// World to eye space, ignoring the camera's scale.
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.rotation));
        }
    }

    /// Eye space to clip space with -w ≤ x, y, z ≤ w and w = eye depth.
    public Matrix4x4 projectionMatrix => Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// A left-handed perspective projection (eye +z forward) into clip space with -w ≤ z ≤ w.
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    /// The view volume, for culling world bounds.
    public Frustum frustum => Frustum.FromViewProjection(viewProjectionMatrix);

    // ---- conversions ----

    /// Screen pixels (x from the left, y from the top) and depth in metres in front of the camera.
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    /// Viewport fractions from the top-left of the camera rect, and depth in metres.
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var eye = Vector3.Transform(world, worldToCameraMatrix);
        float tanY = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        float z = eye.Z;
        float w = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float ndcX = eye.X / (w * tanY * aspect);
        float ndcY = eye.Y / (w * tanY);
        return new Vector3(ndcX * 0.5f + 0.5f, 0.5f - ndcY * 0.5f, z);
    }

    /// The world point at the viewport position (x, y) and depth z in metres.
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tanY = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        float ndcX = viewport.X * 2f - 1f, ndcY = 1f - viewport.Y * 2f;
        var eye = new Vector3(ndcX * tanY * aspect * viewport.Z, ndcY * tanY * viewport.Z, viewport.Z);
        return transform.position + Vector3.Transform(eye, transform.rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = pixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - r.x) / r.width, (screen.Y - r.y) / r.height, screen.Z));
    }

    /// The ray from the near plane through a screen pixel.
    public Ray ScreenPointToRay(Vector2 screenPx)
    {
        var r = pixelRect;
        return ViewportPointToRay(new Vector2((screenPx.X - r.x) / r.width, (screenPx.Y - r.y) / r.height));
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport, nearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(viewport, nearClipPlane + 1f));
        return new Ray(near, far - near);
    }
}

/// A directional light (the sun): shines along its transform's forward.
public enum LightType { Directional, Point }

/// A light: the sun or moon (directional: the first enabled one lights the world, and casts the shadows), or a short
/// point light (a lamp, a muzzle flash, a blast) that reaches `range` metres and fades to nothing there.
public sealed class Light : Component
{
    public bool enabled = true;
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;

    /// Point lights: the distance at which the light has faded out.
    public float range = 8f;

    /// Directional lights: whether this light casts shadows (when shadows are on for the world).
    public bool shadows = true;

    /// The direction light travels, in world space.
    public Vector3 direction => transform.forward;

    internal override void OnAttached()
    {
        if (gameObject.activeInHierarchy) RenderWorld.Add(RenderWorld.current._lights, this);
    }

    internal override void OnActivationChanged(bool active)
    {
        if (active) RenderWorld.Add(RenderWorld.current._lights, this);
        else RenderWorld.Remove(RenderWorld.current._lights, this);
    }

    internal override void OnRemoved() => RenderWorld.Remove(RenderWorld.current._lights, this);
}
