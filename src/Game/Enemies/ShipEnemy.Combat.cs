/*
 * Turns timers and hits into shots, moves and a death. Shoot paces its own raycast shots, while
 * Fire holds the enemy in a firing pose until a time limit sends it to a new spot; neither calls
 * the other, and both add frame time, so they are meant to run once a frame. Damage enters through
 * getDamage, which either staggers and alerts the enemy or sets Dead and then runs Die and
 * DropGun. Die reports the kill and leaves a ragdoll before it destroys the enemy, because the
 * ragdoll copies the living pose.
 */
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Enemies;

/// A patrol's shots, its changes of firing position, its hits and its death.
public sealed partial class ShipEnemy
{
    // ---- firing ----

    void Shoot()
    {
        fireTimer += Time.deltaTime;
        // The muzzle object is lit by a shot and put out by the next call that is still waiting,
        // so the flash lasts about one frame.
        if (fireTimer < fireRate)
        {
            Muzzle?.SetActive(false);
            return;
        }
        fireTimer = 0f;
        Muzzle?.SetActive(true);
        var from = Muzzle is not null ? Muzzle.transform.position : transform.position + Vector3.UnitY * 1.4f;
        // Without a target the shot goes straight ahead; the point one unit away only gives the
        // direction.
        var to = PlayerTaregt is not null ? AimPoint(PlayerTaregt) : from + transform.forward;
        if (Physics.Raycast(from, to - from, out var hit, MaxShotDistance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            // Only a collider tagged as the player counts. Any other hit switches the enemy to
            // FOLLOWER, while a ray that meets nothing changes no state.
            if (hit.collider!.CompareTag(Tags.Player))
            {
                // The first shot that reaches the player only finds the player's body.
                if (damagePlayerRef is null) damagePlayerRef = hit.collider.GetComponentInParent<FpsPlayer>();
                else damagePlayerRef.ApplyDamage(damageTopPlayer);
            }
            else if (AlertMotions != AlertBehaviour.FOLLOWER) AlertMotions = AlertBehaviour.FOLLOWER;
        }
        if (FireSound is not null) AudioManager?.PlayOneShot(FireSound);
    }

    static Vector3 AimPoint(GameObject target) =>
        target.GetComponent<FpsPlayer>() is { } p ? p.aimPoint : target.transform.position + Vector3.UnitY * FpsPlayer.DefaultCenterHeight;

    void Fire(string? diagnostic = null)
    {
        if (Agent is not null && Agent.speed != 0f) Halt(80f);
        if (AlertMotions is AlertBehaviour.FOLLOWER or AlertBehaviour.CHANGE_POSITIONS) Pose(3f);
        else if (AlertMotions == AlertBehaviour.CROUCHER) Pose(4f);
        // Written once as the firing begins, not every frame of it.
        if (!canFire && diagnostic is not null) Log.Debug(diagnostic);
        // Set after the log check, which relies on the old value to tell the first frame of
        // firing.
        canFire = true;
        currentFireTime += Time.smoothDeltaTime;
        // The time is cleared only when a move begins, so separate spells of firing add up towards
        // the limit.
        if (currentFireTime <= timeToChangePosition) return;
        currentFireTime = 0f;
        changedPos = FiringPosition();
        Agent?.SetDestination(changedPos);
        isChangingPos = true;
    }

    /// A walkable point near a random one within the sphere around the enemy; where it stands when there is none.
    Vector3 FiringPosition()
    {
        // The random point may lie in the air or underground, hence the search for walkable ground
        // around it. With a radius of 5 the result can be nearly 10 away.
        var p = transform.position + Random.insideUnitSphere * sphereRadius;
        return Navigation.SamplePosition(p, out var hit, sphereRadius) ? hit.position : transform.position;
    }

    // ---- damage and death ----

    public void getDamage(float value, Rigidbody? bodyPart, bool isGrenadeDie) => getDamage(value, bodyPart, isGrenadeDie, bodyPart?.gameObject);

    public void getDamage(float value, Rigidbody? bodyPart, bool isGrenadeDie, GameObject? part)
    {
        if (Dead) return;
        TotalHelath -= value;
        // Health of exactly zero is still alive: from 50, two hits of 25 leave 0, and the next hit
        // kills.
        if (TotalHelath < 0f)
        {
            TotalHelath = 0f;
            // Set before the death steps, so further hits, such as other limbs caught in one
            // blast, return at the top and the kill is counted once.
            Dead = true;
            Muzzle?.SetActive(false);
            if (DeadSound is not null) AudioManager?.PlayOneShot(DeadSound);
            if (Agent is not null && Agent.speed != 0f)
            {
                Agent.speed = 0f;
                Agent.velocity = Vector3.Zero;
                Agent.isStopped = true;
            }
            bodyHitted = bodyPart;
            // Must precede Die, which reports this tag with the kill.
            lastHitTag = part is not null ? part.tag : bodyPart?.gameObject.tag ?? Tags.Untagged;
            Die(isGrenadeDie);
            DropGun();
            OffScreenIndicator.instance?.RemoveIndicator(transform);
            return;
        }
        if (!OnHit && Anim is not null)
        {
            Anim.ResetTrigger(HitTriggers[hitTrg - 1]);
            // Gives 1, 2 or 3, as the upper bound is left out, so the index runs from 0 to 2. The
            // previous trigger is reset first so that a pending one cannot play as well.
            hitTrg = Random.Range(1, 4);
            Anim.SetTrigger(HitTriggers[hitTrg - 1]);
            PlayRandom(hitSounds);
        }
        if (part is not null) lastHitTag = part.tag;
        if (!Alerted) CanAlert(true);
    }

    void DropGun()
    {
        if (GunObject is null) return;
        var gun = GunObject;
        // Detached with its world pose kept, otherwise it would be destroyed along with the enemy.
        gun.transform.SetParent(null, true);
        var rb = gun.GetComponent<Rigidbody>() ?? gun.AddComponent<Rigidbody>();
        // A kinematic body would ignore the impulse below.
        rb.isKinematic = false;
        if (gun.GetComponent<Collider>() is null) gun.AddComponent<BoxCollider>().size = new Vector3(0.08f, 0.15f, 0.7f);
        rb.AddForce(Vector3.UnitZ * hitForce, ForceMode.Impulse);
        Destroy(gun, destroyTime);
    }

    public void Die(bool isExplosion)
    {
        var game = GameController.instance;
        var level = LevelController.instance;
        // The kill is credited to the weapon held at this moment.
        if (level is not null && game?.weaponInventory is { } weapons)
            level.EnemyKilled(transform, lastHitTag, weapons.currentWeapon, isExplosion);
        if (DeadSound is not null) AudioSource.PlayClipAtPoint(DeadSound, transform.position, 1f);
        if (deadReplacement is not null) SpawnRagdoll(game);
        // With notParent set, the parent goes too, along with everything else under it.
        Destroy(notParent && transform.parent is { } p ? p.gameObject : gameObject);
    }

    void SpawnRagdoll(GameController? game)
    {
        dead = Instantiate(deadReplacement!, transform.position, transform.rotation);
        if (RandomTextures && Textures.Length > 0 && dead.GetComponentInChildren<Renderer>() is { } body)
            body.material.mainTexture = Textures[selectedTexture];
        var removal = dead.GetComponent<BodyRemoval>();
        Ragdolls.CopyPose(transform, dead.transform);
        var walker = game?.mainPlayer;
        var capsule = walker?.GetComponent<CharacterController>();
        // Keeps the fallen body from blocking the player's capsule.
        if (capsule is not null)
            foreach (var c in dead.GetComponentsInChildren<Collider>(true)) Physics.IgnoreCollision(c, capsule);
        if (walker is not null) attackerPos2 = walker.position;
        var away = transform.position - attackerPos2;
        // An enemy at (3, 0, 4) and a player at the origin give (0.6, 0, 0.8). Near-equal
        // positions have no usable direction, so the enemy's forward is used.
        away = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : transform.forward;
        foreach (var rb in dead.GetComponentsInChildren<Rigidbody>(true))
            if (Ragdolls.IsSpine(rb.gameObject.name)) rb.AddForce(away * SpineImpulse, ForceMode.Impulse);
        if (removal is not null)
        {
            removal.enabled = removeBody;
            if (removeBody) removal.stayTime = destroyTime;
        }
    }
}
