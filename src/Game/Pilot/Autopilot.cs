using BreachPoint.Engine;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.Cover;
using BreachPoint.Platform.FirstPerson;
using UltimateAIPack;

namespace BreachPoint.Pilot;

/// A small scripted player for the whole mission, through the keyboard as a person plays: Enter confirms the
/// briefing, W walks along the level's navigation (the view turned towards the next corner), the main gun's key
/// draws it, F fires at a soldier in sight, E plants on a bomb spot (held in the planting view) or defuses a bomb
/// in reach. On task levels it works through the task list: bombs on free spots, kills by head-shot, with the gun
/// the task names, by grenade (G, then F, lobbed at the enemy); on the hostage level it walks into the hall and
/// shoots a water pipe. With <see cref="detonateFrom"/> set, it sets the bombs off by remote (X) once it is offered,
/// from at least that far away. Call <see cref="Step"/> once a frame.
public sealed partial class Autopilot
{
    readonly Runtime _runtime;
    readonly NavPath _path = new();
    bool _planted, _planting, _defuseHeld, _fireKeyHeld;
    int _repath;

    public Autopilot(Runtime runtime) => _runtime = runtime;

    GameController gc => GameController.instance!;
    FpsRig rig => gc.kit!;
    InputState input => _runtime.input;

    public string phase { get; private set; } = "briefing";

    /// When set: once the DETONATE button is offered, walk back towards the start until the planted bomb is this
    /// many metres away, then press X.
    public float? detonateFrom;

    /// When set (terrorist side): once the bomb is planted, walk back out of its blast towards the start and hold
    /// there, shooting what comes in sight instead of hunting the soldiers down, until the blast or the last kill.
    public bool holdAfterPlant;

    /// Does one frame of playing.
    public void Step()
    {
        var ui = gc.ui!;
        _fireKeyHeld = input.GetKey(Key.F);
        Release();
        if (gc.isGameComplete || gc.isGameOver || !rig.player.isAlive) { phase = "ended"; return; }
        if (ui.flashBangInstructionPopup is { activeInHierarchy: true })
        {
            phase = "flash-bang lesson";
            if (Time.frameCount % 2 == 0) input.SetKey(Key.Enter, true);
            return;
        }
        if (ui.levelStartParent is { activeInHierarchy: true })
        {
            phase = "start panel";
            if (ui.startMissionBtn is { activeInHierarchy: true } && Time.frameCount % 2 == 0) input.SetKey(Key.Enter, true);
            return;
        }
        if (ui.levelStartPanel is { activeInHierarchy: true })
        {
            phase = "briefing";
            if (ui.okMsgButton is { gameObject.activeInHierarchy: true } && Time.frameCount % 2 == 0) input.SetKey(Key.Enter, true);
            return;
        }
        if (ui.bombHUD is { activeInHierarchy: true })
        {
            phase = "planting";
            input.SetKey(Key.E, !_planted);
            return;
        }
        if (gc.levelHandler is null)
        {
            if (ui.inTransition) return;
            if (level.GetComponent<HostageLevelController>() is { } hostage) Hostage(hostage);
            else if (ui.hudParent is { activeInHierarchy: true }) Tasks();
            return;
        }
        if (ui.inTransition || ui.hudParent is not { activeInHierarchy: true }) return;   // the bomber's camera, a fade

        int big = GlobalVariables.BigGunId;
        if (rig.inventory.currentWeapon != big && Time.frameCount % 20 == 0) input.SetKey(Key.Alpha0 + big, true);

        if (gc.playerType == PlayerType.Terrorist) Terrorist();
        else CounterTerrorist();
    }

    void Terrorist()
    {
        if (gc.plantedBomb is not null) _planted = true;
        if (!_planted)
        {
            var spot = ((KS.LevelHandler)gc.levelHandler!).playerBombCollider!.transform.GetChild(0);
            // The bomb first: only a soldier close by is worth stopping for.
            if (Shoot(maxDistance: 8f)) return;
            phase = "to the bomb spot";
            if (gc.playerOnBombSpot)
            {
                if (!_planting && Time.frameCount % 10 == 0)
                {
                    input.SetKey(Key.E, true);
                    _planting = true;
                }
                return;
            }
            WalkTo(spot.position);
            return;
        }
        if (Shoot()) return;
        if (holdAfterPlant)
        {
            phase = "holding the bomb";
            // Out of the blast's reach, on the line from the bomb towards the start.
            if (gc.plantedBomb is { } bomb && level.transform.Find("PlayerStart") is { } start)
            {
                var away = Flat(start.position - bomb.transform.position);
                var at = bomb.transform.position + Vector3.Normalize(away) * (gc.bombDamageRadius + 4f);
                WalkTo(at, stopAt: 1f);
            }
            return;
        }
        phase = "hunting";
        if (Nearest() is { } enemy) WalkTo(enemy.transform.position, stopAt: 1.5f);
    }

