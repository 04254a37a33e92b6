/*
 * Handles a scripted enemy's shooting and what is done to it. Shooting counts time towards the
 * next shot, then aims at the player, adds spread and takes a bullet from the pool or makes a new
 * one. TakeDamage hands a hit to damageHit, which lowers the health, alerts the other scripted
 * enemies and, on the fatal hit, stores the direction and the attacker's position before reporting
 * the kill and calling Die. Die reads those two fields to push the ragdoll that takes the enemy's
 * place.
 */
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Enemies;

/// A scripted enemy's shots, alerts, flash-bang blinding, hits and death.
public sealed partial class TerroristController
{
    // ---- firing ----

    /// Where the shots come from when the level pools them (else each is a new bullet).
    public ObjectPool? bulletPool;
    /// <summary>
    /// A negative index means no pool, even if bulletPool is set.
    /// </summary>
    public int bulletPoolIndex = -1;

    void Shooting()
    {
        bulletTime += Time.deltaTime;
        // The time must pass fireRate, not merely reach it; it then restarts from 0 and the
        // surplus is dropped.
        if (bulletTime <= fireRate) return;
        bulletTime = 0f;
        FireBurst--;
        if (bullet is not null && bulletSpawnPoint is not null && player is not null)
        {
            var from = bulletSpawnPoint.position;
            var to = EnemyAim.PointOf(player) - from;
            // With the muzzle on the aim point there is no direction to normalise, so the muzzle's
            // own rotation serves.
            var look = to.LengthSquared() > 1e-8f ? Quat.LookRotation(Vector3.Normalize(to)) : bulletSpawnPoint.rotation;
            var spread = Quat.Euler(Random.Range(-bulletInaccuracy, bulletInaccuracy), Random.Range(-bulletInaccuracy, bulletInaccuracy), 0f);
            if (isFlashed)
            {
                // An integer draw leaves out its upper end: for 2, the offsets are -2, -1, 0 or 1
                // on each axis. This shifts the starting point after the aim was taken, so the
                // shot flies parallel to the true line.
                int n = bulletInaccuracyWhileFlashed;
                from += new Vector3(Random.Range(-n, n), Random.Range(-n, n), Random.Range(-n, n));
            }
            var shot = bulletPool is not null && bulletPoolIndex >= 0 ? bulletPool.Spawn(bulletPoolIndex, from, look * spread) : Instantiate(bullet, from, look * spread);
            if (shot.GetComponent<bulletNormal>() is { } b)
            {
                b.owner = transform;
                if (bulletPool is not null && bulletPoolIndex >= 0 && shot.GetComponent<PoolIndexController>() is null)
                {
                    // Added once per pooled bullet (the first time it flies); from then on it is reused as it is.
                    var back = shot.AddComponent<PoolIndexController>();
                    // The pooled bullet's time before return is taken from the bullet's own
                    // lifetime.
                    back.poolingTime = b.LifeTime;
                    back.objectPoolIndex = bulletPoolIndex;
                }
            }
        }
        if (FireSound.Length > 0)
        {
            // Tested before use, so the sounds play in turn and the index stays valid if the list
            // has grown shorter.
            if (index >= FireSound.Length) index = 0;
            audioSouce?.PlayOneShot(FireSound[index]);
            index++;
        }
    }

    // ---- alert, flash, hits ----

    public void getAlert()
    {
        if (!canAlertOther || IsDead) return;
        GetAlert = true;
        // Drops a cry still waiting, so there is one per alert; the random delay of up to 3 s
        // keeps a group from shouting in unison.
        CancelInvoke(nameof(PlayAlertSound));
        Invoke(nameof(PlayAlertSound), Random.Range(0f, 3f));
        // The running routine is stopped before the new one starts, so the two do not steer the
        // enemy together.
        StopAllCoroutines();
        // Cleared here, so that further alerts return at the top until the flag is set again.
        canAlertOther = false;
        var routine = RoutineOf(TypeOfEnemies);
        if (routine is not null) StartCoroutine(routine);
    }

    public void PlayAlertSound() => PlayRandom(AlertSounds);

    void PlayRandom(AudioClip[] clips)
    {
        if (clips.Length == 0) return;
        (audioSouce ?? audioController)?.PlayOneShot(Content.Art.GameSounds.Pick(clips));
    }

    void PlayUnlessBusy(AudioClip[] clips)
    {
        // Lets a sound that is playing finish instead of laying another over it.
        if (audioSouce is { isPlaying: true }) return;
        PlayRandom(clips);
    }

