/*
 * Runs the bomb carrier's cut scene as a coroutine that steps through currentState, while a follow
 * camera stands in for the player's view. Start takes the camera, the destination and the player's
 * objects from the GameController, then starts PlantBomb or DefuseBomb according to currentType.
 * Both routines share the walking helpers, the animator flags and the progress counter, and finish
 * by setting the state to None. ActivePlayer swaps the player's view for the scene's and back.
 * SkipToPlanted can cut the planting routine short, and has to leave the world as that routine
 * would have left it.
 */
using System.Collections;
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Rendering;
using BreachPoint.Mission;
using BreachPoint.Platform.Cameras;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Enemies;

/// The scripted enemy that carries the bomb for the other side: a terrorist bomber walks to the enemy bomb spot,
/// plants and runs back (then the first wave comes); a counter-terrorist bomber walks to a dead terrorist's bomb and
/// defuses it (then the mission is lost). The player watches through the follow camera.
public sealed class BomberEnemyAI : Behaviour
{
    /// <summary>
    /// A terrorist goes Standing, Pick (with pickBomb set), Run, Plant, Success, None; the defuser
    /// goes Standing, Run, Defuse, Success, None. A state the running routine does not handle ends
    /// that routine.
    /// </summary>
    public enum State { None = 0, Standing = 1, Pick = 2, Cary = 3, Run = 4, Plant = 5, Defuse = 6, Success = 7 }

    /// <summary>
    /// Read in Start to choose the routine, so it has to be set before then.
    /// </summary>
    public PlayerType currentType;
    public State currentState = State.Standing;
    public GameObject? handBomb;
    public GameObject? pickAndPlantBomb;
    public GameObject?[] playerDependency = new GameObject?[4];
    public Transform? enemyCameraTarget;
    /// <summary>
    /// Added to the agent's own stopping distance in Arrived: with 0.5 on the agent and 1 here, the
    /// bomber has arrived at 1.5 from the spot.
    /// </summary>
    public float stoppingDistance = 1f;
    public GameObject? enemyCamera;
    public SmoothFollow? cameraFollow;
    public Animator? anim;
    public NavMeshAgent? agent;
    public Vector3 startPoint;
    public Quaternion rotation = Quaternion.Identity;
    public Prefab? blastBomb;
    public Transform? bombPlantingSpot;
    public bool pickBomb;
    /// <summary>
    /// Measured in progress units, not seconds: at 0.05 a tick, 10 takes 200 ticks, about 3.3
    /// seconds at 60 ticks a second. bombDefuseTime counts the same way.
    /// </summary>
    public float bombPlantTime = 10f;
    public float bombProgressTime;
    public GameObject? defuseKit;
    public GameObject? plantedBomb;
    public float bombDefuseTime = 10f;

    public const string pickString = "Pick", runString = "Run", plantString = "Plant", defuseString = "Defuse";

    /// Progress of planting or defusing per tick of 1/60 s.
    public const float ProgressStep = 0.05f;

    /// Scale of the bomb a terrorist bomber leaves, whatever its template's own.
    public const float PlantedBombScale = 0.3f;

    GameController? gc => GameController.instance;

    /// <summary>
    /// Update ignores keys until a later frame than this one, so the key press that was down as the
    /// bomber started cannot also skip its scene.
    /// </summary>
    int _startFrame;

    public override void Start()
    {
        _startFrame = Time.frameCount;
        anim = GetComponent<Animator>();
        agent = GetComponent<NavMeshAgent>();
        startPoint = transform.position;
        var g = gc;
        if (g?.plantBomb is { } plant)
        {
            // Without a controller or its plantBomb, the camera, spot and player objects keep the
            // values already set on this component.
            enemyCamera = g.bomberEnemyCam;
            bombPlantingSpot = g.bomberDestination;
            cameraFollow = enemyCamera?.GetComponent<SmoothFollow>();
            cameraFollow?.SetTarget(enemyCameraTarget);
            var stuff = plant.fpsStuffToBeDisable;
            // The array only grows; when it is longer than the controller's list, the entries past
            // the list's end stay and are switched by ActivePlayer too.
            if (playerDependency.Length < stuff.Length) playerDependency = new GameObject?[stuff.Length];
            for (int i = 0; i < stuff.Length; i++) playerDependency[i] = stuff[i];
        }
        if (currentType == PlayerType.Terrorist) StartCoroutine(PlantBomb());
        else
        {
            // Taken once here: if the controller's bomb changes later, the wires and the disarming
            // still use this one.
            plantedBomb = g?.plantedBomb;
            StartCoroutine(DefuseBomb());
        }
    }

