using System.Collections;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Mission;

namespace BreachPoint.Hud;

/// Shakes its object's view: strength and duration decay together; a new request adds to both.
public sealed class ShakeCamera : Behaviour
{
    static ShakeCamera? _instance;
    static ShakeCamera() => Runtime.RegisterStaticReset(() => _instance = null);

    /// The first enabled shake; other components send their requests here.
    public static ShakeCamera? instance
    {
        get => _instance.Exists() ? _instance : null;
        set => _instance = value;
    }

    public bool debugMode;
    public float shakeAmount;
    public float shakeDuration;
    public float shakePercentage;
    public float startAmount, startDuration;
    public bool isRunning;
    public bool smooth;
    public float smoothAmount = 5f;

    public const float StopBelow = 0.01f;

    // The shake is laid over whatever rotation the object has from others (the look writes it every frame).
    Quaternion _base = Quaternion.Identity, _offset = Quaternion.Identity, _written = Quaternion.Identity;

    public override void OnEnable()
    {
        if (debugMode) ShakeCameraMine();
        if (instance is null) _instance = this;
    }

    public void ShakeCameraMine(float amount, float duration)
    {
        shakeAmount += amount;
        shakeDuration += duration;
        startAmount = shakeAmount;
        startDuration = shakeDuration;
        if (!isRunning) StartCoroutine(Shake());
    }

    public void ShakeCameraMine()
    {
        startAmount = shakeAmount;
        startDuration = shakeDuration;
        if (!isRunning) StartCoroutine(Shake());
    }

    IEnumerator Shake()
    {
        isRunning = true;
        _base = transform.localRotation;
        _written = _base;
        _offset = Quaternion.Identity;
        while (shakeDuration > StopBelow)
        {
            var rotationAmount = Random.insideUnitSphere * shakeAmount;
            shakePercentage = startDuration > 0f ? shakeDuration / startDuration : 0f;
            shakeAmount = startAmount * shakePercentage;
            shakeDuration = Mathf.Lerp(shakeDuration, 0f, Time.deltaTime);
            var target = Quat.Euler(rotationAmount.X, rotationAmount.Y, 0f);
            _offset = smooth ? Quaternion.Slerp(_offset, target, Time.deltaTime * smoothAmount) : target;
            Apply();
            yield return null;
        }
        _offset = Quaternion.Identity;
        Apply();
        isRunning = false;
    }

    void Apply()
    {
        var now = transform.localRotation;
        if (now != _written) _base = now;
        transform.localRotation = _written = _base * _offset;
    }

    /// The rotation the shake adds now (identity at rest).
    public Quaternion offset => _offset;
}

/// The white-out of a flash-bang: full white at once, then fading out after 0.7 s; hides its parent at the end.
public sealed class FlashEffectController : Behaviour
{
    public const float HoldSeconds = 0.7f;

    public override void OnEnable()
    {
        StopAllCoroutines();
        StartCoroutine(FadeIn());
        StartCoroutine(FadeOut());
    }

    IEnumerator FadeIn()
    {
        var img = GetComponent<Image>();
        if (img is null) yield break;
        while (img.color.a != 1f)
        {
            img.color = img.color.WithAlpha(Mathf.MoveTowards(img.color.a, 1f, 100f * Time.deltaTime));
            yield return null;
        }
    }

    IEnumerator FadeOut()
    {
        yield return Wait.Seconds(HoldSeconds);
        var img = GetComponent<Image>();
        if (img is null) yield break;
        while (img.color.a != 0f)
        {
            img.color = img.color.WithAlpha(Mathf.MoveTowards(img.color.a, 0f, 2f * Time.deltaTime));
            if (img.color.a != 0f) yield return null;
        }
        transform.parent?.gameObject.SetActive(false);
    }
}

/// Fades its image from clear to black.
public sealed class Fade_InController : Behaviour
{
    public override void OnEnable()
    {
        Log.Debug("Fading in");
        if (GetComponent<Image>() is { } img) StartCoroutine(Fades.Alpha(img, 0f, 1f, 0.75f, Color.black));
    }
}

/// Fades its image from black to clear.
public sealed class FadeOutController : Behaviour
{
    public override void OnEnable()
    {
        if (GetComponent<Image>() is { } img) StartCoroutine(Fades.Alpha(img, 1f, 0f, 0.5f, Color.black));
    }
}

/// Fades a single image or text in to the alpha it had when shown.
public sealed class FadeInController : Behaviour
{
    public Text? text;
    public Image? image;
    public Color col;
    public float targetAlpha;