    public void MakeEnemyFlash()
    {
        if (IsDead) return;
        PlayRandom(flashSound);
        SetBool("isFlash", true);
        isFlashed = true;
        // A second flash sets the full time again; it does not add to what is left.
        flashTime = initialFlashTime;
    }

    public bool canTakeDamage => !dead;

    public void TakeDamage(in DamageInfo damage) =>
        damageHit(damage.amount, damage.direction, damage.origin ?? damage.point, damage.source, true, damage.explosion,
            !damage.explosion && damage.tag == Tags.Head);

    public void damageHit(float damage, Vector3 attackDir, Vector3 attackerPos, GameObject? attacker, bool isPlayer, bool isExplosion, bool isHeadShot)
    {
        GetAlert = false;
        Trigger("HitTrg");
        PlayRandom(HitSound);
        Health -= damage;
        HealthLocator?.updateBarValue(totalhealth > 0f ? Health / totalhealth : 0f);
        // The search finds this enemy too, so its own getAlert clears canAlertOther and the next
        // hit does not broadcast again. A fatal hit still raises the alarm, as this comes before
        // the death test.
        if (canAlertOther)
            foreach (var t in FindObjectsOfType<TerroristController>()) t.getAlert();
        // A hit on a dead enemy still gives its reaction and sound, but goes no further, so the
        // kill is reported once.
        if (Health > 0f || dead) return;
        Health = 0f;
        HealthLocator?.DestroyHealthBar();
        attackDir2 = attackDir;
        attackerPos2 = attackerPos;
        dead = true;
        SetBool("IsDead", true);
        LevelController.instance?.EnemyKilled(transform, isHeadShot ? Tags.Head : Tags.Untagged, isExplosion);
        if (isHeadShot) GameController.instance?.AddHeadShot();
        Die();
    }

    void Die()
    {
        defaultAnim();
        // A replaced body is removed at once, and its voices with it: the death cry then sounds where it fell.
        if (deadReplacement is null) PlayRandom(DeadSound);
        else if (DeadSound.Length > 0) AudioSource.PlayClipAtPoint(Content.Art.GameSounds.Pick(DeadSound)!, transform.position);
        StopAllCoroutines();
        // Also drops an alert cry still waiting, which would otherwise sound from a dead enemy
        // that stays in place.
        CancelInvoke();
        if (deadReplacement is null) return;
        deadRagdoll = Instantiate(deadReplacement, transform.position, transform.rotation);
        if (CurrentMat is not null && deadRagdoll.GetComponentInChildren<Renderer>() is { } r) r.sharedMaterial = CurrentMat.sharedMaterial;
        // The pose is copied before the bodies are released, so the ragdoll starts falling from
        // the enemy's last stance.
        Ragdolls.CopyPose(transform, deadRagdoll.transform);
        var bodies = deadRagdoll.GetComponentsInChildren<Rigidbody>(true);
        foreach (var rb in bodies) rb.isKinematic = false;
        var dir = attackDir2.LengthSquared() > 1e-8f ? Vector3.Normalize(attackDir2) : transform.forward;
        // Looks along the shot for a part of this very ragdoll to take the impulse; if the
        // conditions fail, the whole body is pushed below.
        if (Physics.SphereCast(attackerPos2, DeathRayRadius, dir, out var hit, DeathRayLength, raymask, QueryTriggerInteraction.Ignore)
            && hit.rigidbody is { } part && part.transform.IsChildOf(deadRagdoll.transform) && attackDir2.X != 0f)
            part.AddForce(attackDir2 * DeathPartImpulse, ForceMode.Impulse);
        else
        {
            // Measuring from 2.5 units below the attacker tilts the push upwards: at 10 units away
            // on the same level, by about 14 degrees.
            var push = transform.position - (attackerPos2 - Vector3.UnitY * 2.5f);
            push = push.LengthSquared() > 1e-8f ? Vector3.Normalize(push) : Vector3.UnitY;
            foreach (var rb in bodies) rb.AddForce(push * Random.Range(5f, 10f), ForceMode.Impulse);
        }
        if (deadRagdoll.GetComponent<BodyRemoval>() is { } removal) removal.enabled = true;
        // Comes last, since the steps above still read this enemy's transform and pose.
        Destroy(gameObject);
    }
}

/// Where enemies aim at a target: the player's body centre, else the target's own position.
public static class EnemyAim
{
    /// <summary>
    /// Shooting takes its aim from here; a target without the player component is aimed at by its
    /// origin.
    /// </summary>
    public static Vector3 PointOf(GameObject target) =>
        target.GetComponent<FpsPlayer>() is { } p ? p.aimPoint : target.transform.position;
}