    /// Enter, Space or the pad's South skip the terrorist bomber's scene to its end (Esc still pauses; a pause menu
    /// takes the keys).
    public override void Update()
    {
        if (currentType != PlayerType.Terrorist || currentState is State.None or State.Success || Time.frameCount <= _startFrame) return;
        if (!Input.GetKeyDown(Key.Enter) && !Input.GetKeyDown(Key.Space) && !Input.GetPadButtonDown(PadButton.South)) return;
        if (!ScreenStack.For(Runtime.Current).gameplayInput) return;
        SkipToPlanted();
    }

    /// The scene's end state at once: the bomb planted at the bomber's spot with its countdown running, the player
    /// back in play and the first wave on its way; the bomber is gone.
    public void SkipToPlanted()
    {
        if (currentType != PlayerType.Terrorist || currentState is State.None or State.Success) return;
        // The routine must stop first, or it could resume from a wait and plant a second bomb.
        // Success is refused above for the same reason: the bomb is already down by then.
        StopAllCoroutines();
        Halt();
        // OnPlantedBomb takes its pose from the bomber or its carried model, so the bomber moves
        // first. The carried model may sit off the spot, which is why the bomb itself is moved
        // onto it afterwards.
        if (bombPlantingSpot is not null) transform.position = bombPlantingSpot.position;
        IdleAnimation();
        OnPlantedBomb();
        if (bombPlantingSpot is not null && gc?.plantedBomb is { } bomb) bomb.transform.position = bombPlantingSpot.position;
        bombPlantingSpot?.gameObject.SetActive(false);
        currentState = State.None;
        ActivePlayer(true);
        gc?.levelHandler?.ShowEnemyWave();
        Destroy(gameObject);
    }

    // A path that ends short of the spot (no way there) never arrives.
    bool Arrived() => agent is { enabled: true, hasPath: true, pathStatus: NavPathStatus.Complete } a
        && a.remainingDistance <= a.stoppingDistance + stoppingDistance;

    /// <summary>
    /// Enables the agent before giving it orders, because Halt leaves it disabled; the run back
    /// after planting depends on this.
    /// </summary>
    void GoTo(Vector3 where)
    {
        if (agent is null) return;
        agent.enabled = true;
        agent.isStopped = false;
        agent.SetDestination(where);
    }

    /// <summary>
    /// With the agent disabled, Arrived answers false until the next GoTo.
    /// </summary>
    void Halt()
    {
        if (agent is null) return;
        agent.isStopped = true;
        agent.enabled = false;
    }

    void SetCrosshair(bool on)
    {
        if (gc?.playerCharacter is { } p) p.crosshair = on;
    }

    /// <summary>
    /// Changes only the local yaw, in degrees; pitch and roll stay as they were.
    /// </summary>
    void TurnCameraTarget(float yaw)
    {
        if (enemyCameraTarget is null) return;
        var e = enemyCameraTarget.localEulerAngles;
        enemyCameraTarget.localEulerAngles = new Vector3(e.X, yaw, e.Z);
    }

    // ---- the routines ----

    public IEnumerator PlantBomb()
    {
        // Each pass handles the current state once, then waits a frame and adds that frame's ticks
        // to due, which only Progress spends.
        var ticks = new TickClock();
        int due = 0;
        while (true)
        {
            switch (currentState)
            {
                case State.Standing:
                    SetCrosshair(false);
                    yield return Wait.Seconds(1f);
                    ActivePlayer(false);
                    if (pickBomb)
                    {
                        PickAndPlantBombActive();
                        PickAnimation();
                        yield return Wait.Seconds(2f);
                        currentState = State.Pick;
                    }
                    else
                    {
                        HandBombActive();
                        if (bombPlantingSpot is not null) GoTo(bombPlantingSpot.position);
                        RunAnimation();
                        currentState = State.Run;
                    }
                    break;
                case State.Pick:
                    if (bombPlantingSpot is not null) GoTo(bombPlantingSpot.position);
                    RunAnimation();
                    currentState = State.Run;
                    break;
                case State.Run:
                    if (Arrived())
                    {
                        Halt();
                        PlantAnimation();
                        yield return Wait.Seconds(2f);
                        currentState = State.Plant;
                        TurnCameraTarget(270f);
                        // Ticks also pile up during the walk, so both are reset here. A 5 second
                        // walk would otherwise leave about 300 due, more than the 200 a total of
                        // 10 needs, and the planting would finish in a single frame. Starting at 1
                        // makes the first step certain.
                        ticks = new TickClock();
                        due = 1;
                    }
                    break;
                case State.Plant:
                    if (Progress(ref due, bombPlantTime))
                    {
                        OnPlantedBomb();
                        IdleAnimation();
                        bombPlantingSpot?.gameObject.SetActive(false);
                        currentState = State.Success;
                    }
                    break;
                case State.Success:
                    // RunAnimation does not clear the plant flag; the IdleAnimation call at the
                    // end of Plant has done that.
                    RunAnimation();
                    GoTo(startPoint);
                    // The bomber is removed after one second of running, whether or not it has
                    // reached startPoint.
                    yield return Wait.Seconds(1f);
                    ActivePlayer(true);
                    gc?.levelHandler?.ShowEnemyWave();
                    currentState = State.None;
                    Destroy(gameObject);
                    yield break;
            }
            // Standing has moved on by now, so this ends the routine when currentState held a
            // value it has no case for, such as None.
            if (currentState is not (State.Pick or State.Run or State.Plant or State.Success)) yield break;
            yield return null;
            due += ticks.Take(Time.deltaTime);
        }
    }

