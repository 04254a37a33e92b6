using BreachPoint.Characters;
using BreachPoint.Engine;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform.Cover;
using BreachPoint.Platform.FirstPerson;
using UltimateAIPack;

namespace BreachPoint.Bench;

/// A running fight, headless: soldiers of all three behaviours against a player who walks to and fro along a row
/// of covers, shoots the soldiers in turn, lands a grenade among them every few seconds and is shot at in return.
/// Fallen soldiers stand up again at the far end after a few seconds. The yard grows with the number of soldiers so
/// that soldiers and covers keep the same density: 20 soldiers and 8 covers to every 7 m row.
public sealed class SoldierFight : IDisposable
{
    public const float Width = 70f, RowDepth = 7f;
    const float PlayerZ = -30f;

    public readonly TestWorld world;
    public readonly FpsRig rig;
    public readonly UltimateAI[] soldiers;
    readonly FightDriver _driver;

    public SoldierFight(int count, int seed = 7)
    {
        world = new TestWorld(seed);
        int rows = Math.Max(6, (count + 19) / 20);
        float depth = 30f + rows * RowDepth + 10f;
        var nav = new NavBakeInput();
        Floor(nav, new Vector3(0f, -0.5f, PlayerZ - 5f + depth / 2f), new Vector3(Width, 1f, depth));

        var playerGo = new GameObject("Player");
        playerGo.transform.position = new Vector3(0f, 0f, PlayerZ);
        rig = FpsRig.Build(playerGo, null, new FpsRigOptions { desktopBindings = false, gunModels = false, ownedWeapons = [5] });
        rig.player.events = new SoldierHits(null);
        new GameObject("Registry").AddComponent<CoverRegisteration>();

        // The player's row of low covers, then rows of low and tall covers facing the player.
        for (int col = 0; col < 8; col++) AddCover(nav, new Vector3(-28f + col * 8f, 0f, PlayerZ - 1.5f), 0f, 1f);
        for (int row = 0; row < rows; row++)
            for (int col = 0; col < 8; col++)
                AddCover(nav, new Vector3(-28f + col * 8f + (row % 2) * 4f, 0f, -14f + row * RowDepth), 180f, row % 3 == 2 ? 2f : 1f);
        NavigationSystem.Get().mesh = NavMeshBaker.Bake(nav);

        var behaviours = new[] { AIStates.Static, AIStates.Cautious, AIStates.Aggressive };
        soldiers = new UltimateAI[count];
        for (int i = 0; i < count; i++)
        {
            var ai = WaveEnemy.Build(Spawn(i), 180f, new WaveEnemyOptions
            {
                behaviour = behaviours[i % 3], weapon = i % 2 == 0 ? WeaponType.Rifle : WeaponType.Pistol, aware = Alert(i), gunDamage = 2f,
            });
            ai.GetComponent<CharacterHealth>()!.destroyOnDeath = false;
            soldiers[i] = ai;
        }
        _driver = playerGo.AddComponent<FightDriver>();
        _driver.fight = this;
    }

    /// Every fourth soldier starts unaware, and stands up again unaware: it has to notice the player or a hit friend.
    public static bool Alert(int i) => i % 4 != 0;

    /// Where soldier i starts and stands up again: 20 to a row, 3 m apart, from 14 m beyond the player's covers.
    public static Vector3 Spawn(int i) => new(-30f + (i % 20) * 3f, 0f, 14f + (i / 20) * 3f);

    public int kills => _driver.kills;
    public int shots => _driver.shots;
    public int blasts => _driver.blasts;
    public int revived => _driver.revived;
    public float damageTaken => _driver.damageTaken;

    public void Step(int frames = 1) => world.Step(frames);

    /// A digest of the fight: every soldier's position, health and awareness, the player's position and health,
    /// the counts so far and the next random draw.
    public ulong Digest()
    {
        ulong h = 14695981039346656037UL;
        foreach (var s in soldiers)
        {
            h = Fold(h, s.transform.position);
            var health = s.GetComponent<CharacterHealth>()!;
            h = Fold(h, new Vector3(health.health, s._isAware ? 1f : 0f, s.transform.eulerAngles.Y));
        }
        h = Fold(h, rig.transform.position);
        h = Fold(h, new Vector3(rig.player.hitPoints, kills, blasts));
        return Fold(h, new Vector3(BreachPoint.Engine.Random.value, revived, shots));
    }

