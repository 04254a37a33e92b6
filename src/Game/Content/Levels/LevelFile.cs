/*
 * Turns a level's JSON text into a LevelData, or throws a LevelFormatException that carries the
 * errors found. Load reads the file and hands its text to Parse, which deserialises it, lets
 * Migrate bring older wave data forward, and then runs Validate. Validate and its helpers never
 * throw for a bad field: they add to one shared ContentErrors, and Parse throws at the end if
 * anything was added. Format 1 wave levels load without the wave checks, so CheckWaveMission
 * applies those separately before such a level is played as a mission. The ground tests all come
 * down to DownHit, a downward ray against rotated boxes.
 */
using BreachPoint.Content.Art;
using BreachPoint.Content.Guns;
using BreachPoint.Engine.Navigation;
using BreachPoint.Platform.Combat;

namespace BreachPoint.Content.Levels;

/// A level file that cannot be used: the file and every field that is wrong, with the reason.
public sealed class LevelFormatException : ContentFormatException
{
    public LevelFormatException(string file, IReadOnlyList<ContentError> errors) : base(file, errors) { }

    public LevelFormatException(string file, string field, string reason) : base(file, field, reason) { }
}

/// Reads level data files (JSON) and validates them against the content registry: unknown fields are errors, so a
/// typo never passes silently, and every error of a file is reported at once.
public static class LevelFile
{
    /// The folder of the level files shipped with the game.
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Levels");

    /// <summary>
    /// Pads the number to at least two digits: 7 gives level07.json and 12 gives level12.json.
    /// </summary>
    public static string PathOf(int number) => Path.Combine(ContentFolder, $"level{number:00}.json");

    /// The practice range, which stands outside the numbered levels.
    public static string PracticePath => Path.Combine(ContentFolder, "practice.json");

    /// How far below a start or spawn point its ground may lie, and how far above (a point sunk into it).
    public const float GroundBelow = 1f, GroundAbove = 0.3f;
    /// How high above the ground a trigger may start and still meet a standing player's body.
    public const float TriggerReach = 1.6f;

    /// <summary>
    /// A file that cannot be read throws here with the read errors alone, since there is no text to
    /// check. Otherwise Parse collects its own errors, and path goes along so that its messages and
    /// the finished level name the file.
    /// </summary>
    public static LevelData Load(string path, ContentRegistry content)
    {
        var errors = new ContentErrors();
        var json = ContentReader.ReadText(path, errors);
        if (json is null) throw new LevelFormatException(path, errors.items);
        return Parse(json, content, path);
    }

    /// <summary>
    /// Works on text alone and opens no file; the file argument only labels errors, the migration
    /// warning and the returned level.
    /// </summary>
    public static LevelData Parse(string json, ContentRegistry content, string file = "level.json")
    {
        var errors = new ContentErrors();
        var level = ContentReader.Read<LevelData>(json, errors);
        // The reader may return a level and still have recorded errors. The content checks then
        // run as well and add to the same list, so one exception can report both sorts.
        if (level is not null)
        {
            // Must come before Validate, so that the checks see numberOfWaves already filled from
            // an older file's waves.
            level = Migrate(level, file);
            Validate(level, content, errors);
        }
        // A null level is refused even if no error was recorded, so a caller gets either a usable
        // level or an exception.
        if (errors.any || level is null) throw new LevelFormatException(file, errors.items);
        // The file property is not read from JSON, so it is stamped here; CheckWaveMission later
        // uses it to name the file in its exception.
        return level with { file = file };
    }

    /// A level that is to be played as a wave mission: the wave checks, whatever the file's format.
    public static void CheckWaveMission(LevelData level, ContentRegistry content)
    {
        // Uses a fresh error list and throws by itself, unlike the other checks. A format 1 level
        // with no waves passes Parse and is stopped here; a level of another kind gets only the
        // kind error, because wave errors would be noise.
        var errors = new ContentErrors();
        if (level.kind != "waves") errors.Add("kind", $"a {level.kind} level is not a wave mission");
        else WaveChecks(level, content, errors);
        if (errors.any) throw new LevelFormatException(level.file, errors.items);
    }