    public IEnumerator DefuseBomb()
    {
        var ticks = new TickClock();
        int due = 0;
        while (true)
        {
            switch (currentState)
            {
                case State.Standing:
                    SetCrosshair(false);
                    ActiveDefuseKit(false);
                    gc?.levelHandler?.NormalAllEnemies();
                    yield return Wait.Seconds(1f);
                    ActivePlayer(false);
                    // The defuser also walks to bombPlantingSpot; plantedBomb serves for the wires
                    // and the disarming.
                    if (bombPlantingSpot is not null)
                    {
                        GoTo(bombPlantingSpot.position);
                        var to = bombPlantingSpot.position - transform.position;
                        to.Y = 0f;
                        // The heading is flattened so the bomber stays upright, and skipped within
                        // about 0.001 of the spot, where normalising a zero vector would give no
                        // valid direction.
                        if (to.LengthSquared() > 1e-6f) rotation = Quat.LookRotation(Vector3.Normalize(to));
                    }
                    RunAnimation();
                    currentState = State.Run;
                    break;
                case State.Run:
                    // Closes a share of the remaining turn each frame, 1/30 of it at 60 frames a
                    // second; the clamp stops a frame longer than half a second from overshooting.
                    transform.rotation = Quaternion.Slerp(transform.rotation, rotation, Mathf.Clamp01(2f * Time.deltaTime));
                    if (Arrived())
                    {
                        Halt();
                        DefuseAnimation();
                        currentState = State.Defuse;
                        ActiveDefuseKit(true);
                        TurnCameraTarget(-60f);
                        // The state already reads Defuse during this wait, but progress starts
                        // only after it, with a fresh clock.
                        yield return Wait.Seconds(1f);
                        DrawDefuseWires();
                        ticks = new TickClock();
                        due = 1;
                    }
                    break;
                case State.Defuse:
                    if (Progress(ref due, bombDefuseTime))
                    {
                        OnDefuseBomb();
                        IdleAnimation();
                        currentState = State.Success;
                    }
                    break;
                case State.Success:
                    yield return Wait.Seconds(1f);
                    // Unlike the planting scene, this one neither hands the view back nor destroys
                    // the bomber; it ends in game over.
                    gc?.setGameOver(GameOverCause.BombDefused);
                    currentState = State.None;
                    yield break;
            }
            if (currentState is not (State.Pick or State.Run or State.Defuse or State.Success)) yield break;
            yield return null;
            due += ticks.Take(Time.deltaTime);
        }
    }

