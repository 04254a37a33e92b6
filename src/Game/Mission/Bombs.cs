/*
 * Takes the player's bomb from the held plant button to its blast, and handles the entry triggers
 * and pickups of task levels. PlantBomb counts the hold time in Update, then a coroutine plays the
 * throw and hands the spot's bomb to GameController as plantedBomb. PlantedBombBehaviour registers
 * itself with the same controller when enabled, which is how the countdown's end reaches
 * BlastBomb. Planting works on the controller's triggerBombPoint, so PlayerTrigger must have set a
 * spot beforehand. The pickup and trigger classes only pass the player's touch on to the level
 * controller on their parent.
 */
using System.Collections;
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Platform;

namespace BreachPoint.Mission;

/// A bomb spot: the bomb shown once planted and the marker shown until then.
public sealed class TriggerObjectBehaviour : Behaviour
{
    public GameObject? Bomb;
    public GameObject? bombCollider;
}

/// The player's planting: the animated hands, the held plant button and the bomb left at the spot.
public sealed class PlantBomb : Behaviour
{
    /// <summary>
    /// Copied into requiredTime by StartBombPlanting, so a change counts from the next start.
    /// </summary>
    public float bombPlantTime = 5f;
    public float currentTime;
    public float requiredTime;
    public bool isPlant;
    public GameObject? animatedBombWitghHands;
    public GameObject? BombwithInAnimatedHands;
    public GameObject? magicBomb;
    public GameObject? playerObject;
    public GameObject? justBomb;
    public TextMesh? justBombText;
    public GameObject[] fpsStuffToBeDisable = [];
    public IMissionHud? ui;
    public GameController? gc;
    public AnimationEventsReceiver? eventsReceiver;
    public string plantedBombDigits = "1245686";

    Animator? hands => animatedBombWitghHands?.GetComponent<Animator>();

    /// <summary>
    /// Swaps the player for the animated hands, or back. The hands take the player's position
    /// before they are shown.
    /// </summary>
    public void EnableBombScenerio(bool isEnable)
    {
        if (animatedBombWitghHands is not null)
        {
            if (isEnable && playerObject is not null) animatedBombWitghHands.transform.position = playerObject.transform.position;
            animatedBombWitghHands.SetActive(isEnable);
        }
        playerObject?.SetActive(!isEnable);
        foreach (var o in fpsStuffToBeDisable) o?.SetActive(!isEnable);
    }

    /// <summary>
    /// Starts the hold with true and breaks it off with false. Both ways clear the elapsed time and
    /// the keypad digits, so an interrupted plant begins again from zero.
    /// </summary>
    public void StartBombPlanting(bool isStartPlant)
    {
        currentTime = 0f;
        isPlant = isStartPlant;
        requiredTime = bombPlantTime;
        hands?.SetBool("startBombPlant", isStartPlant);
        eventsReceiver?.EmptyString();
    }

    public override void Update()
    {
        if (!isPlant) return;
        // Tested before this frame's time is added, and strictly: with 5 s required and frames of
        // 0.5 s, the tenth frame reaches 5.0, the eleventh 5.5, and the twelfth starts the
        // sequence.
        if (currentTime > requiredTime)
        {
            // Cleared first, so later frames return early and the sequence starts once per hold.
            isPlant = false;
            StartCoroutine(PlantSequence());
            return;
        }
        currentTime += Time.deltaTime;
        ui?.FillBombTimer(requiredTime, currentTime, currentTime);
    }

