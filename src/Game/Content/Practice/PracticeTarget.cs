using BreachPoint.Platform;
using BreachPoint.Platform.Combat;

namespace BreachPoint.Content.Practice;

/// A pop-up practice target: it takes hits on its "EnemyHead" and "EnemyBody" colliders, falls back when its
/// hit points run out and stands up again after a while. It may slide from side to side.
public sealed class PracticeTarget : Behaviour, IDamageable
{
    public float maxHitPoints = 100f;
    public float hitPoints = 100f;
    public float standUpSeconds = 3f;
    public float strafeWidth;
    public float strafeSpeed = 1.2f;

    /// The part that tips over (a child pivoting at its base).
    public Transform? board;

    public int hits { get; private set; }
    public int headShots { get; private set; }
    public int knockdowns { get; private set; }
    public bool isDown { get; private set; }

    Vector3 _home;
    float _downTimer;
    float _tilt;
    float _phase;

    public override void Start()
    {
        _home = transform.localPosition;
        _phase = Random.Range(0f, 6.28f);
    }

    public bool canTakeDamage => !isDown;

    /// A hit on the head collider counts double; a blast is no head-shot, whichever collider it reaches.
    public void TakeDamage(in DamageInfo damage) => TakeHit(damage.amount, damage.tag == Tags.EnemyHead && !damage.explosion);

    /// A hit on one of the target's colliders.
    public void TakeHit(float damage, bool head)
    {
        if (isDown) return;
        hits++;
        if (head) headShots++;
        hitPoints -= head ? damage * 2f : damage;
        if (hitPoints > 0f) return;
        isDown = true;
        knockdowns++;
        _downTimer = standUpSeconds;
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (isDown)
        {
            _downTimer -= dt;
            if (_downTimer <= 0f)
            {
                isDown = false;
                hitPoints = maxHitPoints;
            }
        }
        float goal = isDown ? -85f : 0f;
        _tilt = Mathf.MoveTowards(_tilt, goal, (isDown ? 420f : 160f) * dt);
        if (board is not null) board.localRotation = Quat.Euler(_tilt, 0f, 0f);
        if (strafeWidth > 0f && !isDown)
        {
            _phase += dt * strafeSpeed;
            var side = transform.parent is null ? transform.right : transform.parent.InverseTransformDirection(transform.right);
            transform.localPosition = _home + side * (MathF.Sin(_phase) * strafeWidth * 0.5f);
        }
    }
}
