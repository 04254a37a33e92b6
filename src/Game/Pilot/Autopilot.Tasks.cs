using BreachPoint.Engine;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;

namespace BreachPoint.Pilot;

/// The task and hostage levels.
public sealed partial class Autopilot
{
    GameObject level => gc.levels[GlobalVariables.currentLevelNumber - 1]!;
    LevelController tasks => level.GetComponent<LevelController>()!;

    int _grenadeWait;
    bool _grenadeOut;

    /// The living enemies of the level: what is placed under its enemies group and can still be hurt.
    List<GameObject> Enemies()
    {
        var list = new List<GameObject>();
        var group = level.transform.Find("Enemies");
        if (group is null) return list;
        for (int i = 0; i < group.childCount; i++)
        {
            var e = group.GetChild(i).gameObject;
            if (!e.activeInHierarchy) continue;
            foreach (var c in e.GetComponentsInChildren<Collider>())
                if (IsPart(c) && Damage.ReceiverOf(c) is { canTakeDamage: true })
                {
                    list.Add(e);
                    break;
                }
        }
        return list;
    }

    static bool IsPart(Collider c) => c.enabled && (c.gameObject.CompareTag(Tags.Head) || c.gameObject.CompareTag(Tags.Body) || c.gameObject.CompareTag(Tags.Legs));

    void Tasks()
    {
        if (Detonate()) return;
        var t = tasks;
        bool needHeads = t.isHeadShotKill && t.KilledByHeadShots < t.headShotCount;
        bool needGun = t.isSpecialGunKill && t.specialGunKilled < t.specialGunCount;
        bool needGrenade = t.isKillWithGrenade && t.killedWithGrenade < t.grenadeKillCount;
        int weapon = needGun ? t.SpecialGunId : GlobalVariables.BigGunId;
        if (_grenadeWait > 0)
        {
            _grenadeWait--;
            phase = "waiting for the grenade";
            return;
        }
        if (rig.inventory.currentWeapon != weapon && !gc.isGrenadeSelected && Time.frameCount % 20 == 0) input.SetKey(Key.Alpha0 + weapon, true);

        var enemies = Enemies();
        if (FlashBang()) return;
        bool bombsLeft = t.isBombPlant && t.plantedBombCount < t.totalLevelBombs;
        if (needGrenade && gc.grenadeCount > 0 && Lob(enemies)) return;
        // On the way to the bombs it fights back.
        if (Engage(enemies, needHeads, bombsLeft ? 25f : 60f, needGrenade)) return;
        if (bombsLeft && FreeSpot() is { } spot)
        {
            phase = "to a bomb spot";
            if (gc.playerOnBombSpot)
            {
                if (!_planting && Time.frameCount % 10 == 0)
                {
                    input.SetKey(Key.E, true);
                    _planting = true;
                }
                return;
            }
            _planting = false;
            WalkTo(spot.position);
            return;
        }
        phase = "hunting";
        if (_hunted is not { activeInHierarchy: true } || !enemies.Contains(_hunted) || _rehunt-- <= 0)
        {
            _hunted = Hunted(enemies);
            _rehunt = 30;
        }
        if (_hunted is not null) WalkTo(_hunted.transform.position, stopAt: needGrenade ? 8f : 3f);
    }

    /// Sets the bombs off by remote from <see cref="detonateFrom"/> once the button is offered.
    bool Detonate()
    {
        if (detonateFrom is not { } safe || gc.ui!.detonateButton is not { activeInHierarchy: true } || gc.plantedBomb is not { } bomb) return false;
        if (Vector3.Distance(rig.transform.position, bomb.transform.position) < safe)
        {
            phase = "clearing the bomb";
            var start = level.transform.Find("PlayerStart");
            WalkTo(start?.position ?? rig.transform.position - rig.transform.forward * 10f, stopAt: 0f);
            return true;
        }
        phase = "detonating";
        if (Time.frameCount % 2 == 0) input.SetKey(Key.X, true);
        return true;
    }

    GameObject? _hunted;
    int _rehunt;
    readonly NavPath _huntPath = new();

    /// The nearest enemy that can be walked to; one out of reach (on a roof) is shot from wherever it comes in
    /// sight, so it is made for only when no other is left.
    GameObject? Hunted(List<GameObject> enemies)
    {
        var pos = rig.transform.position;
        GameObject? nearest = null, reachable = null;
        float best = float.MaxValue, bestReachable = float.MaxValue;
        foreach (var e in enemies)
        {
            float d = Vector3.DistanceSquared(e.transform.position, pos);
            if (d < best) { best = d; nearest = e; }
            if (d < bestReachable && Navigation.CalculatePath(pos, e.transform.position, _huntPath) && _huntPath.status == NavPathStatus.Complete)
            {
                bestReachable = d;
                reachable = e;
            }
        }
        return reachable ?? nearest;
    }

    int _flashWait;
    /// Seconds from the throw to the blinding.
    const float FlashDelay = 2f;
    bool _flashOut;