    IEnumerator PlantSequence()
    {
        var spot = gc?.triggerBombPoint;
        spot?.Bomb?.SetActive(false);
        spot?.bombCollider?.SetActive(true);
        // Read now because the next StartBombPlanting empties the receiver's string.
        plantedBombDigits = eventsReceiver?.GetBombDigits() ?? "";
        yield return Wait.Seconds(0.1f);

        hands?.SetTrigger("throwBomb");
        BombwithInAnimatedHands?.SetActive(false);
        ui?.EnableBombFiller(false);
        hands?.SetBool("startBombPlant", false);
        // The thrown bomb stands in for the spot's own until the sequence ends, 2.5 s later.
        if (justBomb is not null)
        {
            justBomb.SetActive(true);
            if (magicBomb is not null) justBomb.transform.position = magicBomb.transform.position;
        }
        if (justBombText is not null) justBombText.text = plantedBombDigits;
        yield return Wait.Seconds(1f);

        ui?.EnableBombHands(false);
        gc?.ShowBombPlantedUi();
        yield return Wait.Seconds(1.5f);

        BombwithInAnimatedHands?.SetActive(true);
        justBomb?.SetActive(false);
        SetBombPositionAndText();
    }

    /// <summary>
    /// Makes the spot's bomb the mission's planted bomb and tells the controllers. Without a
    /// controller or a current spot it does nothing.
    /// </summary>
    public void SetBombPositionAndText()
    {
        var g = gc ?? GameController.instance;
        var spot = g?.triggerBombPoint;
        if (g is null || spot is null) return;
        // Activated before the digits are written: enabling a PlantedBombBehaviour on it sets the
        // controller's plantedBombBehaviour, whose text is filled below.
        spot.Bomb?.SetActive(true);
        spot.bombCollider?.SetActive(false);
        // A spot takes one bomb: it no longer offers planting.
        if (spot.GetComponent<Collider>() is { isTrigger: true } area) area.enabled = false;
        // Must precede OfferRemoteDetonation, which shows no button unless a planted bomb exists.
        g.plantedBomb = spot.Bomb;
        g.bombReports.BombPlanted();
        Log.Debug("bomb Digit" + plantedBombDigits);
        if (g.plantedBombBehaviour?.showDigit is { } digits) digits.text = plantedBombDigits;
        g.levelHandler?.AlertAllEnemies();
        // A task level that asks for planted bombs counts each one.
        LevelController.instance?.UpdateBombPlantedStatus();
        g.OfferRemoteDetonation();
        // A null trigger keeps triggerBombPoint as it is; only the on-spot flag, the indicator and
        // the plant prompt are switched off.
        g.PlayerTrigger(null, false);
        foreach (var border in FindObjectsOfType<LevelBorder>()) border.SetLevelBorderOnBombPlant();
    }
}

/// A planted bomb: beeps, shows its code and, when the countdown ends, explodes.
public sealed class PlantedBombBehaviour : Behaviour, Platform.Combat.IDamageable
{
    public float bombExplosionTime = 15f;
    public Prefab? blastEffect;
    public TextMesh? showDigit;
    public AudioSource? audioSource;
    public AudioClip? beepSound, fastBeepSound;
    public float shakeCameraAmount = 10f;
    public float shakeCameraTime = 5f;
    /// <summary>
    /// Reach of OpenPath only; the blast's damage uses the controller's bombDamageRadius.
    /// </summary>
    public float sphereRadiusForBlast = 5f;
    public float sphereRadiusForDetection = 2f;

    /// <summary>
    /// The bomb enabled last becomes the one the controller's fast beep and countdown act on.
    /// </summary>
    public override void OnEnable()
    {
        PlayBeepSound(false);
        if (GameController.instance is { } gc) gc.plantedBombBehaviour = this;
    }

    public override void OnDisable()
    {
        if (showDigit is not null) showDigit.text = "Defused";
    }

    /// <summary>
    /// Restarts the loop with the chosen clip. Disarm disables the source, so a defused bomb stays
    /// silent here.
    /// </summary>
    public void PlayBeepSound(bool isFastBeep)
    {
        if (audioSource is null || !audioSource.enabled) return;
        audioSource.clip = isFastBeep ? fastBeepSound : beepSound;
        audioSource.loop = true;
        audioSource.Play();
    }

