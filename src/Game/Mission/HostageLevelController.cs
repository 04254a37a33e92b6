using System.Collections;
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Physics;

namespace BreachPoint.Mission;

/// The hostage level's script: the hostages sit tied up; at the trigger a petrol bomb flies in and fires break out by
/// them, the controls are taken and the countdown opens; shooting a water pipe breaks the pipes, puts the fires out
/// and wins the level. When the countdown runs out first, the hostages burn and the mission is over.
public sealed class HostageLevelController : Behaviour
{
    public GameObject[] fireObjs = [];
    public GameObject? molotovObj;
    public GameObject[] breakablePipObjs = [];
    public GameObject[] waterStreams = [];
    public GameObject[] smokeObjs = [];
    public Animator[] hostages = [];
    public bool molotovFired;

    /// The countdown the hint opens with; the hostages burn when it runs out before the rescue.
    public TimerController? timer;

    /// Seconds the countdown gives the player to shoot a pipe, and what its caption says.
    public int rescueTime = 30;
    public string timerCaption = "SHOOT A WATER PIPE";
    public string hintTitle = "FIRE!";
    public string hintText = "Shoot a water pipe above the hostages before the time runs out.";

    /// Set once the pipes are broken; the rescue runs once.
    public bool isRescued;
    public bool isBurnt;

    public static readonly Vector3 MolotovImpulse = new(15f, 50f, -120f);
    public static readonly Vector3 MolotovSpin = new(5f, 5f, 5f);
    public const float FireStartDelay = 1.5f;
    public const float FireSpacing = 0.2f;
    public const float HostageStruggleSpeed = 1.5f;
    public const string TiedUp = "TiedUp";

    LevelController? _level;
    Coroutine? _fires;

    GameController? gc => (_level.Exists() ? _level!.gc : null) ?? GameController.instance;

    public override void Awake() => _level = GetComponent<LevelController>();

    public override void Start()
    {
        // The countdown's clock texts are made now, not when it opens in play.
        TimeTexts.PrepareCountdown(rescueTime);
        molotovObj?.SetActive(false);
        foreach (var h in hostages)
            if (h.Exists() && h.isInitialized) h.Play(TiedUp, 0, Random.Range(0f, 1f) % 1f);
    }

    public void fireMolotove()
    {
        gc?.takePlayerInput();
        if (molotovObj is not null)
        {
            molotovObj.SetActive(true);
            if (molotovObj.GetComponent<Rigidbody>() is { } rb)
            {
                rb.isKinematic = false;
                rb.AddForce(MolotovImpulse, ForceMode.Impulse);
                rb.AddTorque(MolotovSpin, ForceMode.Impulse);
            }
        }
        molotovFired = true;
        if (_fires is not null) StopCoroutine(_fires);
        _fires = StartCoroutine(fireHostages());
    }

    public IEnumerator fireHostages()
    {
        yield return Wait.Seconds(FireStartDelay);
        for (int i = 0; i < fireObjs.Length; i++)
        {
            fireObjs[i]?.SetActive(true);
            if (i < hostages.Length && hostages[i].Exists()) hostages[i].speed = HostageStruggleSpeed;
            yield return Wait.Seconds(FireSpacing);
        }
        timer ??= gc?.hud?.timerObj?.GetComponent<TimerController>();
        if (timer is not null)
        {
            timer.totalTime = rescueTime;
            timer.terroristText = timer.counterText = timerCaption;
            timer.timerType = TimerType.oneBombPlantingTime;
        }
        gc?.showHintMenu();
        gc?.hud?.ShowHintsPopUp(hintTitle, hintText);
        StartCoroutine(WatchCountdown());
    }

    /// The countdown's end burns the hostages unless the rescue has begun.
    IEnumerator WatchCountdown()
    {
        if (timer is null) yield break;
        // The timer restarts from its full time when it is shown; wait for that before reading it.
        yield return null;
        while (!isRescued && !TimeUp(timer)) yield return null;
        if (isRescued || isBurnt) yield break;
        isBurnt = true;
        gc?.hostagesBurnt();
    }

    static bool TimeUp(TimerController t) => t.isCalculateTime || t.timeLeft <= 0f;

    /// A shot on a water pipe: once the fires burn, it starts the rescue (once).
    public void OnPipeShot()
    {
        if (!molotovFired || isRescued || isBurnt) return;
        breakThePipe();
    }

    public void breakThePipe()
    {
        if (isRescued) return;
        isRescued = true;
        // The countdown stops where it stands.
        if (timer is not null) timer.isCalculateTime = true;
        StartCoroutine(Rescue());
    }

    IEnumerator Rescue()
    {
        for (int i = 0; i < breakablePipObjs.Length; i++)
        {
            breakablePipObjs[i]?.SetActive(false);
            if (i < waterStreams.Length) waterStreams[i]?.SetActive(true);
            if (i < smokeObjs.Length) smokeObjs[i]?.SetActive(true);
            yield return Wait.Seconds(0.1f);
        }
        if (waterStreams.Length > 3) waterStreams[3]?.SetActive(true);
        yield return Wait.Seconds(2.5f);
        for (int i = fireObjs.Length - 1; i >= 0; i--)
        {
            fireObjs[i]?.SetActive(false);
            yield return Wait.Seconds(0.6f);
        }
        molotovObj?.SetActive(false);
        yield return Wait.Seconds(1.5f);
        gc?.setHostageLevelCompleted();
    }
}

/// A water pipe of the hostage level: a shot on it starts the rescue.
public sealed class WaterPipe : Behaviour, Platform.Combat.IDamageable
{
    public bool canTakeDamage => gameObject.activeInHierarchy;

    public void TakeDamage(in Platform.Combat.DamageInfo damage) => GetComponentInParent<HostageLevelController>()?.OnPipeShot();
}