    /// An older file read as the current format: format 1's wave list becomes numberOfWaves.
    public static LevelData Migrate(LevelData level, string file = "level.json")
    {
        // A format newer than the current one also leaves here unchanged; Validate rejects it
        // afterwards.
        if (level.format >= LevelData.CurrentFormat) return level;
        // Counts already given in numberOfWaves win over the old list, even in a format 1 file.
        if (level.format == 1 && level.numberOfWaves.Count == 0 && level.waves.Count > 0)
        {
            Log.Warning($"{file}: format 1, read as format {LevelData.CurrentFormat} (the counts of \"waves\" became \"numberOfWaves\")");
            // Waves with counts 3 and 5 become [3, 5]. Only the counts are carried over; the old
            // waves list stays on the record. The format also stays 1, which is why Validate still
            // skips the wave checks for this level.
            return level with { numberOfWaves = [.. level.waves.Select(w => w.count)] };
        }
        // Reached by a format below 1, which Validate reports, and by a format 1 level with
        // nothing to convert.
        return level;
    }

    /// The checks beyond a field's own shape: names against the registry and the level's own lists, the ground
    /// under every start, and a walkable area the navigation bake can hold.
    public static void Validate(LevelData level, ContentRegistry content, ContentErrors errors)
    {
        // Both ends matter: Migrate lets newer formats and numbers below 1 through untouched, so
        // this is where they are refused.
        if (level.format > LevelData.CurrentFormat || level.format < 1)
            errors.Add("format", $"format {level.format} is not one this game reads (1 to {LevelData.CurrentFormat})");
        if (!LevelData.Kinds.Contains(level.kind))
            errors.Add("kind", $"'{ContentErrors.Quote(level.kind)}' is not one of {string.Join(", ", LevelData.Kinds)}");

        var env = level.environment;
        // Any length from 0.001 up is accepted, as the direction need not be a unit vector; a
        // shorter one has no dependable heading.
        if (env.sunDirection.LengthSquared() < 1e-6f) errors.Add("environment.sunDirection", "direction must not be zero");
        // Equal distances fail too: fogStart 40 with fogEnd 40 leaves no range for the fog to
        // build up over.
        if (env.fogEnd <= env.fogStart) errors.Add("environment.fogEnd", "must be greater than fogStart");
        if (env.sky is { } sky && !EnvironmentData.Skies.Contains(sky))
            errors.Add("environment.sky", $"'{ContentErrors.Quote(sky)}' is not one of {string.Join(", ", EnvironmentData.Skies)}");
        if (env.weather is { } weather && !EnvironmentData.Weathers.Contains(weather))
            errors.Add("environment.weather", $"'{ContentErrors.Quote(weather)}' is not one of {string.Join(", ", EnvironmentData.Weathers)}");

        var patterns = content.Kind<TexturePattern>();
        // Names are compared by exact case, so "Wall" and "wall" are two materials. The set must
        // be complete before the boxes and covers below are checked against it.
        var materialNames = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < level.materials.Count; i++)
        {
            var m = level.materials[i];
            if (!materialNames.Add(m.name)) errors.Add($"materials[{i}].name", $"material '{ContentErrors.Quote(m.name)}' is defined twice");
            if (m.pattern is { } p && !patterns.Contains(p)) errors.Add($"materials[{i}].pattern", Unknown(patterns, p));
            if (m.surface is { } sf && !Surfaces.TryParse(sf, out _))
                errors.Add($"materials[{i}].surface", $"'{ContentErrors.Quote(sf)}' is not one of stone, dirt, wood, metal, snow");
        }
        if (level.boxes.Count == 0) errors.Add("boxes", "a level needs at least one box");
        for (int i = 0; i < level.boxes.Count; i++)
            if (!materialNames.Contains(level.boxes[i].material))
                errors.Add($"boxes[{i}].material", $"unknown material '{ContentErrors.Quote(level.boxes[i].material)}'");
        // A cover may leave its material empty, whereas a box must name one that exists.
        for (int i = 0; i < level.covers.Count; i++)
            if (level.covers[i].material.Length > 0 && !materialNames.Contains(level.covers[i].material))
                errors.Add($"covers[{i}].material", $"unknown material '{ContentErrors.Quote(level.covers[i].material)}'");
        var propKinds = content.Kind<PropKindEntry>();
        for (int i = 0; i < level.boxes.Count; i++) Look(level.boxes[i].look, $"boxes[{i}].look", propKinds, errors);
        for (int i = 0; i < level.covers.Count; i++) Look(level.covers[i].look, $"covers[{i}].look", propKinds, errors);