    public void BlastBomb()
    {
        var gc = GameController.instance;
        gc?.hud?.ShakeView(shakeCameraAmount, shakeCameraTime);
        if (blastEffect is not null) Instantiate(blastEffect, transform.position, Quaternion.Identity);
        if (gc is null) return;
        gc.isBombBlast = true;
        // Another bomb's blast leaves the marker of the bomb to defuse in place.
        if (ReferenceEquals(gc.bombToDefuse, gameObject)) gc.UnmarkBombToDefuse();
        // On a task level the blast only hurts: the tasks decide the outcome, and a blast that catches the player
        // ends the mission through the player's death.
        if (gc.hasTaskOutcome) gc.DamageOnPlayer(transform);
        else
        {
            // A player who is not a terrorist loses at once, and DamageOnPlayer is not called. For
            // a terrorist it is called, and its result decides: true within the damage radius
            // means a loss, false a win.
            bool gameOver = gc.playerType != PlayerType.Terrorist || gc.DamageOnPlayer(transform);
            // The end runs on the controller: this bomb is hidden right after.
            gc.StartCoroutine(EndAfterBlast(gc, gameOver));
        }
        gameObject.SetActive(false);
    }

    /// <summary>
    /// The 2 s wait outlasts the 0.25 s delay of the player's death from DamageOnPlayer.
    /// </summary>
    static IEnumerator EndAfterBlast(GameController gc, bool gameOver)
    {
        yield return Wait.Seconds(2f);
        if (gameOver) gc.setGameOver(gc.playerType == PlayerType.Terrorist ? GameOverCause.Killed : GameOverCause.BombWentOff);
        else gc.setMissionCompleted();
    }

    /// <summary>
    /// Reused by each OpenPath call, which handles at most 64 colliders.
    /// </summary>
    readonly Collider[] _near = new Collider[64];

    public void OpenPath()
    {
        int n = Physics.OverlapSphereNonAlloc(transform.position, sphereRadiusForBlast, _near);
        for (int i = 0; i < n; i++)
        {
            var c = _near[i];
            // Emptied so the buffer does not keep colliders referenced between calls.
            _near[i] = null!;
            if (c.Exists() && c.gameObject.CompareTag(Tags.Hurdle)) c.gameObject.SetActive(false);
        }
    }

    public void PlantBomd(Transform bombPosition)
    {
        gameObject.SetActive(true);
        transform.position = bombPosition.position;
    }

    public void BombPlantCode(string bombDigits)
    {
        if (showDigit is not null) showDigit.text = bombDigits;
    }

    // Shots do not set a bomb off; it only goes when its countdown ends.
    public bool canTakeDamage => false;
    public void TakeDamage(in Platform.Combat.DamageInfo damage) { }
}

/// A bomb pickup of a task level.
public sealed class BombCollisionController : Behaviour
{
    public override void OnCollisionEnter(Collision collision) => Touched(collision.gameObject);

    public override void OnTriggerEnter(Collider other) => Touched(other.gameObject);

    void Touched(GameObject other)
    {
        // The activeSelf test makes a pickup count once, even if a collision and a trigger both
        // report the touch.
        if (!other.CompareTag(Tags.Player) || !gameObject.activeSelf) return;
        transform.parent?.GetComponent<LevelController>()?.pickupBomb();
        gameObject.SetActive(false);
    }
}

/// An entry trigger of a task or hostage level.
public sealed class PlayerTriggerController : Behaviour
{
    public bool isHostageLevel;
    public bool isPlantBombLevel;
    public bool isSpecialTrigger;
    public GameObject[] enemiesToActivate = [];

    /// <summary>
    /// The flags are tested in order and the first one set wins: hostage, plant, special. With none
    /// set, the level is told that the player is in range. The controller must sit on the direct
    /// parent, or nothing happens.
    /// </summary>
    public override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag(Tags.Player)) return;
        var parent = transform.parent?.gameObject;
        if (parent is null) return;
        if (isHostageLevel) parent.GetComponent<HostageLevelController>()?.fireMolotove();
        else if (isPlantBombLevel) parent.GetComponent<LevelController>()?.enablePlantBomb();
        else if (isSpecialTrigger) parent.GetComponent<LevelController>()?.activateCertainEnemies(other.gameObject, enemiesToActivate);
        else parent.GetComponent<LevelController>()?.playerEnterInRange(other.gameObject);
    }
}
