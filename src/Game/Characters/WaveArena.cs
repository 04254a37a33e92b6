using BreachPoint.Content.Levels;
using BreachPoint.Content;
using BreachPoint.Hud;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.Cover;
using BreachPoint.Platform.FirstPerson;
using UltimateAIPack;

namespace BreachPoint.Characters;

/// Brings soldiers to life on top of a built level: turns the level's cover boxes into cover volumes with a registry,
/// places the soldiers through the content registry's enemy kinds, routes the player's hits on them to their health
/// and marks on the HUD where the player is shot from.
public static class WaveArena
{
    /// Covers, registry, soldiers (each of a registered enemy kind), hit routing and the hit mark for a built level.
    public static List<UltimateAI> Populate(LevelRoot level, FpsRig rig, IReadOnlyList<EnemyData> soldiers, ContentRegistry content, IPlayerKitEvents? others = null)
    {
        AddCovers(level);

        var group = new GameObject("Soldiers");
        group.transform.SetParent(level.transform, false);
        var kinds = content.Kind<EnemyKindEntry>();
        var made = new List<UltimateAI>(soldiers.Count);
        foreach (var s in soldiers)
        {
            var go = kinds[s.kind].place(s, group.transform);
            if (go.GetComponent<UltimateAI>() is { } ai) made.Add(ai);
        }

        Log.Info($"{made.Count} soldiers hold level {level.data.number}");
        rig.player.events = new SoldierHits(others ?? rig.player.events);
        if (rig.GetComponent<HitDirectionMark>() is null) rig.gameObject.AddComponent<HitDirectionMark>().view = rig.cameraPivot;
        return made;
    }

    /// The cover registry on the level root and a cover volume on each of the level's cover boxes.
    public static void AddCovers(LevelRoot level)
    {
        level.gameObject.AddComponent<CoverRegisteration>();
        foreach (var box in level.covers) AddCover(box);
    }

    /// A cover volume on a level's cover box: at the middle of its back face, on the ground.
    public static Cover AddCover(Transform box)
    {
        var data = box.GetComponent<CoverMarker>()?.data;
        var size = data?.size ?? box.GetComponent<Engine.Physics.BoxCollider>()?.size ?? Vector3.One;
        var go = new GameObject("CoverVolume");
        go.transform.SetParent(box, false);
        go.transform.localPosition = new Vector3(0f, -size.Y * 0.5f, -size.Z * 0.5f);
        var cover = go.AddComponent<Cover>();
        cover.size = size;
        cover.addCollider = false;
        if (data is not null)
        {
            cover.canVault = data.vault;
            cover.openLeft = data.openLeft;
            cover.openRight = data.openRight;
        }
        return cover;
    }
}

/// The player's hits on soldiers go to their health (twice the damage on the head, one blast hit per soldier per
/// frame); every other report goes on to the level's own listener.
public sealed class SoldierHits : IPlayerKitEvents
{
    readonly IPlayerKitEvents? _next;
    IDamageable? _lastBlastReceiver;
    int _lastBlastFrame = -1;

    public SoldierHits(IPlayerKitEvents? next) => _next = next;

    public void OnWeaponHit(in WeaponHit hit)
    {
        bool head = hit.tag == Tags.EnemyHead;
        if ((head || hit.tag == Tags.EnemyBody) && Damage.ReceiverOf(hit.collider) is CharacterHealth health)
        {
            if (hit.explosion)
            {
                if (ReferenceEquals(_lastBlastReceiver, health) && _lastBlastFrame == Time.frameCount) return;
                _lastBlastReceiver = health;
                _lastBlastFrame = Time.frameCount;
            }
            var kind = hit.explosion ? DamageKind.Explosion : hit.weaponNumber == 2 ? DamageKind.Melee : DamageKind.Bullet;
            Damage.Deliver(hit.collider, new DamageInfo(hit.damage * (head ? 2f : 1f), kind, hit.point, hit.direction, hit.weaponNumber, null, hit.collider));
            return;
        }
        _next?.OnWeaponHit(hit);
    }

    public void OnPlayerDamage(float amount, GameObject? attacker, bool explosion, bool melee) => _next?.OnPlayerDamage(amount, attacker, explosion, melee);
    public void OnPlayerTrigger(GameObject trigger, bool entered) => _next?.OnPlayerTrigger(trigger, entered);
    public void OnLookRay(GameObject? target, float distance) => _next?.OnLookRay(target, distance);
    public void OnThrowableDetonated(Vector3 position, bool flashBang) => _next?.OnThrowableDetonated(position, flashBang);
    public void OnPlayerDied() => _next?.OnPlayerDied();
}