        // Collected before the enemies are checked, since their route names are looked up here.
        var routeNames = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < level.routes.Count; i++)
        {
            var r = level.routes[i];
            if (!routeNames.Add(r.name)) errors.Add($"routes[{i}].name", $"route '{ContentErrors.Quote(r.name)}' is defined twice");
            if (r.points.Count < 2) errors.Add($"routes[{i}].points", "a route needs at least two points");
        }

        var enemyKinds = content.Kind<EnemyKindEntry>();
        for (int i = 0; i < level.enemies.Count; i++)
        {
            var e = level.enemies[i];
            var path = $"enemies[{i}]";
            // With an unknown kind there are no lists of behaviours or weapons to compare with, so
            // the enemy's other fields are skipped until the kind is right. Its position is still
            // checked further down.
            if (!enemyKinds.TryGet(e.kind, out var kind)) { errors.Add(path + ".kind", Unknown(enemyKinds, e.kind)); continue; }
            // A route that is named must exist even if the kind does not need one; a missing route
            // is an error only for kinds that do.
            if (e.route.Length > 0 && !routeNames.Contains(e.route)) errors.Add(path + ".route", $"unknown route '{ContentErrors.Quote(e.route)}'");
            else if (kind.needsRoute && e.route.Length == 0) errors.Add(path + ".route", $"a {e.kind} enemy needs a route");
            // A kind with no behaviours gets its own message, because the usual one would end in
            // an empty list of choices. Weapons below are treated the same way.
            if (e.behaviour.Length > 0 && !kind.behaviours.Contains(e.behaviour))
                errors.Add(path + ".behaviour", kind.behaviours.Count == 0
                    ? $"a {e.kind} enemy takes no behaviour"
                    : $"'{ContentErrors.Quote(e.behaviour)}' is not one of {string.Join(", ", kind.behaviours)}");
            if (e.weapon.Length > 0 && !kind.weapons.Contains(e.weapon))
                errors.Add(path + ".weapon", kind.weapons.Count == 0
                    ? $"a {e.kind} enemy takes no weapon"
                    : $"'{ContentErrors.Quote(e.weapon)}' is not one of {string.Join(", ", kind.weapons)}");
        }
        for (int i = 0; i < level.hints.Count; i++)
        {
            var h = level.hints[i];
            // Trimmed first, so a title or text of blanks alone counts as missing.
            if (h.title.Trim().Length == 0) errors.Add($"hints[{i}].title", "a hint needs a title");
            if (h.text.Trim().Length == 0) errors.Add($"hints[{i}].text", "a hint needs a text");
            if (!HintData.Sides.Contains(h.side))
                errors.Add($"hints[{i}].side", $"'{ContentErrors.Quote(h.side)}' is not one of terrorist, counter-terrorist (or empty for both)");
        }
        Placements(level.props, "props", content.Kind<PropKindEntry>(), errors);
        Placements(level.pickups, "pickups", content.Kind<PickupKindEntry>(), errors);

        // Spawn points may share a name: the set only answers whether a wave's reference exists,
        // and no duplicate is reported.
        var spawnNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in level.spawnPoints) spawnNames.Add(s.name);
        // The old wave list is checked in every format, so a bad spawn point name in it fails a
        // format 2 file as well.
        for (int i = 0; i < level.waves.Count; i++)
        {
            var w = level.waves[i];
            if (w.spawnPoints.Count == 0) errors.Add($"waves[{i}].spawnPoints", "a wave needs at least one spawn point");
            for (int k = 0; k < w.spawnPoints.Count; k++)
                if (!spawnNames.Contains(w.spawnPoints[k]))
                    errors.Add($"waves[{i}].spawnPoints[{k}]", $"unknown spawn point '{ContentErrors.Quote(w.spawnPoints[k])}'");
        }

        // Older files are checked as missions when one is started from them.
        if (level.kind == "waves" && level.format >= 2) WaveChecks(level, content, errors);

        if (level.kind == "tasks") TaskChecks(level, errors);
        if (level.kind == "hostage") HostageChecks(level, errors);

        // Depends on the task list being there and not on the level's kind, so gun names are
        // checked wherever a level carries tasks.
        if (level.tasks is { } t)
        {
            var guns = content.Kind<GunEntry>();
            Gun(t.gunType, "tasks.gunType", guns, errors);
            Gun(t.initialGun, "tasks.initialGun", guns, errors);
        }

        // Points where somebody starts, spawns or handles a bomb each need a solid box beneath
        // them. Props and pick-ups are not tested, so they may hang in the air or on a wall.
        OnGround(level, level.playerStart.position, "playerStart.position", errors);
        if (level.enemyBombSpot is { } ebs) OnGround(level, ebs.position, "enemyBombSpot.position", errors);
        if (level.bomberSpawn is { } bs) OnGround(level, bs.position, "bomberSpawn.position", errors);
        for (int i = 0; i < level.spawnPoints.Count; i++) OnGround(level, level.spawnPoints[i].position, $"spawnPoints[{i}].position", errors);
        for (int i = 0; i < level.enemies.Count; i++) OnGround(level, level.enemies[i].position, $"enemies[{i}].position", errors);
        for (int i = 0; i < level.bombSpots.Count; i++) OnGround(level, level.bombSpots[i].position, $"bombSpots[{i}].position", errors);

        // Measures the size of the bake without relying on the earlier checks having passed, so an
        // oversized level is reported along with its other errors.
        var size = NavMeshBaker.Measure(LevelBuilder.NavigationInput(level));
        if (!size.fits)
            errors.Add("boxes", $"the walkable area is too large for the navigation bake: {size}");
    }

    /// A wave level that can be won on both sides: waves that can all come, a spot for the player's bomb and one
    /// for the enemy bomber, and a soldier kind that waves can spawn.
    public static void WaveChecks(LevelData level, ContentRegistry content, ContentErrors errors)
    {
        // Migrate has already converted any old wave list by now, so an empty list in a format 1
        // file means it had no waves at all; the message then says how to upgrade the file.
        if (level.numberOfWaves.Count == 0)
            errors.Add("numberOfWaves", level.format < 2
                ? "a wave level needs its waves; files of format 1 carry none: add \"numberOfWaves\" and set \"format\": 2"
                : "a wave level needs at least one wave");
        for (int i = 0; i < level.numberOfWaves.Count; i++)
        {
            int n = level.numberOfWaves[i];
            // A wave may use every spawn point but no more: with 4 spawn points a wave of 4 passes
            // and a wave of 5 is an error.
            if (n < 1) errors.Add($"numberOfWaves[{i}]", "a wave needs at least one enemy");
            else if (n > level.spawnPoints.Count)
                errors.Add($"numberOfWaves[{i}]", $"{n} enemies but {level.spawnPoints.Count} spawn points: the wave would never come");
        }
        if (level.bombSpots.Count == 0) errors.Add("bombSpots", "a wave level needs a spot where the player plants the bomb");
        if (level.enemyBombSpot is null) errors.Add("enemyBombSpot", "a wave level needs the spot where the enemy bomber plants");
        if (level.bomberSpawn is null) errors.Add("bomberSpawn", "a wave level needs the point the bomber comes from");
        var kinds = content.Kind<EnemyKindEntry>();
        var w = level.waveEnemy;
        if (!kinds.TryGet(w.kind, out var kind)) errors.Add("waveEnemy.kind", Unknown(kinds, w.kind));
        else
        {
            // A kind can be registered and valid for placed enemies yet have no template, which
            // the waves need to spawn from.
            if (kind.template is null) errors.Add("waveEnemy.kind", $"waves cannot spawn a {w.kind} enemy");
            if (w.behaviour.Length > 0 && !kind.behaviours.Contains(w.behaviour))
                errors.Add("waveEnemy.behaviour", $"'{ContentErrors.Quote(w.behaviour)}' is not one of {string.Join(", ", kind.behaviours)}");
            if (w.weapon.Length > 0 && !kind.weapons.Contains(w.weapon))
                errors.Add("waveEnemy.weapon", $"'{ContentErrors.Quote(w.weapon)}' is not one of {string.Join(", ", kind.weapons)}");
        }
    }

    /// Kinds a level may place that count as kills on a task level.
    public static readonly IReadOnlyList<string> TaskEnemyKinds = ["patrol", "terrorist", "simple"];

    /// A task level that can be finished: a task list, a trigger that wakes the enemies, a spot per bomb asked for,
    /// enough enemies for the kills asked for, and refinements that fit inside the kills.
    static void TaskChecks(LevelData level, ContentErrors errors)
    {
        // A missing trigger does not end the checks, but a missing task list does, as everything
        // after it reads from that list.
        if (level.trigger is null) errors.Add("trigger", "a task level needs the volume whose entry wakes its enemies");
        if (level.tasks is not { } t)
        {
            errors.Add("tasks", "a task level needs its task list");
            return;
        }
        // One of the two main goals must be on; head-shot, gun and grenade goals only refine the
        // kills and cannot stand alone.
        if (!t.isplantBomb && !t.isKillEnemies) errors.Add("tasks", "a task level needs isplantBomb or isKillEnemies (the first kill would win it)");
        if (t.isplantBomb)
        {
            // With the default of 2 bombs the level needs at least 2 bomb spots; spare spots are
            // fine.
            if (t.totalBombCount < 1) errors.Add("tasks.totalBombCount", "plant at least one bomb");
            else if (t.totalBombCount > level.bombSpots.Count)
                errors.Add("tasks.totalBombCount", $"{t.totalBombCount} bombs but {level.bombSpots.Count} bomb spots: the task could never be met");
        }
        // Counts only the kinds in TaskEnemyKinds, so other placed enemies do not help to reach
        // totalEnemies.
        int enemies = level.enemies.Count(e => TaskEnemyKinds.Contains(e.kind));
        if (t.isKillEnemies)
        {
            if (t.totalEnemies < 1) errors.Add("tasks.totalEnemies", "kill at least one enemy");
            else if (t.totalEnemies > enemies)
                errors.Add("tasks.totalEnemies", $"{t.totalEnemies} kills but {enemies} enemies: the task could never be met");
            // Each refinement is measured against the kills asked for, not against the enemies
            // placed, because the mission ends once totalEnemies is reached.
            Refinement(t.isKillWithHeadShot, t.headShotCount, "tasks.headShotCount", t.totalEnemies, errors);
            Refinement(t.isKillWithSpecificGun, t.specificGunKillCount, "tasks.specificGunKillCount", t.totalEnemies, errors);
            Refinement(t.isKillWithGrenade, t.grenadeKillEnemyCount, "tasks.grenadeKillEnemyCount", t.totalEnemies, errors);
            if (t.isKillWithSpecificGun && t.specificGunName.Length == 0) errors.Add("tasks.specificGunName", "name the gun the task shows");
            // Here the limit is the enemies placed. With all three refinements on and 6 enemies, 4
            // head-shots and 3 grenade kills each fit within 5 kills, but together they need 7
            // enemies, because one kill cannot count as both.
            if (t.isKillWithHeadShot && t.isKillWithSpecificGun && t.isKillWithGrenade
                && t.headShotCount + t.grenadeKillEnemyCount > enemies)
                errors.Add("tasks.grenadeKillEnemyCount", "grenade kills are no head-shots: head-shots and grenade kills together exceed the enemies");
        }
    }

    /// <summary>
    /// An inactive refinement is ignored whatever its count. An active one must lie between 1 and
    /// kills: 5 of 5 passes, 6 of 5 does not.
    /// </summary>
    static void Refinement(bool active, int count, string field, int kills, ContentErrors errors)
    {
        if (!active) return;
        if (count < 1) errors.Add(field, "ask for at least one such kill");
        else if (count > kills) errors.Add(field, $"{count} of {kills} kills: the main task ends the mission first");
    }

    /// The hostage level: its trigger, the hostages, a fire for each hostage and the pipes to shoot.
    static void HostageChecks(LevelData level, ContentErrors errors)
    {
        if (level.trigger is null) errors.Add("trigger", "a hostage level needs the volume that sets off the petrol bomb");
        else ReachesGround(level, level.trigger, "trigger", errors);
        if (level.hostage is not { } h)
        {
            errors.Add("hostage", "a hostage level needs its fires, pipes and countdown");
            return;
        }
        int hostages = level.props.Count(p => p.kind == "hostage");
        if (hostages == 0) errors.Add("props", "a hostage level needs at least one \"hostage\" prop");
        // Fires are matched to hostages by index, so too few would leave the last hostages without
        // one; extra fires are accepted.
        if (h.fires.Count < hostages) errors.Add("hostage.fires", $"{h.fires.Count} fires for {hostages} hostages: every hostage needs its fire");
        if (h.pipes.Count == 0) errors.Add("hostage.pipes", "a hostage level needs a water pipe to shoot");
        // The negated patterns also match when tasks is null, so a hostage level with no task list
        // may not place any of the TaskEnemyKinds. Either main goal, kills or bombs, lifts the
        // ban.
        if (level.tasks is not { isKillEnemies: true } && level.tasks is not { isplantBomb: true } && level.enemies.Any(e => TaskEnemyKinds.Contains(e.kind)))
            errors.Add("enemies", "enemies on a hostage level without a kill task would win it with the first kill");
    }

    static void Placements<T>(IReadOnlyList<PlacementData> list, string field, ContentKind<T> kinds, ContentErrors errors) where T : class, IContentEntry
    {
        for (int i = 0; i < list.Count; i++)
            if (!kinds.Contains(list[i].kind)) errors.Add($"{field}[{i}].kind", Unknown(kinds, list[i].kind));
    }

    /// <summary>
    /// An empty look means the plain box and passes. Any other must be a registered prop kind that
    /// also has a shape, since the shape is what gets drawn to fill the box.
    /// </summary>
    static void Look(string look, string field, ContentKind<PropKindEntry> kinds, ContentErrors errors)
    {
        if (look.Length == 0) return;
        if (!kinds.TryGet(look, out var kind)) errors.Add(field, Unknown(kinds, look));
        else if (kind.shape is null) errors.Add(field, $"a {look} cannot be drawn as a box's look");
    }

    /// <summary>
    /// GunEntry.None is accepted without being looked up, as it stands for having no gun.
    /// </summary>
    static void Gun(string name, string field, ContentKind<GunEntry> guns, ContentErrors errors)
    {
        if (name != GunEntry.None && !guns.Contains(name))
            errors.Add(field, $"'{ContentErrors.Quote(name)}' is not a gun ({GunEntry.None}, {guns.Known()})");
    }

    /// <summary>
    /// Lists the known names beside the wrong one, so that a typo can be put right from the message
    /// alone.
    /// </summary>
    static string Unknown<T>(ContentKind<T> kinds, string name) where T : class, IContentEntry
        => $"unknown {kinds.label} '{ContentErrors.Quote(name)}' (known: {kinds.Known()})";

    /// A point stands on the level's ground when the top of a solid box lies just below it.
    static void OnGround(LevelData level, Vector3 point, string field, ContentErrors errors)
    {
        // The ray starts 0.3 m above the point and is 1.3 m long, so it ends 1 m below. For a
        // point at height 0 it runs from 0.3 to -1: a floor top at -0.5 is met, one at -1.2 is
        // not.
        var from = point + new Vector3(0f, GroundAbove, 0f);
        // Boxes without a collider are passed over, since nobody can stand on them. One hit is
        // enough, so the order of the boxes does not matter.
        foreach (var b in level.boxes)
            if (b.collider && DownHit(from, GroundAbove + GroundBelow, b.center, b.size * 0.5f, Quat.Euler(b.euler))) return;
        errors.Add(field, $"({point.X:0.##}, {point.Y:0.##}, {point.Z:0.##}) does not stand on the level's ground " +
            $"(no solid box top from {GroundBelow:0.#} m below to {GroundAbove:0.#} m above it)");
    }

    /// A volume the player can walk into: a solid box top under its centre, between its top and a little below its
    /// bottom.
    static void ReachesGround(LevelData level, VolumeData volume, string field, ContentErrors errors)
    {
        // The ray covers the volume's full height plus TriggerReach. A volume 2 m high centred at
        // height 2 is tested from 3 down to -0.6, which is 1.6 m below its bottom at 1. Only the
        // vertical line through the centre is tested, so ground under an edge alone does not
        // count.
        float half = volume.size.Y * 0.5f;
        var from = volume.center + new Vector3(0f, half, 0f);
        foreach (var b in level.boxes)
            if (b.collider && DownHit(from, volume.size.Y + TriggerReach, b.center, b.size * 0.5f, Quat.Euler(b.euler))) return;
        var c = volume.center;
        errors.Add(field, $"centre ({c.X:0.##}, {c.Y:0.##}, {c.Z:0.##}) is out of the player's reach " +
            $"(no solid box top under it from its top to {TriggerReach:0.#} m below its bottom)");
    }

    /// A ray straight down from the origin meets the box within the length (or starts inside it).
    static bool DownHit(Vector3 origin, float length, Vector3 center, Vector3 half, Quaternion rotation)
    {
        // Moves the ray into the box's own frame, where the box is axis-aligned and spans -half to
        // +half. The conjugate undoes the rotation only because the quaternion is of unit length.
        var inverse = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform(origin - center, inverse);
        // Rotation keeps the direction at unit length, so distances along the ray remain metres
        // and can be compared with length.
        var d = Vector3.Transform(-Vector3.UnitY, inverse);
        // The stretch of ray still inside every slab tested so far. It starts as the whole ray,
        // and each axis can only shorten it.
        float tmin = 0f, tmax = length;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z, hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            // The ray runs parallel to this pair of faces, and dividing by di would give infinite
            // or undefined distances. It misses if it lies outside them; otherwise this axis sets
            // no limit.
            if (MathF.Abs(di) < 1e-7f)
            {
                if (MathF.Abs(oi) > hi) return false;
                continue;
            }
            // Distances to the two faces. With oi 2, di -1 and hi 0.5 they are 2.5 and 1.5; the
            // swap puts the nearer first, so the ray is inside from 1.5 to 2.5. A ray of length
            // 1.3 ends before that, tmin passes tmax, and it is a miss.
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            // Strictly greater, so a ray that just touches a face or ends exactly on it still
            // counts as a hit.
            if (tmin > tmax) return false;
        }
        return true;
    }
}