    void CounterTerrorist()
    {
        var bomb = gc.plantedBomb;
        if (bomb is null || !bomb.CompareTag(Tags.Bomb))
        {
            Shoot();
            phase = "waiting for the bomb";
            return;
        }
        var at = bomb.transform.position;
        float d = Flat(at - rig.transform.position).Length();
        if (d > 1.6f)
        {
            phase = "to the bomb";
            WalkTo(at, stopAt: 1.4f);
            return;
        }
        phase = "defusing";
        LookAt(bomb.GetComponent<Collider>() is { } c ? c.bounds.center : at);
        // The kit must see the bomb in reach before the hold counts; a hold that did not take is let go once.
        bool press = gc.CanDefuseBomb && !(_defuseHeld && !gc.isDefusing);
        input.SetKey(Key.E, press);
        _defuseHeld = press;
    }

    // ---- shooting ----

    UltimateAI? Nearest()
    {
        UltimateAI? best = null;
        float bestD = float.MaxValue;
        foreach (var ai in ((KS.LevelHandler)gc.levelHandler!).enemiesUltimateAI)
        {
            if (!ai.Exists() || ai.GetComponent<CharacterHealth>() is not { isDead: false }) continue;
            float d = Vector3.DistanceSquared(ai.transform.position, rig.transform.position);
            if (d < bestD) { bestD = d; best = ai; }
        }
        return best;
    }

    /// Aims at the nearest soldier whose body is in sight and fires; false when none is.
    bool Shoot(float maxDistance = 60f)
    {
        var eye = rig.cameraPivot.position;
        UltimateAI? target = null;
        Vector3 aim = default;
        float best = float.MaxValue;
        foreach (var ai in ((KS.LevelHandler)gc.levelHandler!).enemiesUltimateAI)
        {
            if (!ai.Exists() || ai.GetComponent<CharacterHealth>() is not { isDead: false }) continue;
            foreach (var limb in ai.GetComponentsInChildren<Collider>())
            {
                if (!limb.gameObject.CompareTag(Tags.EnemyBody) && !limb.gameObject.CompareTag(Tags.EnemyHead)) continue;
                var p = limb.bounds.center;
                var dir = p - eye;
                float dist = dir.Length();
                if (dist > maxDistance || dist >= best) continue;
                dir /= dist;
                if (!InSight(eye, dir, dist, out var hit) || !ReferenceEquals(hit.collider!.GetComponentInParent<UltimateAI>(), ai)) continue;
                best = dist;
                target = ai;
                aim = p;
                break;
            }
        }
        if (target is null) return false;
        phase = "shooting";
        LookAt(aim);
        Fire(true);
        if (rig.inventory.WeaponAt(rig.inventory.currentWeapon) is { bulletsLeft: 0, isReloading: false }) input.SetKey(Key.R, true);
        return true;
    }

    /// What a shot from the eye along the direction would hit first within the distance: the gun's own ray, which
    /// passes the player's colliders and nothing else (a wall right in front of the face blocks it).
    bool InSight(Vector3 eye, Vector3 dir, float distance, out RaycastHit hit) => rig.shooter.NearestHit(eye, dir, distance, out hit) && hit.collider is not null;

    /// Holds F to fire. Like the fire button, F fires on a press: a hold that goes on from the press that threw a
    /// grenade or a flash-bang (or from before the gun was stopped) fires nothing, so it is let go for a frame first.
    void Fire(bool hold)
    {
        if (hold && _fireKeyHeld && !rig.input.fireHold) hold = false;
        input.SetKey(Key.F, hold);
    }

    // ---- moving ----

    void WalkTo(Vector3 target, float stopAt = 0.3f)
    {
        var pos = rig.transform.position;
        if (Flat(target - pos).Length() <= stopAt) return;
        if (_repath-- <= 0 || _path.cornerCount == 0)
        {
            _repath = 30;
            if (!Navigation.CalculatePath(pos, target, _path)) _path.Clear();
        }
        var next = target;
        var corners = _path.corners;
        for (int i = 0; i < corners.Length; i++)
            if (Flat(corners[i] - pos).Length() > 0.5f) { next = corners[i]; break; }
        var to = Flat(next - pos);
        if (to.LengthSquared() < 1e-4f) return;
        rig.controller.SetLook(MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg, 0f);
        input.SetKey(Key.W, true);
    }

    /// Turns the view onto the point, holding it down against the gun's kick as a player pulls the mouse.
    void LookAt(Vector3 point)
    {
        var d = point - rig.cameraPivot.position;
        float yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        float pitch = -MathF.Atan2(d.Y, Flat(d).Length()) * Mathf.Rad2Deg;
        rig.controller.SetLook(yaw, pitch + rig.controller.recoil);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    void Release()
    {
        foreach (var k in Keys) input.SetKey(k, false);
        input.SetMouseButton(MouseButton.Right, false);
    }

    static readonly Key[] Keys = [Key.Enter, Key.W, Key.E, Key.F, Key.G, Key.V, Key.R, Key.X, Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8];
}
