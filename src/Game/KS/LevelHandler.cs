using System.Collections;
using BreachPoint.Enemies;
using BreachPoint.Mission;
using BreachPoint.Platform.Cover;
using UltimateAIPack;

namespace KS;

/// Runs a wave-and-bomb mission on its level tree: the briefing, the waves of cover-fighting enemies at the spawn
/// points, their kills, alerting, their guns' damage, the enemies' defusal when a terrorist player walks out of the
/// border after planting, and the bomber that plants (counter-terrorist side) or defuses (a dead terrorist's bomb).
public sealed class LevelHandler : Behaviour, IWaveHandler
{
    Transform? IWaveHandler.playerPosition => playerPosition;
    int IWaveHandler.totalKilledEnemy => totalKilledEnemy;

    public Transform? playerPosition;
    public int totalNumberOfEnemy = 2;
    public int totalKilledEnemy;
    public Prefab? enemyTemplate;
    public List<Transform> enemySpawnPoints = new();
    public List<int> numberOfWaves = new();
    public int currentWave;
    public GameObject? enemy;
    public UltimateAI? enemyAI;
    public readonly List<UltimateAI> enemiesUltimateAI = new();
    public int nextWaveRequiredKill = 1;
    public int randNo, arrayLength;
    public readonly List<int> randomList = new();
    public GameObject? playerBombCollider;
    public Transform? enemyBombSpot;
    public Transform? bomberEnemySpawnPoint;
    public Prefab? enemyBomberTemplate;
    public BomberEnemyAI? bomberAI;
    public string title = "", msg = "";
    public float defuseTime = 10f;
    public float currentTime;
    public bool isTrigger;

    /// Seconds outside the border before the enemies start defusing.
    public const float BorderGrace = 3f;

    /// Progress of the enemies' defusal per tick of 1/60 s.
    public const float BorderDefuseStep = 0.01f;

    /// Seconds between one wave enemy and the next.
    public const float SpawnInterval = 1f;

    /// Seconds from the enemies' defusal to game over.
    public const float DefusedToGameOver = 2f;

    // One spawning sequence at a time; a kill during it is looked at again when the wave is out.
    bool _spawning, _recheck;
    // Each crossing counts; a border check only acts for the crossing that started it.
    int _crossings;
    Coroutine? _borderDefuse;
    bool _borderDefused;
    bool _defuserSent;
    Action<CharacterHealth>? _onDied;
    readonly HashSet<CharacterHealth> _counted = new();

    GameController? gc => GameController.instance;
    IMissionHud? ui => gc?.hud;

    public override void OnEnable()
    {
        if (GameController.instance is { } g) g.levelHandler = this;
    }

    public override void Start()
    {
        ShowKills();
        Prebuild();
    }

    // Every wave's enemies are built with the level, asleep under an inactive holder, and woken one by one as they
    // spawn: a wave coming out in play builds nothing.
    GameObject? _asleep;
    readonly Queue<GameObject> _built = new();

    void Prebuild()
    {
        if (enemyTemplate is null || _asleep is not null) return;
        _asleep = new GameObject("WaveEnemiesAsleep");
        _asleep.SetActive(false);
        _asleep.transform.SetParent(transform, false);
        int count = 0;
        foreach (var n in numberOfWaves) count += Math.Max(0, n);
        for (int i = 0; i < count; i++) _built.Enqueue(enemyTemplate.Instantiate(null, null, _asleep.transform));
    }

    public override void OnDestroy()
    {
        foreach (var ai in enemiesUltimateAI)
            if (ai.Exists() && ai.GetComponent<CharacterHealth>() is { } h && _onDied is not null) h.died -= _onDied;
    }

    // ---- briefing ----

    public void LevelStartDescription()
    {
        var side = gc?.playerType ?? GlobalVariables.playerType;
        title = side.ToString();
        string n = TotalEnemyInWaves().ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        msg = side == PlayerType.CounterTerrorist
            ? "Your are playing in" + title + " side .Defuse the bomb before its detonates. The Enemies are " + n + " in number and they have loaded with heavy weapons"
            : "Your are playing in" + title + " side .Plant the bomb on the marked points and kill the " + n + " enemies before they defuse the bomb.";
        ui?.ShowStartPanel(title, msg);
    }

    public int TotalEnemyInWaves()
    {
        int sum = 0;
        foreach (var n in numberOfWaves) sum += n;
        if (sum == 0) Log.Error("Please insert Enemy in Waves list...");
        return sum;
    }

    // ---- play ----

