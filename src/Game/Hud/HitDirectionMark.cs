using BreachPoint.Platform.Ui;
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
