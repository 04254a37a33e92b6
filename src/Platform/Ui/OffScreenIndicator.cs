using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;

namespace BreachPoint.Platform.Ui;

/// Marks targets that are out of view with an arrow at the edge of the screen, pointing the way to turn (up, down,
/// left or right, by the edge it sits on). A target added to be marked in view too has an arrow over it, pointing
/// down at it, while it is on screen. Put it on a canvas element that fills the screen; targets are added and
/// removed by whoever owns them.
public sealed class OffScreenIndicator : Behaviour
{
    /// The indicator of the running world, when there is one. It serves while it exists, hidden or not: targets
    /// added while it is hidden get their markers once it shows.
    public static OffScreenIndicator? instance => Held<OffScreenIndicator>.Current is { } held && held.Exists() ? held : null;

    /// Marker colour by style number.
    public Color[] styles = [new Color(0.95f, 0.25f, 0.2f), new Color(1f, 0.75f, 0.2f), new Color(0.3f, 0.8f, 1f)];

    /// Size of a marker and its distance from the screen edge, in canvas units.
    public float markerSize = 26f;
    public float edgeMargin = 28f;

    /// The camera whose view decides; the main camera when unset.
    public Camera? view;

    struct Marker
    {
        public Transform target;
        public RectTransform rect;
        public Image image;
        public bool inView;
    }

    readonly List<Marker> _markers = new(16);
    readonly Stack<RectTransform> _spare = new();

    public int count => _markers.Count;

    ScreenStack _stack = null!;

    public override void Awake()
    {
        _stack = ScreenStack.For(Runtime.Current);
        Held<OffScreenIndicator>.Current = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Held<OffScreenIndicator>.Current, this)) Held<OffScreenIndicator>.Current = null;
    }

    public void AddIndicator(Transform target, int style) => AddIndicator(target, style, false);

    /// Marks a target; with inView, also while it is on screen (over it), not only at the edge.
    public void AddIndicator(Transform target, int style, bool inView)
    {
        for (int i = 0; i < _markers.Count; i++)
            if (ReferenceEquals(_markers[i].target, target)) return;
        var rt = _spare.Count > 0 ? _spare.Pop() : NewMarker();
        var image = rt.gameObject.GetComponent<Image>()!;
        image.color = styles.Length == 0 ? Color.white : styles[Math.Clamp(style, 0, styles.Length - 1)];
        rt.gameObject.SetActive(false);
        _markers.Add(new Marker { target = target, rect = rt, image = image, inView = inView });
    }

    public void RemoveIndicator(Transform target)
    {
        for (int i = _markers.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_markers[i].target, target)) continue;
            Retire(i);
            return;
        }
    }

    public bool Has(Transform target)
    {
        foreach (var m in _markers)
            if (ReferenceEquals(m.target, target)) return true;
        return false;
    }

    void Retire(int i)
    {
        var rt = _markers[i].rect;
        if (rt.Exists())
        {
            rt.gameObject.SetActive(false);
            _spare.Push(rt);
        }
        SlotList.SwapRemoveAt(_markers, i);
    }

    RectTransform NewMarker()
    {
        var go = GameObject.Create<RectTransform>("Marker");
        var rt = (RectTransform)go.transform;
        rt.SetParent(transform, false);
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(markerSize, markerSize);
        var image = go.AddComponent<Image>();
        image.raycastTarget = false;
        return rt;
    }

    // Arrowheads pointing up, right, down and left, made once per indicator.
    Sprite[]? _arrows;

    Sprite ArrowTowards(Vector2 dir)
    {
        _arrows ??= [Arrow(0), Arrow(1), Arrow(2), Arrow(3)];
        int way = MathF.Abs(dir.X) > MathF.Abs(dir.Y) ? (dir.X > 0f ? 1 : 3) : (dir.Y > 0f ? 0 : 2);
        return _arrows[way];
    }

    /// A white arrowhead (tinted by the marker's style): 0 up, 1 right, 2 down, 3 left.
    static Sprite Arrow(int way)
    {
        const int n = 32;
        var tex = new Texture2D(n, n, "offscreen arrow");
        for (int row = 0; row < n; row++)
        {
            // Drawn pointing up (rows from the top: the tip first), with a notch in its base; then turned.
            float half = (row + 0.5f) / n * (n * 0.5f);
            for (int col = 0; col < n; col++)
            {
                float dx = MathF.Abs(col + 0.5f - n * 0.5f);
                bool inside = row < n - 4 && dx <= half && !(row > n * 0.62f && dx < (row - n * 0.62f) * 0.9f);
                var (x, y) = way switch { 1 => (n - 1 - row, col), 2 => (col, n - 1 - row), 3 => (row, col), _ => (col, row) };
                tex.SetPixel(x, y, inside ? Color.white : new Color(1f, 1f, 1f, 0f));
            }
        }
        tex.Apply();
        return Sprite.Create(tex, name: "offscreen arrow");
    }

    public override void LateUpdate()
    {
        var cam = view.Exists() ? view : Camera.main;
        var area = transform is RectTransform own ? own.rect : new RectF(0, 0, 1280, 720);
        // Edge arrows stay clear of the strips that overlays take at the top or bottom (a banner).
        float top = _stack.reservedTop, bottom = _stack.reservedBottom;
        float halfW = MathF.Max(1f, area.width * 0.5f - edgeMargin), halfH = MathF.Max(1f, (area.height - top - bottom) * 0.5f - edgeMargin);
        var middle = new Vector2(0f, (bottom - top) * 0.5f);
        for (int i = _markers.Count - 1; i >= 0; i--)
        {
            var m = _markers[i];
            if (!m.target.Exists()) { Retire(i); continue; }
            if (cam is null) { m.rect.gameObject.SetActive(false); continue; }
            var v = cam.WorldToViewportPoint(m.target.position);
            bool inView = v.Z > 0f && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;
            m.rect.gameObject.SetActive(!inView || m.inView);
            if (inView)
            {
                if (!m.inView) continue;
                // Over the target, its tip just above it.
                m.rect.anchoredPosition = new Vector2((v.X - 0.5f) * area.width, (0.5f - v.Y) * area.height + markerSize * 0.75f);
                var down = ArrowTowards(new Vector2(0f, -1f));
                if (!ReferenceEquals(m.image.sprite, down)) m.image.sprite = down;
                continue;
            }
            // From the screen's centre towards the target (y up); behind the camera the way is mirrored.
            var dir = new Vector2(v.X - 0.5f, 0.5f - v.Y);
            if (v.Z <= 0f) dir = -dir;
            if (dir.LengthSquared() < 1e-8f) dir = new Vector2(0f, -1f);
            float scale = MathF.Min(halfW / MathF.Max(1e-5f, MathF.Abs(dir.X)), halfH / MathF.Max(1e-5f, MathF.Abs(dir.Y)));
            m.rect.anchoredPosition = middle + dir * scale;
            var arrow = ArrowTowards(dir);
            if (!ReferenceEquals(m.image.sprite, arrow)) m.image.sprite = arrow;
        }
    }
}