    public override void OnEnable()
    {
        image = GetComponent<Image>();
        text = image is null ? GetComponent<Text>() : null;
        Graphic? g = image is not null ? image : text;
        if (g is null) return;
        col = g.color;
        targetAlpha = col.a;
        StartCoroutine(Fades.Alpha(g, 0f, targetAlpha, 0.9f, col));
    }

    // Hidden in the middle of a fade, the element gets its own alpha back: otherwise the next showing would take
    // the half-faded alpha as its target and the element would grow fainter each time.
    public override void OnDisable()
    {
        Graphic? g = image is not null ? image : text;
        if (g is not null) g.color = col.WithAlpha(targetAlpha);
    }
}

static class Fades
{
    /// Sets the graphic to the colour at the start alpha, then moves the alpha towards the end by speed per second.
    public static IEnumerator Alpha(Graphic g, float from, float to, float speed, Color colour)
    {
        float a = from;
        g.color = colour.WithAlpha(a);
        while (a != to)
        {
            yield return null;
            a = Mathf.MoveTowards(a, to, speed * Time.deltaTime);
            g.color = colour.WithAlpha(a);
        }
    }
}

/// Red edges over the view: each hit pulses the pain overlay's edges (strong at once, easing over half a second of
/// game time), and a lasting rim grows inwards and deepens as health falls, beating slowly when it is nearly gone.
/// The overlay's showing and hiding stay the mission controller's; this only sets how strong it looks.
public sealed class DamageVignette : Behaviour
{
    public GameController? gc;
    /// The lasting rim and the pain overlay's image.
    public Image? edges, pain;
    /// Shown with the crosshair: in play, not in the planting view or under the bomber's camera.
    public GameObject? shownWith;

    /// Health at which the rim begins, and at which it is full.
    public const float From = 85f, Full = 15f;
    public const float PulseSeconds = 0.5f;
    /// How far the rim's picture reaches past the screen's edges when it is faint (reference pixels).
    public const float FaintReach = 260f;

    float _lastHealth = float.NaN, _pulse, _beat;
    float _shownAlpha = -1f, _shownReach = -1f, _shownPain = -1f;

    /// The rim's strength for a health value: 0 at From and above, rising to 1 at Full and below.
    public static float StrengthAt(float health) => Mathf.Clamp01((From - health) / (From - Full));

    /// The rim's strength now.
    public float strength { get; private set; }

    /// The pain pulse now, 1 at a hit and falling to 0.
    public float pulse => _pulse;

    public override void LateUpdate()
    {
        if (gc is null) return;
        float health = gc.mission.health;
        float dt = Time.deltaTime;
        if (health < _lastHealth) _pulse = 1f;
        else _pulse = MathF.Max(0f, _pulse - dt / PulseSeconds);
        _lastHealth = health;
        strength = StrengthAt(health);

        bool show = shownWith is null || shownWith.activeSelf;
        if (edges is not null)
        {
            _beat = (_beat + dt * 1.1f) % 1f;
            float beat = strength > 0.7f ? 0.85f + 0.15f * MathF.Cos(_beat * MathF.Tau) : 1f;
            float alpha = show && strength > 0f ? Step((0.15f + 0.4f * strength) * beat, 48f) : 0f;
            float reach = Step((1f - strength) * FaintReach, 0.25f);
            if (alpha != _shownAlpha)
            {
                _shownAlpha = alpha;
                var c = edges.color;
                c.a = alpha;
                edges.color = c;
                edges.enabled = alpha > 0f;
            }
            if (reach != _shownReach)
            {
                _shownReach = reach;
                edges.rectTransform.Stretch(-reach, -reach, -reach, -reach);
            }
        }
        if (pain is not null)
        {
            float a = Step(0.22f + 0.33f * _pulse, 48f);
            if (a != _shownPain)
            {
                _shownPain = a;
                var c = pain.color;
                c.a = a;
                pain.color = c;
            }
        }
    }

    // Rounded to steps, so that the canvas is redrawn only when the change shows.
    static float Step(float v, float steps) => MathF.Round(v * steps) / steps;

    /// White, clear in the middle and opaque towards the edges and corners (tinted by the image's colour).
    public static Texture2D Picture()
    {
        const int N = 64;
        var tex = new Texture2D(N, N, "Vignette");
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float u = MathF.Abs((x + 0.5f) / N * 2f - 1f), v = MathF.Abs((y + 0.5f) / N * 2f - 1f);
                float r = MathF.Pow(u * u * u + v * v * v, 1f / 3f);
                float t = Mathf.Clamp01((r - 0.62f) / 0.42f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, t * t * (3f - 2f * t)));
            }
        tex.Apply();
        return tex;
    }
}
