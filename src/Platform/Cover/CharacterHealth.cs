using BreachPoint.Engine.Rendering;
using BreachPoint.Platform.Combat;

namespace BreachPoint.Platform.Cover;

/// What the cover kit needs to know of a character's motor.
public interface ICharacterMotor
{
    bool IsAlive { get; }
    bool IsCrouching { get; }
}

/// A component of a character that reacts to the character's hits.
public interface ICoverHitReceiver
{
    void OnHit(CoverHit hit);
}

/// One hit on a character, as its components receive it through <see cref="ICoverHitReceiver"/> (one object per
/// character, filled afresh for every hit).
public sealed class CoverHit
{
    public CoverHit(Vector3 position, Vector3 normal, float damage, GameObject? attacker)
    {
        this.position = position;
        this.normal = normal;
        this.damage = damage;
        this.attacker = attacker;
    }

    public Vector3 position { get; private set; }
    public Vector3 normal { get; private set; }
    public float damage { get; private set; }
    public GameObject? attacker { get; private set; }

    internal void Set(Vector3 position, Vector3 normal, float damage, GameObject? attacker)
    {
        this.position = position;
        this.normal = normal;
        this.damage = damage;
        this.attacker = attacker;
    }
}

/// A character's hit points: regeneration, a bar over the head shown for a second on each hit, OnDead to the
/// character's <see cref="IDeathReceiver"/> components and the <see cref="died"/> report when they run out, and
/// removal after a delay.
public sealed class CharacterHealth : Behaviour, IDamageable
{
    public float health = 100f;
    public float maxHealth = 100f;
    /// Hit points per second.
    public float regeneration;
    public bool destroyOnDeath = true;
    public float destroyDelay = 12f;

    /// Seconds the bar stays up after a hit.
    public float barSeconds = 1f;
    /// Height of the bar over the character's feet.
    public float barHeight = 2.1f;
    public bool showHealthBar = true;

    /// The bar's object and the fill part scaled by the health (built at start when the bar is on).
    public GameObject? healthBar;
    public Transform? healthBarFill;

    /// Raised once when the health runs out (the wave handler counts the kill here).
    public event Action<CharacterHealth>? died;

    /// Raised on every hit taken.
    public event Action<CharacterHealth, DamageInfo>? hit;

    public bool isDead { get; private set; }
    public DamageInfo lastHit { get; private set; }

    ICharacterMotor? _motor;
    readonly SequenceSlot _barSlot = new();
    BarSequence? _bar;
    readonly CoverHit _hit = new(Vector3.Zero, Vector3.Zero, 0f, null);
    readonly Receivers<ICoverHitReceiver> _hitReceivers = new();
    readonly Receivers<IDeathReceiver> _deathReceivers = new();
    const float BarWidth = 0.6f;

    public bool canTakeDamage => !isDead && health > 0f && (_motor?.IsAlive ?? true);

    public float normalizedHealth => maxHealth > 0f ? Mathf.Clamp01(health / maxHealth) : 0f;

    public override void Awake()
    {
        _motor = GetComponent<ICharacterMotor>();
        if (showHealthBar && healthBar is null) BuildBar();
        healthBar?.SetActive(false);
    }

    /// Back to full health and alive (a soldier brought back into the fight).
    public void Revive()
    {
        isDead = false;
        health = maxHealth;
    }

    public void TakeDamage(in DamageInfo damage)
    {
        if (!canTakeDamage) return;
        lastHit = damage;
        ShowBar();
        health -= damage.amount;
        hit?.Invoke(this, damage);
        _hit.Set(damage.point, -damage.direction, damage.amount, damage.source);
        _hitReceivers.Send(gameObject, _hit, static (r, h) => r.OnHit(h));
        if (health <= 0f)
        {
            isDead = true;
            _deathReceivers.Send(gameObject, static r => r.OnDead());
            died?.Invoke(this);
            if (destroyOnDeath) Destroy(gameObject, destroyDelay);
        }
        ShowBar();
    }

    public override void LateUpdate()
    {
        if (!isDead) health = Mathf.Clamp(health + regeneration * Time.deltaTime, 0f, maxHealth);
        if (healthBar is null || !healthBar.activeSelf) return;
        if (healthBarFill is not null)
        {
            float f = normalizedHealth;
            healthBarFill.localScale = new Vector3(BarWidth * f, 0.06f, 1f);
            healthBarFill.localPosition = new Vector3(-BarWidth * (1f - f) * 0.5f, 0f, -0.002f);
        }
        if (Camera.main is { } cam)
            healthBar.transform.rotation = Quat.LookRotation(healthBar.transform.position - cam.transform.position);
    }

    void ShowBar()
    {
        if (healthBar is null || !showHealthBar) return;
        _bar ??= new BarSequence(this);
        _bar.Reset();
        _barSlot.Start(this, _bar);
    }

    // The bar up for barSeconds, then down again: one reusable routine, restarted by every hit.
    sealed class BarSequence(CharacterHealth health) : System.Collections.IEnumerator
    {
        int _step;
        WaitForSeconds? _wait;

        public object? Current { get; private set; }

        public void Reset()
        {
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    health.healthBar!.SetActive(true);
                    Current = _wait ??= new WaitForSeconds(health.barSeconds);
                    return true;
                case 1:
                    health.healthBar!.SetActive(false);
                    Current = null;
                    return false;
                default:
                    return false;
            }
        }
    }

    static Material? s_back, s_fill;

    void BuildBar()
    {
        s_back ??= new Material(new Color(0.05f, 0.05f, 0.06f, 0.8f), "health bar back") { unlit = true, transparent = true };
        s_fill ??= new Material(new Color(0.9f, 0.2f, 0.15f), "health bar fill") { unlit = true };
        healthBar = new GameObject("HealthBar");
        healthBar.transform.SetParent(transform, false);
        healthBar.transform.localPosition = new Vector3(0f, barHeight, 0f);
        var back = new GameObject("Back");
        back.transform.SetParent(healthBar.transform, false);
        back.transform.localScale = new Vector3(BarWidth + 0.04f, 0.1f, 1f);
        var br = back.AddComponent<MeshRenderer>();
        br.mesh = Mesh.Primitive(PrimitiveType.Quad);
        br.sharedMaterial = s_back;
        var fill = new GameObject("Fill");
        fill.transform.SetParent(healthBar.transform, false);
        fill.transform.localScale = new Vector3(BarWidth, 0.06f, 1f);
        fill.transform.localPosition = new Vector3(0f, 0f, -0.002f);
        var fr = fill.AddComponent<MeshRenderer>();
        fr.mesh = Mesh.Primitive(PrimitiveType.Quad);
        fr.sharedMaterial = s_fill;
        healthBarFill = fill.transform;
    }
}