    /// Adds the steps due; true once the progress reaches the total.
    bool Progress(ref int due, float total)
    {
        // One step per tick due, so a slow frame catches up: 3 ticks due add 0.15. The caller's
        // due is back at 0 on either result, and ticks left over at completion are dropped.
        for (; due > 0; due--)
        {
            _progressTicks++;
            bombProgressTime = _progressTicks * ProgressStep;
            gc?.hud?.ShowFiller(bombProgressTime / total);
            // Worked out from the tick count in double, with a small tolerance, so that rounding
            // cannot cost an extra tick.
            if (_progressTicks * (double)ProgressStep >= total - 1e-6)
            {
                due = 0;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whole ticks are counted and multiplied, rather than adding 0.05 repeatedly, so rounding
    /// errors do not build up.
    /// </summary>
    int _progressTicks;

    /// <summary>
    /// Draws a line from each kit child that has a LineRenderer to the bomb. The points are set
    /// once and do not follow later movement; without a bomb the second point is left as it was.
    /// </summary>
    void DrawDefuseWires()
    {
        if (defuseKit is null) return;
        var kit = defuseKit.transform;
        for (int i = 0; i < kit.childCount; i++)
        {
            var child = kit.GetChild(i);
            if (child.GetComponent<LineRenderer>() is not { } line) continue;
            line.positionCount = 2;
            line.SetPosition(0, child.position);
            if (plantedBomb.Exists()) line.SetPosition(1, plantedBomb!.transform.position);
        }
    }

    // ---- views ----

    public void ActivePlayer(bool isEnable)
    {
        // The enemy camera is always switched opposite to the player's HUD and objects, so one
        // call changes the whole view; empty slots are skipped.
        var g = gc;
        SetCrosshair(isEnable);
        enemyCamera?.SetActive(!isEnable);
        g?.hud?.hudParent?.SetActive(isEnable);
        // The terrorist bomber's scene says how to skip it.
        g?.hud?.skipSceneHint?.SetActive(!isEnable && currentType == PlayerType.Terrorist);
        foreach (var o in playerDependency) o?.SetActive(isEnable);
    }

    // ---- animation ----

    bool Get(string name) => anim is not null && anim.GetBool(name);

    void Set(string name, bool value) => anim?.SetBool(name, value);

    public void RunAnimation()
    {
        if (Get(runString)) return;
        Set(runString, true);
        Set(pickString, false);
    }

    public void PickAnimation()
    {
        if (Get(pickString)) return;
        Set(runString, false);
        Set(pickString, true);
    }

    public void PlantAnimation()
    {
        if (Get(plantString)) return;
        Set(runString, false);
        Set(pickString, false);
        Set(plantString, true);
    }

    public void DefuseAnimation()
    {
        if (Get(defuseString)) return;
        Set(runString, false);
        Set(pickString, false);
        Set(defuseString, true);
    }

    /// <summary>
    /// Clears all four flags, which the other animation methods do not, so call it between planting
    /// or defusing and the next animation.
    /// </summary>
    public void IdleAnimation()
    {
        Set(runString, false);
        Set(pickString, false);
        Set(plantString, false);
        Set(defuseString, false);
    }

    // ---- the bomb ----

    public void PickAndPlantBombActive()
    {
        pickAndPlantBomb?.SetActive(true);
        handBomb?.SetActive(false);
    }

    public void HandBombActive()
    {
        handBomb?.SetActive(true);
        pickAndPlantBomb?.SetActive(false);
    }

    public void OnPlantedBomb()
    {
        handBomb?.SetActive(false);
        pickAndPlantBomb?.SetActive(false);
        var g = gc;
        if (blastBomb is null) return;
        // The carried model was just hidden, but its transform still gives the pose; without one
        // the bomber's own is used. The bomb goes under the bomber's parent, so it survives when
        // the bomber is destroyed.
        var pose = pickAndPlantBomb?.transform ?? transform;
        var bomb = blastBomb.Instantiate(pose.position, pose.rotation, transform.parent);
        bomb.transform.localScale = new Vector3(PlantedBombScale, PlantedBombScale, PlantedBombScale);
        g?.hud?.showBombTimer();
        g?.hud?.ShowHintsPopUp("Bomb Planted", "Bomb Has been Planted");
        if (g is null) return;
        // Hands the bomb to the controller; SkipToPlanted reads gc.plantedBomb straight after this
        // method to place it.
        g.MarkBombToDefuse(bomb);
        g.bombReports.BombPlanted();
    }

    public void OnDefuseBomb()
    {
        ActiveDefuseKit(false);
        var g = gc;
        g?.hud?.ShowHintsPopUp("Bomb Defused", "Bomb Has been Defuse Counter Terrorist Wins");
        if (g is null) return;
        g.isBombDefuse = true;
        if (g.hud?.timerObj is { } timer)
        {
            if (timer.GetComponent<TimerController>() is { } t) t.isCalculateTime = true;
            timer.SetActive(false);
        }
        // The bomb may have been destroyed since Start stored it, so its existence is checked
        // before disarming.
        if (plantedBomb.Exists()) GameController.Disarm(plantedBomb!);
    }

    public void ActiveDefuseKit(bool isActive) => defuseKit?.SetActive(isActive);
}
