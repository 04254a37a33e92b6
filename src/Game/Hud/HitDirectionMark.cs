using BreachPoint.Platform.Ui;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;

namespace BreachPoint.Hud;

/// A red arc around the crosshair that points to where the player was just shot from, fading out over a second.
/// It sits on the player, where the guns that hit him report.
public sealed class HitDirectionMark : Behaviour, BreachPoint.Platform.Cover.IShotReceiver
{
    /// The player's view (yaw is read from it).
    public Transform? view;
    public float seconds = 1f;
    public float radius = 120f;

    const int Slots = 4, Dots = 7;
    static readonly Color Red = new(0.95f, 0.12f, 0.1f, 0.85f);

    readonly Vector3[] _from = new Vector3[Slots];
    readonly float[] _age = new float[Slots];
    readonly float[] _shownStrength = new float[Slots], _shownAngle = new float[Slots];
    readonly Image[,] _dots = new Image[Slots, Dots];
    int _next;

    /// Angle of the source around the crosshair (degrees; 0 ahead, positive to the right) and its strength 0..1.
    public (float angle, float strength) Mark(int slot) => (AngleOf(_from[slot]), Strength(slot));

    public override void Awake()
    {
        var canvas = Gui.Canvas("Hit Direction", Theme.LayerHud + 1);
        var root = canvas.transform;
        for (int s = 0; s < Slots; s++)
        {
            _age[s] = float.MaxValue;
            for (int d = 0; d < Dots; d++)
            {
                var img = Gui.Image(Gui.Rect($"Mark{s}.{d}", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(9, 9), new Vector2(0.5f, 0.5f)), Red);
                img.enabled = false;
                _dots[s, d] = img;
            }
        }
    }

    public void OnShotFrom(Vector3 from)
    {
        _from[_next] = from;
        _age[_next] = 0f;
        _next = (_next + 1) % Slots;
    }

    float Strength(int s) => _age[s] >= seconds ? 0f : 1f - _age[s] / seconds;

    float AngleOf(Vector3 from)
    {
        var eye = view ?? transform;
        var to = from - eye.position;
        float yaw = Vec3.Yaw(new Vector3(eye.forward.X, 0f, eye.forward.Z));
        return Mathf.DeltaAngle(yaw, Vec3.Yaw(new Vector3(to.X, 0f, to.Z)));
    }

    public override void LateUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        for (int s = 0; s < Slots; s++)
        {
            if (_age[s] < float.MaxValue) _age[s] += dt;
            // Redrawn only when the mark visibly moves or fades.
            float k = MathF.Ceiling(Strength(s) * 2f) / 2f;
            float angle = k > 0f ? MathF.Round(AngleOf(_from[s]) / 5f) * 5f : 0f;
            if (k == _shownStrength[s] && angle == _shownAngle[s]) continue;
            _shownStrength[s] = k;
            _shownAngle[s] = angle;
            for (int d = 0; d < Dots; d++)
            {
                var img = _dots[s, d];
                if (k <= 0f)
                {
                    if (img.enabled) img.enabled = false;
                    continue;
                }
                float a = (angle + (d - (Dots - 1) * 0.5f) * 4.5f) * Mathf.Deg2Rad;
                var rt = (RectTransform)img.transform;
                rt.anchoredPosition = new Vector2(MathF.Sin(a), MathF.Cos(a)) * radius;
                var c = Red;
                c.a = Red.a * k * (1f - MathF.Abs(d - (Dots - 1) * 0.5f) / Dots);
                img.color = c;
                if (!img.enabled) img.enabled = true;
            }
        }
    }
}

public enum HitMarkKind { Hit, HeadShot, Kill }

/// A small cross that flashes at the crosshair when a shot of the player lands on an enemy: white on a hit, amber
/// and larger on a head-shot, red and larger still on the hit that finishes the enemy; it springs out, then fades
/// within a fraction of a second of game time. A few marks are made once and taken in turn, so quick hits each show.
public sealed class HitMarker : Behaviour
{
    public const int Slots = 4;

    readonly Image[] _marks = new Image[Slots];
    readonly float[] _age = new float[Slots];
    readonly HitMarkKind[] _kind = new HitMarkKind[Slots];
    int _next;