    static ulong Fold(ulong h, Vector3 v)
    {
        h = (h ^ BitConverter.SingleToUInt32Bits(v.X)) * 1099511628211UL;
        h = (h ^ BitConverter.SingleToUInt32Bits(v.Y)) * 1099511628211UL;
        return (h ^ BitConverter.SingleToUInt32Bits(v.Z)) * 1099511628211UL;
    }

    public void Dispose() => world.Dispose();

    static void AddCover(NavBakeInput nav, Vector3 back, float yaw, float height)
    {
        var go = new GameObject("Cover");
        go.transform.SetPositionAndRotation(back, Quat.Euler(0f, yaw, 0f));
        var c = go.AddComponent<Cover>();
        c.size = new Vector3(2.6f, height, 0.6f);
        nav.AddBox(c.center, c.size * 0.5f, go.transform.rotation);
    }

    static void Floor(NavBakeInput nav, Vector3 center, Vector3 size)
    {
        nav.AddBox(center, size * 0.5f, Quaternion.Identity);
        var go = new GameObject("Floor");
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
    }

    /// The player's side of the fight, once a frame.
    sealed class FightDriver : Behaviour
    {
        public SoldierFight fight = null!;
        public int kills, shots, blasts, revived;
        public float damageTaken;
        int _target, _spawn;
        float _nextShot = 0.5f, _nextBlast = 3f, _lastHitPoints = -1f;
        readonly float[] _downSince = new float[4096];
        readonly bool[] _down = new bool[4096];

        const float ShotInterval = 0.1f, BlastInterval = 2.5f, BlastRadius = 5f, Range = 40f, ReviveAfter = 4f;

        public override void Update()
        {
            var rig = fight.rig;
            var player = rig.player;
            float t = Time.time;

            // To and fro behind the player's covers, 24 m either side of the middle, once every 40 s.
            var at = new Vector3(24f * MathF.Sin(t * MathF.Tau / 40f), 0f, PlayerZ);
            rig.transform.position = at;

            if (_lastHitPoints >= 0f && player.hitPoints < _lastHitPoints) damageTaken += _lastHitPoints - player.hitPoints;
            // The player is hit but never falls: topped up when low.
            if (player.hitPoints < 30f) player.hitPoints = player.maxHitPoints;
            _lastHitPoints = player.hitPoints;

            var soldiers = fight.soldiers;
            for (int i = 0; i < soldiers.Length; i++)
            {
                var health = soldiers[i].GetComponent<CharacterHealth>()!;
                if (health.isDead && !_down[i])
                {
                    _down[i] = true;
                    _downSince[i] = t;
                    kills++;
                }
                else if (_down[i] && t >= _downSince[i] + ReviveAfter)
                {
                    _down[i] = false;
                    revived++;
                    soldiers[i].GetComponent<SoldierBody>()!.Revive(Spawn(soldiers.Length - 1 - _spawn++ % soldiers.Length), 180f, Alert(i));
                }
            }

            if (t >= _nextShot)
            {
                _nextShot += ShotInterval;
                if (NextTarget(at) is { } target)
                {
                    var eye = rig.cameraPivot.position;
                    var aimAt = target.transform.position + Vector3.UnitY * (1.2f + 0.1f * (shots % 5));
                    rig.cameraPivot.rotation = Quat.LookRotation(aimAt - eye);
                    rig.shooter.Fire(rig.inventory.current ?? rig.WeaponAt(5)!);
                    shots++;
                }
            }
            if (t >= _nextBlast)
            {
                _nextBlast += BlastInterval;
                if (NextTarget(at) is { } target)
                {
                    var stats = WeaponStats.Grenade;
                    Explosion.Detonate(target.transform.position + Vector3.UnitY * 0.2f, BlastRadius, stats.damage, player.events, player, stats.number);
                    blasts++;
                }
            }
        }

        // The next standing soldier in turn within range of the player.
        UltimateAI? NextTarget(Vector3 from)
        {
            var soldiers = fight.soldiers;
            for (int k = 0; k < soldiers.Length; k++)
            {
                int i = _target;
                _target = (_target + 1) % soldiers.Length;
                var s = soldiers[i];
                if (!_down[i] && Vector3.DistanceSquared(s.transform.position, from) < Range * Range) return s;
            }
            return null;
        }
    }
}