    public void OnLevelStart()
    {
        totalNumberOfEnemy = TotalEnemyInWaves();
        var g = gc;
        if (g is not null) g.bomberDestination = enemyBombSpot;
        if ((g?.playerType ?? GlobalVariables.playerType) == PlayerType.CounterTerrorist)
        {
            playerBombCollider?.SetActive(false);
            enemyBombSpot?.gameObject.SetActive(true);
            SpawnBomber(PlayerType.Terrorist);
            return;
        }
        ShowEnemyWave();
        playerBombCollider?.SetActive(true);
        enemyBombSpot?.gameObject.SetActive(false);
    }

    /// Spawns a bomber of the side at the bomber's spawn point; false when the template has no bomber on it.
    bool SpawnBomber(PlayerType type)
    {
        if (enemyBomberTemplate is null || bomberEnemySpawnPoint is null) return false;
        var go = enemyBomberTemplate.Instantiate(bomberEnemySpawnPoint.position, bomberEnemySpawnPoint.localRotation, null);
        enemy = go;
        go.SetActive(false);
        var ai = go.GetComponent<BomberEnemyAI>();
        if (ai is null) return false;
        bomberAI = ai;
        ai.currentType = type;
        go.name = "Bomber" + type;
        go.SetActive(true);
        return true;
    }

    /// Starts the wave sequence, or has the running one look again when its wave is out.
    public void ShowEnemyWave()
    {
        if (_spawning)
        {
            _recheck = true;
            return;
        }
        StartCoroutine(WaveSequence());
    }

    IEnumerator WaveSequence()
    {
        _spawning = true;
        try
        {
            do
            {
                _recheck = false;
                // Only a level with waves is won by killing them all.
                if (numberOfWaves.Count > 0 && totalKilledEnemy >= totalNumberOfEnemy)
                {
                    if (gc is { playerType: PlayerType.Terrorist } g) g.setMissionCompleted();
                    yield break;
                }
                if (currentWave == 0 && numberOfWaves.Count > 0 && enemySpawnPoints.Count >= numberOfWaves[0])
                {
                    for (int i = 0; i < numberOfWaves[0]; i++)
                    {
                        Spawn(enemySpawnPoints[0], aware: (gc?.playerType ?? GlobalVariables.playerType) == PlayerType.CounterTerrorist);
                        yield return Wait.Seconds(SpawnInterval);
                    }
                    currentWave++;
                    // The wave is out: the kills made meanwhile may already release the next one.
                    _recheck = true;
                }
                else if (currentWave > 0 && currentWave < numberOfWaves.Count && GetNextWavePermission()
                    && enemySpawnPoints.Count >= numberOfWaves[currentWave])
                {
                    InitializeRandomList();
                    int count = numberOfWaves[currentWave];
                    for (int i = 0; i < count; i++)
                    {
                        Spawn(enemySpawnPoints[randomList[i]], aware: true);
                        yield return Wait.Seconds(SpawnInterval);
                    }
                    currentWave++;
                    _recheck = true;
                }
                else if (currentWave > 0 && currentWave < numberOfWaves.Count && GetNextWavePermission())
                {
                    Log.Error(currentWave + " Waves Enemy Greater Then instantiate Point ...check in Waves");
                }
            } while (_recheck);
        }
        finally
        {
            _spawning = false;
        }
    }

    void Spawn(Transform point, bool aware)
    {
        if (enemyTemplate is null) return;
        GameObject go;
        if (_built.Count > 0)
        {
            go = _built.Dequeue();
            go.transform.position = point.position;
            // Waking: its components come up here, as a fresh instance's would. A soldier is a root of the scene of
            // its own, as a created one is: its sight and shots pass its own body (its tree), never the level's.
            go.transform.SetParent(null, true);
        }
        else go = enemyTemplate.Instantiate(point.position, null, null);
        enemy = go;
        var ai = go.GetComponent<UltimateAI>();
        enemyAI = ai;
        if (ai is null) return;
        enemiesUltimateAI.Add(ai);
        ai._isAware = aware;
        if (go.GetComponent<CharacterHealth>() is { } health)
        {
            _onDied ??= OnEnemyHealthGone;
            health.died += _onDied;
        }
    }

    void OnEnemyHealthGone(CharacterHealth health)
    {
        // Each enemy counts once.
        if (!_counted.Add(health)) return;
        health.died -= _onDied;
        OnEnemyDead();
    }

    /// The next wave may come once every earlier wave is down to its last living enemy (or further).
    public bool GetNextWavePermission()
    {
        int s = 0;
        for (int i = 0; i < currentWave && i < numberOfWaves.Count; i++) s += numberOfWaves[i];
        nextWaveRequiredKill = s;
        bool ok = totalKilledEnemy + 1 >= s;
        Log.Debug((ok ? "Required Kills True :" : "Required Kills False:") + s);
        return ok;
    }