    /// How a kind of mark looks: its colour, its size in reference pixels and how long it shows (seconds).
    public static (Color color, float size, float seconds) Look(HitMarkKind kind) => kind switch
    {
        HitMarkKind.Kill => (new Color(1f, 0.22f, 0.18f, 1f), 40f, 0.4f),
        HitMarkKind.HeadShot => (new Color(1f, 0.72f, 0.2f, 1f), 34f, 0.3f),
        _ => (new Color(1f, 1f, 1f, 0.95f), 28f, 0.2f),
    };

    /// Makes the marks under the crosshair's element, from one picture of a cross.
    public void Build(RectTransform crosshair)
    {
        var sprite = Sprite.Create(CrossPicture(), name: "HitMark");
        for (int s = 0; s < Slots; s++)
        {
            var img = Gui.Image(Gui.Rect("HitMark" + s, crosshair, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22), new Vector2(0.5f, 0.5f)), Color.white);
            img.sprite = sprite;
            img.enabled = false;
            _marks[s] = img;
            _age[s] = float.MaxValue;
        }
    }

    public void Show(HitMarkKind kind)
    {
        // Not while the crosshair is hidden: a mark is of the moment, not for when the view comes back.
        if (_marks[0] is null || !isActiveAndEnabled) return;
        int s = _next;
        _next = (_next + 1) % Slots;
        _age[s] = 0f;
        _kind[s] = kind;
        Draw(s);
    }

    /// Whether the slot's mark shows, of which kind, and its alpha and size now.
    public (bool shown, HitMarkKind kind, float alpha, float size) Mark(int slot)
    {
        var img = _marks[slot];
        return (img is { enabled: true }, _kind[slot], img?.color.a ?? 0f, ((RectTransform?)img?.transform)?.sizeDelta.X ?? 0f);
    }

    /// How many marks show now.
    public int shownCount
    {
        get
        {
            int n = 0;
            foreach (var m in _marks) if (m is { enabled: true }) n++;
            return n;
        }
    }

    public override void LateUpdate()
    {
        float dt = Time.deltaTime;
        for (int s = 0; s < Slots; s++)
        {
            if (_age[s] == float.MaxValue) continue;
            _age[s] += dt;
            Draw(s);
        }
    }

    // Hidden with the crosshair: a mark is of the moment it was made, not for later.
    public override void OnDisable()
    {
        for (int s = 0; s < Slots; s++)
        {
            _age[s] = float.MaxValue;
            if (_marks[s] is { } m) m.enabled = false;
        }
    }

    void Draw(int s)
    {
        var img = _marks[s];
        var (color, size, seconds) = Look(_kind[s]);
        float t = _age[s] / seconds;
        if (t >= 1f)
        {
            _age[s] = float.MaxValue;
            img.enabled = false;
            return;
        }
        // Springs out from a little larger, holds, then fades over the last half.
        float scale = 1f + 0.35f * MathF.Max(0f, 1f - t * 4f);
        color.a *= t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
        img.color = color;
        ((RectTransform)img.transform).sizeDelta = new Vector2(size * scale, size * scale);
        if (!img.enabled) img.enabled = true;
    }

    /// A white cross of four short strokes along the diagonals, open in the middle, with a soft dark rim so that it
    /// reads on bright ground too (the rim stays dark under any tint).
    static Texture2D CrossPicture()
    {
        const int N = 48;
        var tex = new Texture2D(N, N, "HitMark");
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float u = (x + 0.5f) / N * 2f - 1f, v = (y + 0.5f) / N * 2f - 1f;
                // Distance to the nearer diagonal, and how far out along it.
                float across = MathF.Min(MathF.Abs(u - v), MathF.Abs(u + v)) * 0.7071f;
                float along = MathF.Sqrt(u * u + v * v);
                float core = Soft(0.075f - across) * Soft(along - 0.36f) * Soft(0.9f - along);
                float rim = Soft(0.14f - across) * Soft(along - 0.29f) * Soft(0.97f - along) * 0.55f;
                float alpha = MathF.Max(core, rim);
                float white = alpha > 0f ? core / alpha : 0f;
                tex.SetPixel(x, y, new Color(white, white, white, alpha));
            }
        tex.Apply();
        return tex;

        static float Soft(float d) => Mathf.Clamp01(d * N * 0.5f + 0.5f);
    }
}