    /// Once the scripted terrorists are alerted and none is blinded, a flash-bang (V, then F) over them.
    bool FlashBang()
    {
        if (_flashWait > 0) { _flashWait--; return false; }
        if (gc.flashCount <= 0 || gc.ui!.uiWeapons.flash is not { activeInHierarchy: true } && !gc.isGrenadeSelected) return false;
        var terrorists = level.GetComponentsInChildren<BreachPoint.Enemies.TerroristController>().Where(t => t.canTakeDamage).ToList();
        // One near that sees clearly, or will again before a flash-bang thrown now goes off, is enough for the next.
        if (!terrorists.Any(t => (!t.isFlashed || t.flashTime < FlashDelay + 0.3f) && Vector3.Distance(t.transform.position, rig.transform.position) < 32f)) return false;
        phase = "flash-bang";
        rig.controller.SetLook(rig.controller.yaw, -20f);
        if (!gc.isGrenadeSelected || !GlobalVariables.isFlashSelected)
        {
            if (Time.frameCount % 4 == 0) input.SetKey(Key.V, true);
            _flashOut = false;
            return true;
        }
        if (!_flashOut && Time.frameCount % 4 == 0)
        {
            input.SetKey(Key.F, true);
            _flashOut = true;
            _flashWait = 60 * 2;
        }
        return true;
    }

    /// A bomb spot still free, the nearest first.
    Transform? FreeSpot()
    {
        var spots = level.transform.Find("PlayerBombSpots");
        if (spots is null) return null;
        Transform? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < spots.childCount; i++)
        {
            var s = spots.GetChild(i);
            if (s.GetComponent<Collider>() is not { enabled: true }) continue;
            float d = Vector3.DistanceSquared(s.position, rig.transform.position);
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }

    /// Aims at the nearest enemy part in sight (the head while head-shots are wanted) and fires.
    bool Engage(List<GameObject> enemies, bool heads, float maxDistance, bool spareOne)
    {
        var eye = rig.cameraPivot.position;
        Vector3 aim = default;
        float best = float.MaxValue;
        bool found = false;
        // While grenade kills are owed, the last kills the task asks for are left to the grenade.
        var t = tasks;
        if (spareOne && t.totalEnemiesCount - t.killedEnemies <= t.grenadeKillCount - t.killedWithGrenade) return false;
        // Heads only while head-shots are wanted; otherwise the body, the bigger mark, before a head.
        bool bodyFound = false;
        foreach (var e in enemies)
            foreach (var c in e.GetComponentsInChildren<Collider>())
            {
                if (!IsPart(c)) continue;
                bool head = c.gameObject.CompareTag(Tags.Head);
                if (heads && !head) continue;
                if (!heads && head && bodyFound) continue;
                var p = c.bounds.center;
                var dir = p - eye;
                float dist = dir.Length();
                if (dist > maxDistance || (dist >= best && (heads || head || bodyFound))) continue;
                dir /= dist;
                if (!InSight(eye, dir, dist, out var hit) || !hit.collider!.transform.IsChildOf(e.transform)) continue;
                best = dist;
                aim = p;
                found = true;
                if (!heads && !head) bodyFound = true;
            }
        if (!found) return false;
        phase = heads ? "head-shot" : "shooting";
        LookAt(aim);
        // A far mark is taken through the zoom, where the gun scatters less.
        if (best > ZoomBeyond) input.SetMouseButton(MouseButton.Right, true);
        Fire(Time.frameCount % 2 == 0 || rig.inventory.currentWeapon >= 4);
        if (rig.inventory.WeaponAt(rig.inventory.currentWeapon) is { bulletsLeft: 0, isReloading: false }) input.SetKey(Key.R, true);
        return true;
    }

    const float ZoomBeyond = 14f;

    /// Lobs a grenade at an enemy in sight 6 to 11 m away: G selects it, F throws along the view.
    bool Lob(List<GameObject> enemies)
    {
        var eye = rig.cameraPivot.position;
        foreach (var e in enemies)
        {
            var at = e.transform.position;
            float d = Flat(at - eye).Length();
            if (d < 6f || d > 11f) continue;
            var dir = Vector3.Normalize(at + Vector3.UnitY - eye);
            if (Physics.Raycast(eye + dir * 0.6f, dir, out var hit, d) && hit.collider is not null && !hit.collider.transform.IsChildOf(e.transform)) continue;
            phase = "grenade " + gc.grenadeCount;
            // A low throw: it lands just short of the enemy and rolls on.
            var to = Flat(at - eye);
            float yaw = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
            rig.controller.SetLook(yaw, LobPitch(d));
            if (!gc.isGrenadeSelected)
            {
                if (Time.frameCount % 4 == 0) input.SetKey(Key.G, true);
                _grenadeOut = false;
                return true;
            }
            if (!_grenadeOut && Time.frameCount % 4 == 0)
            {
                input.SetKey(Key.F, true);
                _grenadeOut = true;
                _grenadeWait = 200;
            }
            return true;
        }
        return false;
    }

    /// Pitch (down positive) of a throw that lands about the distance away.
    static float LobPitch(float distance) => Mathf.Clamp(24f - distance * 2.6f, -10f, 12f);

    // ---- the hostage level ----

    void Hostage(HostageLevelController h)
    {
        if (!h.molotovFired)
        {
            phase = "into the hall";
            var trigger = level.GetComponentInChildren<PlayerTriggerController>()!;
            WalkTo(trigger.transform.position, stopAt: 0.2f);
            return;
        }
        if (h.isRescued) { phase = "rescue"; return; }
        // The countdown shows once the fires burn: then a pipe is shot.
        if (gc.ui!.timerObj is not { activeInHierarchy: true }) { phase = "fire"; return; }
        phase = "shooting a pipe";
        var pipe = h.breakablePipObjs.FirstOrDefault(p => p.Exists() && p.activeInHierarchy);
        if (pipe is null) return;
        LookAt(pipe.transform.position);
        if (rig.inventory.currentWeapon != 1 && Time.frameCount % 20 == 0) input.SetKey(Key.Alpha1, true);
        Fire(Time.frameCount % 2 == 0);
    }
}