    /// A random order of every spawn point.
    public void InitializeRandomList()
    {
        arrayLength = enemySpawnPoints.Count;
        randomList.Clear();
        while (randomList.Count < arrayLength)
        {
            randNo = Random.Range(0, arrayLength);
            if (!randomList.Contains(randNo)) randomList.Add(randNo);
        }
    }

    public void OnEnemyDead()
    {
        totalKilledEnemy++;
        ShowKills();
        ShowEnemyWave();
    }

    void ShowKills() => gc?.killReports.SetKills(totalKilledEnemy, totalNumberOfEnemy);

    // ---- the enemies ----

    public void AlertAllEnemies()
    {
        foreach (var ai in enemiesUltimateAI)
            if (ai.Exists()) ai._isAware = true;
    }

    public void NormalAllEnemies()
    {
        foreach (var ai in enemiesUltimateAI)
        {
            if (!ai.Exists()) continue;
            ai._isAware = false;
            if (gc?.playerCharacter is { } p) p.isAlive = false;
        }
    }

    public void SetEnemyDamage(float value)
    {
        foreach (var ai in enemiesUltimateAI)
            if (ai.Exists() && ai.GetComponent<UltimateMotor>() is { } motor) motor.GunDamage = value;
    }

    /// The terrorist player died with the bomb planted: a counter-terrorist bomber comes to defuse it (only one).
    public void TerroristPlayerFailed()
    {
        if (_defuserSent) return;
        _defuserSent = true;
        // The defuser goes to the bomb that was planted, whichever marked spot it is on.
        if (gc is { } g && g.plantedBomb.Exists()) g.bomberDestination = g.plantedBomb!.transform;
        // Without a bomber the mission still ends, a moment later.
        if (!SpawnBomber(PlayerType.CounterTerrorist)) Invoke(nameof(NoDefuser), NoDefuserDelay);
    }

    /// Seconds from a terrorist's death to game over when no bomber can come to defuse.
    public const float NoDefuserDelay = 3f;

    public void NoDefuser() => gc?.setGameOver();

    // ---- the border ----

    public void OnLevelBorderCross()
    {
        var g = gc;
        if (g is null || g.playerType != PlayerType.Terrorist || g.isBombBlast || g.isBombDefuse || g.isGameOver || g.isGameComplete) return;
        isTrigger = !isTrigger;
        _crossings++;
        if (!isTrigger)
        {
            currentTime = 0f;
            ui?.ShowBombIsDefusing(0f);
        }
        StartCoroutine(BorderCheck(_crossings));
    }

    IEnumerator BorderCheck(int crossing)
    {
        yield return Wait.Seconds(BorderGrace);
        // Only a player who has stayed out since this crossing, for the full grace time, starts the defusal.
        if (!isTrigger || crossing != _crossings || _borderDefused) yield break;
        if (_borderDefuse is not { isRunning: true }) _borderDefuse = StartCoroutine(EnemiesDefuse());
    }

    IEnumerator EnemiesDefuse()
    {
        var ticks = new TickClock();
        int ticksDone = (int)MathF.Round(currentTime / BorderDefuseStep);
        int due = 1;
        while (isTrigger && !_borderDefused)
        {
            var g = gc;
            if (g is null || g.isGameOver || g.isGameComplete || g.isBombBlast) yield break;
            for (; due > 0; due--)
            {
                ticksDone++;
                currentTime = ticksDone * BorderDefuseStep;
                ui?.ShowBombIsDefusing(currentTime / defuseTime);
                if (ticksDone * (double)BorderDefuseStep >= defuseTime - 1e-6)
                {
                    BorderDefused(g);
                    yield break;
                }
            }
            yield return null;
            due = ticks.Take(Time.deltaTime);
        }
    }

    void BorderDefused(GameController g)
    {
        _borderDefused = true;
        g.isBombDefuse = true;
        currentTime = 0f;
        ui?.ShowBombIsDefusing(0f);
        if (ui?.timerObj is { } timer)
        {
            if (timer.GetComponent<TimerController>() is { } t) t.isCalculateTime = true;
            timer.SetActive(false);
        }
        ui?.ShowHintsPopUp("BOMB DEFUSED", "Bomb Has Been Defused Counter Terrorist Wins");
        if (g.plantedBomb.Exists()) GameController.Disarm(g.plantedBomb!);
        g.Invoke(nameof(GameController.EnemyDefusedBomb), DefusedToGameOver);
    }
}
