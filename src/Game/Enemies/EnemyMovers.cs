/*
 * Drives an enemy's health bar, its simple movements and the hiding of its muzzle flash, each as a
 * separate component with its own state. The movers write the transform directly, without
 * path-finding, in steps scaled by frame time, and hold back until a starting delay has passed.
 * Their targets are world positions and should be set before Start, where two of them also record
 * the enemy's place. The health bar only learns of changes when its owner calls updateBarValue.
 */
using System.Collections;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;

namespace BreachPoint.Enemies;

/// An enemy's floating health bar: a panel on a screen canvas kept over the enemy, filled by its health; it shows on
/// each change and fades after a while.
public sealed class EnemyLocator : Behaviour
{
    public RectTransform? healthPanel;
    public Vector3 healthPanelOffset = new(0f, 2.1f, 0f);
    public float HP = 1f;
    public Canvas? canvas;
    public Image? Bar;
    public bool isPlayer;
    public CanvasGroup? CG;
    /// The bar follows the enemy each frame.
    public bool isUpdate = true;
    public bool isStar;
    public Camera? View;
    public float timeToStay = 3f;
    public float timer;

    public const float FadeSeconds = 0.5f;

    /// <summary>
    /// Expects a share from 0 to 1, not hit points: 40 of 100 is passed as 0.4, and 40 would clamp
    /// to a full bar. Each call restarts the stay time, so repeated hits keep the bar visible.
    /// </summary>
    public void updateBarValue(float fraction)
    {
        HP = Mathf.Clamp01(fraction);
        if (Bar is not null) Bar.fillAmount = HP;
        timer = timeToStay;
        if (CG is not null) CG.alpha = 1f;
    }

    public void DestroyHealthBar()
    {
        // The panel hangs under a canvas area rather than the enemy, so it needs destroying by
        // itself. Clearing the field makes a second call harmless.
        if (healthPanel.Exists()) Destroy(healthPanel!.gameObject);
        healthPanel = null;
        isUpdate = false;
    }

    public void changeMainCamera(Camera camera) => View = camera;

    /// <summary>
    /// Runs after the Update calls, so the bar uses the position the enemy has moved to in this
    /// frame.
    /// </summary>
    public override void LateUpdate()
    {
        if (!isUpdate || !healthPanel.Exists()) return;
        if (timer > 0f) timer -= Time.deltaTime;
        // Alpha falls by 1 / 0.5 = 2 per second once the timer runs out, so a bar is gone about
        // 3.5 s after its last change.
        if (CG is not null) CG.alpha = timer > 0f ? 1f : Mathf.MoveTowards(CG.alpha, 0f, Time.deltaTime / FadeSeconds);
        var cam = View.Exists() ? View : Camera.main;
        if (cam is null || healthPanel!.parent is not RectTransform area) return;
        var v = cam.WorldToViewportPoint(transform.position + healthPanelOffset);
        // A point behind the camera can still project onto the screen, so the panel is hidden
        // unless its depth is positive.
        bool inFront = v.Z > 0f;
        healthPanel.gameObject.SetActive(inFront);
        if (!inFront) return;
        var size = area.rect;
        // Offsets count from the area's centre, with y growing downwards. In an 800 by 600 area,
        // viewport (0.75, 0.75) becomes (200, -150), right of and above the centre.
        healthPanel.anchoredPosition = new Vector2((v.X - 0.5f) * size.width, (0.5f - v.Y) * size.height);
    }
}

/// Walks an enemy to and fro between its place and a point, waiting at each end.
public sealed class EnemyMovementController : Behaviour
{
    public Vector3 maxMoveTo;
    public Vector3 initialPos;
    public float movementSpeed = 2f;
    public float startWait = 1f;
    public float waitTimeOnAPosition = 2f;
    public bool canMove;
    public bool isMoveRight = true;
    public Vector3 targetPos;

    public override void Start()
    {
        initialPos = transform.position;
        // With isMoveRight false the first target is the enemy's own place, so it arrives at once
        // and waits a further pause before setting off.
        targetPos = isMoveRight ? maxMoveTo : initialPos;
        StartCoroutine(Begin());
    }

    IEnumerator Begin()
    {
        yield return Wait.Seconds(startWait);
        canMove = true;
    }

    public override void Update()
    {
        if (!canMove) return;
        transform.position = Vec3.MoveTowards(transform.position, targetPos, movementSpeed * Time.deltaTime);
        if (Vector3.Distance(transform.position, targetPos) > 0.05f) return;
        isMoveRight = !isMoveRight;
        // The target is swapped before the pause, so the enemy heads for the other end as soon as
        // canMove returns.
        targetPos = isMoveRight ? maxMoveTo : initialPos;
        StartCoroutine(Pause());
    }

    IEnumerator Pause()
    {
        canMove = false;
        yield return Wait.Seconds(waitTimeOnAPosition);
        canMove = true;
    }
}

/// Runs an enemy once along a list of points after a first delay.
public sealed class EnemyRunningController : Behaviour
{
    public Vector3[] moveToPoints = [];
    public int currentPointIndex;
    public float firstRunDelay = 1f;
    public float runSpeed = 4f;

    bool _running;

    public override void Start() => Invoke(nameof(StartRunning), firstRunDelay);

    public void StartRunning() => _running = true;

    public override void Update()
    {
        // Passing the last point ends the run for good, and an empty list never starts one.
        if (!_running || currentPointIndex >= moveToPoints.Length) return;
        var point = moveToPoints[currentPointIndex];
        var flat = point - transform.position;
        flat.Y = 0f;
        // The heading ignores height to keep the body upright, and is left alone when the point is
        // straight above or below, where there is no direction to normalise.
        if (flat.LengthSquared() > 1e-6f) transform.rotation = Quat.LookRotation(Vector3.Normalize(flat));
        transform.position = Vec3.MoveTowards(transform.position, point, runSpeed * Time.deltaTime);
        if (Vector3.Distance(transform.position, point) <= 0.1f) currentPointIndex++;
    }
}

/// Slides an enemy sideways into a position (out of cover) after a wait.
public sealed class EnemyTakePositionController : Behaviour
{
    public Vector3 positionToTake;
    public bool moveRight, moveLeft;
    public float movementSpeed = 2f;
    public float startWaitTime = 1f;
    public Vector3 initialPos;

    float _waited;

    public override void Start()
    {
        initialPos = transform.position;
        // A zero vector counts as unset, and the side is then taken from the flags along the
        // enemy's facing at Start. moveLeft wins if both are set; with neither, the target is its
        // own place.
        if (positionToTake == Vector3.Zero)
            positionToTake = initialPos + transform.right * (moveLeft ? -1.5f : moveRight ? 1.5f : 0f);
    }

    public override void Update()
    {
        _waited += Time.deltaTime;
        if (_waited < startWaitTime) return;
        transform.position = Vec3.MoveTowards(transform.position, positionToTake, movementSpeed * Time.deltaTime);
        // Exact equality works because MoveTowards lands on the target in its last step instead of
        // passing it.
        if (transform.position == positionToTake) enabled = false;
    }
}

/// Hides a muzzle flash a moment after it is shown.
public sealed class EnemyGunMuzzelController : Behaviour
{
    public float showSeconds = 0.06f;

    float _shown;

    /// <summary>
    /// The flash object is reused, so the time must restart at each activation, or the next flash
    /// would vanish on its first Update.
    /// </summary>
    public override void OnEnable() => _shown = 0f;

    public override void Update()
    {
        _shown += Time.deltaTime;
        if (_shown >= showSeconds) gameObject.SetActive(false);
    }
}
