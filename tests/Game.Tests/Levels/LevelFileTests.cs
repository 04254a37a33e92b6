/*
 * Checks the level reader from both sides: shipped files and small valid texts must load, and
 * damaged ones must be refused with a LevelFormatException that names the field and the reason.
 * Four valid level texts (Minimal, Waves, Tasks and Hostage) serve as bases, and a table row
 * replaces one piece of a base to create one specific mistake. Refused parses the result and hands
 * back the exception for inspection. Later tests cover older formats, complete and bounded error
 * lists, broken JSON or UTF-8, and random damage.
 */
using System.Text;
using BreachPoint.Content;
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Levels;

namespace BreachPoint.Game.Tests.Levels;

public class LevelFileTests
{
    /// <summary>
    /// The smallest file that loads. Its box is 1 m high around y = -0.5, so the ground's top lies
    /// at y = 0 and reaches 5 m from the origin along x and z; that is why a start at x = 50 is off
    /// the ground. The table rows search for pieces of this text exactly as written, spaces
    /// included, so a change in its layout has to be made in the rows as well.
    /// </summary>
    const string Minimal = """
    {
      "name": "Test", "number": 3,
      "playerStart": { "position": [0, 0, 0] },
      "materials": [ { "name": "m", "color": "#808080" } ],
      "boxes": [ { "center": [0, -0.5, 0], "size": [10, 1, 10], "material": "m" } ]
    }
    """;

    static ContentRegistry Content => GameContent.Default;

    /// <summary>
    /// Fails the test if the text loads or if another exception type comes out, since Assert.Throws
    /// wants exactly this type. The file name given here is the one error messages begin with.
    /// </summary>
    static LevelFormatException Refused(string json, string file = "broken.json")
        => Assert.Throws<LevelFormatException>(() => LevelFile.Parse(json, Content, file));

    [Fact]
    public void Shipped_level_files_load()
    {
        // An empty folder would make the loop below pass without reading anything, so the list
        // must first hold a file.
        var files = Directory.GetFiles(LevelFile.ContentFolder, "level*.json");
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var level = LevelFile.Load(f, Content);
            Assert.NotEmpty(level.boxes);
        }
        var first = LevelFile.Load(LevelFile.PracticePath, Content);
        // The practice level has number 0, and its covers must include both a tall and a low one.
        Assert.Equal(0, first.number);
        Assert.Equal("practice", first.kind);
        Assert.Contains(first.enemies, e => e.kind == "target");
        Assert.Contains(first.covers, c => c.tall);
        Assert.Contains(first.covers, c => !c.tall);
    }

    [Fact]
    public void Every_shipped_lamp_hangs_on_or_stands_on_a_box()
    {
        var files = Directory.GetFiles(LevelFile.ContentFolder, "*.json");
        foreach (var f in files)
        {
            // The folder may hold other JSON files; those whose name does not start with "level"
            // are passed over unless they are the practice file.
            if (!Path.GetFileName(f).StartsWith("level", StringComparison.Ordinal) && f != LevelFile.PracticePath) continue;
            var level = LevelFile.Load(f, Content);
            foreach (var lamp in level.lamps)
            {
                // Takes the nearest box. A lamp passes if that box is at most 0.2 m away, so small
                // modelling gaps are accepted.
                float gap = level.boxes.Min(b => Gap(b.center, b.size, lamp.position, lamp.size));
                Assert.True(gap <= 0.2f, $"{Path.GetFileName(f)}: the lamp at {lamp.position} floats {gap:0.##} m from any box");
            }
        }
    }

    /// The widest gap along an axis between two upright boxes (0 or less when they touch).
    static float Gap(Vector3 c1, Vector3 s1, Vector3 c2, Vector3 s2)
    {
        // Per axis: the distance between centres less half of both sizes. A box 1 m high at y = 0
        // and a lamp 0.2 m high at y = 2 give 2 - 0.6 = 1.4 m of air.
        var d = Vector3.Abs(c1 - c2) - (s1 + s2) * 0.5f;
        // Two boxes touch only when no axis has a gap, so the largest of the three decides; a
        // negative value on one axis cannot hide a gap on another.
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z));
    }

    [Fact]
    public void Minimal_file_takes_defaults()
    {
        var level = LevelFile.Parse(Minimal, Content);
        Assert.Equal("Test", level.name);
        Assert.Equal("waves", level.kind);
        // Minimal states no format, and a file that states none counts as format 1, the older one.
        // Optional lists come back empty, while an absent tasks object stays null.
        Assert.Equal(1, level.format);
        Assert.Single(level.boxes);
        Assert.True(level.boxes[0].collider);
        Assert.Null(level.tasks);
        Assert.Empty(level.enemies);
    }

    /// <summary>
    /// A row gives the text to find, its replacement, and the expected field and reason. Field
    /// paths count from 0: a size of [10, 0, 10] is reported at boxes[0].size[1], the height. The
    /// number rows overflow different types: 99999999999 is beyond a 32-bit integer, 1e39 beyond a
    /// float and 1e400 beyond a double. A field name with a broken escape is reported at (root),
    /// the object that holds it.
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"Test\",", "", "name", "missing")]
    [InlineData("\"number\": 3", "\"number\": \"three\"", "number", "expected a whole number, found text")]
    [InlineData("\"size\": [10, 1, 10]", "\"size\": [10, 1]", "boxes[0].size", "three numbers")]
    [InlineData("\"size\": [10, 1, 10]", "\"size\": [10, 0, 10]", "boxes[0].size[1]", "must be greater than 0")]
    [InlineData("\"material\": \"m\" }", "\"material\": \"stone\" }", "boxes[0].material", "unknown material 'stone'")]
    [InlineData("\"color\": \"#808080\"", "\"color\": \"grey\"", "materials[0].color", "not a colour")]
    [InlineData("\"number\": 3", "\"number\": 3, \"colour\": 1", "colour", "unknown field")]
    [InlineData("\"number\": 3", "\"number\": 3, \"enemies\": [ { \"kind\": \"robot\", \"position\": [0,0,0] } ]", "enemies[0].kind", "unknown enemy kind 'robot'")]
    [InlineData("\"number\": 3", "\"number\": 3, \"enemies\": [ { \"kind\": \"patrol\", \"position\": [0,0,0] } ]", "enemies[0].route", "needs a route")]
    [InlineData("\"number\": 3", "\"number\": 3, \"waves\": [ { \"count\": 2, \"spawnPoints\": [\"Nowhere\"] } ]", "waves[0].spawnPoints[0]", "unknown spawn point")]
    [InlineData("\"number\": 3", "\"number\": 3, \"tasks\": { \"isKillEnemies\": \"yes\" }", "tasks.isKillEnemies", "expected true or false")]
    [InlineData("\"number\": 3", "\"number\": 3, \"tasks\": { \"gunType\": \"Laser\" }", "tasks.gunType", "not a gun")]
    // Text with a broken escape (half a surrogate pair), in a value and in a field name.
    [InlineData("\"name\": \"Test\"", "\"name\": \"Te\\uD800st\"", "name", "broken \\u escape")]
    [InlineData("\"number\": 3", "\"number\": 3, \"na\\uDC00me\": 1", "(root)", "field name holds a broken \\u escape")]
    // Numbers too large are quoted as written.
    [InlineData("\"number\": 3", "\"number\": 1e400", "number", "1e400 is too large for a whole number")]
    [InlineData("\"number\": 3", "\"number\": 99999999999", "number", "99999999999 is too large for a whole number")]
    [InlineData("\"number\": 3", "\"number\": 2.5", "number", "expected a whole number, found 2.5")]
    [InlineData("\"position\": [0, 0, 0]", "\"position\": [0, 0, 0], \"yaw\": 1e39", "playerStart.yaw", "1e39 is too large")]
    [InlineData("\"color\": \"#808080\"", "\"color\": \"#808080\", \"tiling\": -1E+309", "materials[0].tiling", "-1E+309 is too large")]
    [InlineData("\"position\": [0, 0, 0]", "\"position\": [0, 0, 20000]", "playerStart.position[2]", "20000 is outside -10000..10000")]
    // Repeated fields are refused, not silently overwritten.
    [InlineData("\"number\": 3", "\"number\": 3, \"number\": 4", "number", "given twice")]
    [InlineData("\"color\": \"#808080\"", "\"color\": \"#808080\", \"color\": \"#000000\"", "materials[0].color", "given twice")]
    // Kind names match exactly.
    [InlineData("\"number\": 3", "\"number\": 3, \"enemies\": [ { \"kind\": \"Target\", \"position\": [0,0,0] } ]", "enemies[0].kind", "unknown enemy kind 'Target'")]
    [InlineData("\"number\": 3", "\"number\": 3, \"enemies\": [ { \"kind\": \"target, cover\", \"position\": [0,0,0] } ]", "enemies[0].kind", "unknown enemy kind")]
    [InlineData("\"number\": 3", "\"number\": 3, \"enemies\": [ { \"kind\": \"0\", \"position\": [0,0,0] } ]", "enemies[0].kind", "unknown enemy kind '0'")]
    [InlineData("\"number\": 3", "\"number\": 3, \"enemies\": [ { \"kind\": \"target\", \"position\": [0,0,0], \"behaviour\": \"hiding\" } ]", "enemies[0].behaviour", "takes no behaviour")]
    [InlineData("\"number\": 3", "\"number\": 3, \"enemies\": [ { \"kind\": \"simple\", \"position\": [0,0,0], \"behaviour\": \"Hiding\" } ]", "enemies[0].behaviour", "'Hiding' is not one of stationary, strafing, running, hiding")]
    [InlineData("\"number\": 3", "\"number\": 3, \"kind\": \"Practice\"", "kind", "'Practice' is not one of waves, tasks, hostage, practice")]
    [InlineData("\"color\": \"#808080\"", "\"color\": \"#808080\", \"pattern\": \"Brick\"", "materials[0].pattern", "unknown texture pattern 'Brick'")]
    [InlineData("\"color\": \"#808080\"", "\"color\": \"#808080\", \"surface\": \"flesh\"", "materials[0].surface", "'flesh' is not one of stone, dirt, wood, metal, snow")]
    [InlineData("\"number\": 3", "\"number\": 3, \"tasks\": { \"gunType\": \"shotgun\" }", "tasks.gunType", "not a gun")]
    [InlineData("\"number\": 3", "\"number\": 3, \"props\": [ { \"kind\": \"sofa\", \"position\": [0,0,0] } ]", "props[0].kind", "unknown prop kind 'sofa'")]
    [InlineData("\"number\": 3", "\"number\": 3, \"pickups\": [ { \"kind\": \"medkit\", \"position\": [0,0,0] } ]", "pickups[0].kind", "unknown pick-up 'medkit'")]
    [InlineData("\"material\": \"m\" }", "\"material\": \"m\", \"look\": \"sofa\" }", "boxes[0].look", "unknown prop kind 'sofa'")]
    [InlineData("\"number\": 3", "\"number\": 3, \"covers\": [ { \"center\": [0,0.5,0], \"size\": [2,1,1], \"look\": \"hostage\" } ]", "covers[0].look", "a hostage cannot be drawn")]
    // Colours are exactly #RRGGBB or #RRGGBBAA.
    [InlineData("\"#808080\"", "\"808080\"", "materials[0].color", "not a colour")]
    [InlineData("\"#808080\"", "\"#80808\"", "materials[0].color", "not a colour")]
    [InlineData("\"#808080\"", "\"##808080\"", "materials[0].color", "not a colour")]
    [InlineData("\"#808080\"", "\"#-80808\"", "materials[0].color", "not a colour")]
    [InlineData("\"#808080\"", "\"#+80808\"", "materials[0].color", "not a colour")]
    [InlineData("\"#808080\"", "\"#0x8080\"", "materials[0].color", "not a colour")]
    [InlineData("\"#808080\"", "\"#80808g\"", "materials[0].color", "not a colour")]
    [InlineData("\"#808080\"", "\"#808080 \"", "materials[0].color", "not a colour")]
    [InlineData("\"#808080\"", "\"#８０８０８０\"", "materials[0].color", "not a colour")]
    [InlineData("\"#808080\"", "null", "materials[0].color", "found null")]
    // Wrong kinds of value.
    [InlineData("\"name\": \"Test\"", "\"name\": null", "name", "expected text, found null")]
    [InlineData("\"boxes\": [", "\"boxes\": \"none\", \"x\": [", "boxes", "expected a list, found text")]
    [InlineData("\"playerStart\": { \"position\": [0, 0, 0] }", "\"playerStart\": [0, 0, 0]", "playerStart", "expected an object, found a list")]
    [InlineData("\"number\": 3", "\"number\": 3, \"format\": 3", "format", "format 3 is not one this game reads")]
    // Starts and spawn points stand on the ground.
    [InlineData("\"position\": [0, 0, 0]", "\"position\": [500, 0, 500]", "playerStart.position", "does not stand on the level's ground")]
    [InlineData("\"position\": [0, 0, 0]", "\"position\": [0, 30, 0]", "playerStart.position", "does not stand on the level's ground")]
    [InlineData("\"number\": 3", "\"number\": 3, \"spawnPoints\": [ { \"name\": \"A\", \"position\": [2, 0, 2] }, { \"name\": \"B\", \"position\": [-40, 0, 2] } ]", "spawnPoints[1].position", "does not stand on the level's ground")]
    [InlineData("\"number\": 3", "\"number\": 3, \"enemies\": [ { \"kind\": \"target\", \"position\": [0, -9, 0] } ]", "enemies[0].position", "does not stand on the level's ground")]
    // Hint volumes: a title and a text to show, for both sides or for one.
    [InlineData("\"number\": 3", "\"number\": 3, \"hints\": [ { \"center\": [0,1,0], \"size\": [2,2,2], \"title\": \"A\", \"text\": \"b\", \"side\": \"terrorists\" } ]", "hints[0].side", "'terrorists' is not one of terrorist, counter-terrorist")]
    [InlineData("\"number\": 3", "\"number\": 3, \"hints\": [ { \"center\": [0,1,0], \"size\": [2,2,2], \"title\": \" \", \"text\": \"b\" } ]", "hints[0].title", "a hint needs a title")]
    [InlineData("\"number\": 3", "\"number\": 3, \"hints\": [ { \"center\": [0,1,0], \"size\": [2,2,2], \"title\": \"A\", \"text\": \"\" } ]", "hints[0].text", "a hint needs a text")]
    [InlineData("\"number\": 3", "\"number\": 3, \"hints\": [ { \"center\": [0,1,0], \"size\": [2,2,2], \"title\": \"A\" } ]", "hints[0].text", "missing")]
    // A ground larger than the navigation bake can hold.
    [InlineData("\"size\": [10, 1, 10]", "\"size\": [9000, 1, 9000]", "boxes", "too large for the navigation bake")]
    public void Bad_files_name_the_field_and_the_reason(string find, string replace, string field, string reason)
    {
        var json = Minimal.Replace(find, replace);
        // If the search text is not in the base, Replace returns it unchanged; this catches such a
        // row here with a clear cause, before the parse.
        Assert.NotEqual(Minimal, json);
        var e = Refused(json);
        Assert.Contains(e.errors, x => x.field == field && x.reason.Contains(reason));
        // The exception's own field and reason must carry the expected error, not just its list.
        // The row that turns boxes into text also leaves a stray list under "x", and the exception
        // must still lead with boxes.
        Assert.Equal(field, e.field);
        Assert.Contains(reason, e.reason);
        Assert.StartsWith("broken.json: " + field, e.Message);
    }

    // A wave level of the current format: everything a mission on both sides needs.
    const string Waves = """
    {
      "format": 2, "name": "W", "number": 4,
      "playerStart": { "position": [0, 0, 0] },
      "materials": [ { "name": "m", "color": "#808080" } ],
      "boxes": [ { "center": [0, -0.5, 0], "size": [20, 1, 20], "material": "m" } ],
      "spawnPoints": [ { "name": "A", "position": [2, 0, 2] }, { "name": "B", "position": [-2, 0, 2] } ],
      "bombSpots": [ { "position": [0, 0, 4] } ],
      "enemyBombSpot": { "position": [3, 0, -3] },
      "bomberSpawn": { "position": [0, 0, 8] },
      "numberOfWaves": [2, 1]
    }
    """;

    /// <summary>
    /// Rows for a mission of waves, where the file is well formed but the level could not be played
    /// to its end. The base has two spawn points and waves of 2 and 1; raising the second wave to 3
    /// is refused at numberOfWaves[1]. Its ground reaches 10 m from the origin, so a bomb spot at x
    /// = 30 is off it and one at y = 6 hangs above it.
    /// </summary>
    [Theory]
    [InlineData("\"numberOfWaves\": [2, 1]", "\"numberOfWaves\": []", "numberOfWaves", "needs at least one wave")]
    [InlineData("\"numberOfWaves\": [2, 1]", "\"numberOfWaves\": [2, 3]", "numberOfWaves[1]", "the wave would never come")]
    [InlineData("\"numberOfWaves\": [2, 1]", "\"numberOfWaves\": [0, 1]", "numberOfWaves[0]", "at least one enemy")]
    [InlineData("\"bombSpots\": [ { \"position\": [0, 0, 4] } ],", "", "bombSpots", "where the player plants")]
    [InlineData("\"enemyBombSpot\": { \"position\": [3, 0, -3] },", "", "enemyBombSpot", "enemy bomber plants")]
    [InlineData("\"enemyBombSpot\": { \"position\": [3, 0, -3] }", "\"enemyBombSpot\": { \"position\": [30, 0, -3] }", "enemyBombSpot.position", "does not stand")]
    [InlineData("\"bomberSpawn\": { \"position\": [0, 0, 8] },", "", "bomberSpawn", "the bomber comes from")]
    [InlineData("\"bombSpots\": [ { \"position\": [0, 0, 4] } ]", "\"bombSpots\": [ { \"position\": [0, 6, 4] } ]", "bombSpots[0].position", "does not stand")]
    [InlineData("\"numberOfWaves\": [2, 1]", "\"numberOfWaves\": [2, 1], \"waveEnemy\": { \"kind\": \"target\" }", "waveEnemy.kind", "waves cannot spawn a target")]
    [InlineData("\"numberOfWaves\": [2, 1]", "\"numberOfWaves\": [2, 1], \"waveEnemy\": { \"weapon\": \"laser\" }", "waveEnemy.weapon", "not one of pistol, rifle")]
    public void A_wave_level_that_could_not_be_won_is_refused(string find, string replace, string field, string reason)
    {
        // The base must load unchanged first; otherwise the refusal below could come from the base
        // and not from the row's mistake.
        Assert.Equal(new[] { 2, 1 }, LevelFile.Parse(Waves, Content).numberOfWaves);
        var json = Waves.Replace(find, replace);
        Assert.NotEqual(Waves, json);
        var e = Refused(json);
        // The expected error may be anywhere in the list, because one change can upset more than
        // one check.
        Assert.Contains(e.errors, x => x.field == field && x.reason.Contains(reason));
    }

    // A task level that can be finished: two bombs on two spots, three enemies, every refinement within the kills.
    const string Tasks = """
    {
      "format": 2, "name": "T", "number": 3, "kind": "tasks",
      "playerStart": { "position": [0, 0, 0] },
      "materials": [ { "name": "m", "color": "#808080" } ],
      "boxes": [ { "center": [0, -0.5, 0], "size": [30, 1, 30], "material": "m" } ],
      "bombSpots": [ { "position": [0, 0, 4] }, { "position": [4, 0, 4] } ],
      "trigger": { "center": [0, 1, 2], "size": [10, 2, 1] },
      "enemies": [
        { "kind": "simple", "position": [2, 0, 8] },
        { "kind": "terrorist", "position": [-2, 0, 8] },
        { "kind": "target", "position": [0, 0, 12] },
        { "kind": "simple", "behaviour": "hiding", "position": [6, 0, 8] }
      ],
      "tasks": { "isplantBomb": true, "totalBombCount": 2, "isKillEnemies": true, "totalEnemies": 3,
        "isKillWithHeadShot": true, "headShotCount": 1, "isKillWithSpecificGun": true, "specificGunKillCount": 1,
        "gunType": "M1911", "specificGunName": "M1911", "isKillWithGrenade": true, "grenadeKillEnemyCount": 1, "grenades": 2 }
    }
    """;

    /// <summary>
    /// Rows that ask for more than the level offers. Four enemies are placed but the practice
    /// target is not counted, so 3 kills pass and 4 do not. Likewise 3 bombs fail on 2 spots, and 4
    /// head shots fail with 3 kills. A count of 0 is refused as well when its task is switched on.
    /// The row without any goal is reported at tasks as a whole, since no single field is to blame.
    /// </summary>
    [Theory]
    [InlineData("\"trigger\": { \"center\": [0, 1, 2], \"size\": [10, 2, 1] },", "", "trigger", "wakes its enemies")]
    [InlineData("\"totalBombCount\": 2", "\"totalBombCount\": 3", "tasks.totalBombCount", "3 bombs but 2 bomb spots")]
    [InlineData("\"totalBombCount\": 2", "\"totalBombCount\": 0", "tasks.totalBombCount", "at least one bomb")]
    [InlineData("{ \"position\": [4, 0, 4] }", "{ \"position\": [400, 0, 4] }", "bombSpots[1].position", "does not stand")]
    [InlineData("{ \"position\": [4, 0, 4] }", "{ \"position\": [4, -3, 4] }", "bombSpots[1].position", "does not stand")]
    // A practice target is no enemy of a task level: four placed, three count.
    [InlineData("\"totalEnemies\": 3", "\"totalEnemies\": 4", "tasks.totalEnemies", "4 kills but 3 enemies")]
    [InlineData("\"headShotCount\": 1", "\"headShotCount\": 4", "tasks.headShotCount", "4 of 3 kills")]
    [InlineData("\"headShotCount\": 1", "\"headShotCount\": 0", "tasks.headShotCount", "at least one such kill")]
    [InlineData("\"specificGunKillCount\": 1", "\"specificGunKillCount\": 5", "tasks.specificGunKillCount", "5 of 3 kills")]
    [InlineData("\"grenadeKillEnemyCount\": 1", "\"grenadeKillEnemyCount\": 3", "tasks.grenadeKillEnemyCount", "exceed the enemies")]
    [InlineData("\"specificGunName\": \"M1911\"", "\"specificGunName\": \"\"", "tasks.specificGunName", "name the gun")]
    [InlineData("\"isplantBomb\": true, \"totalBombCount\": 2, \"isKillEnemies\": true", "\"isKillEnemies\": false", "tasks", "the first kill would win it")]
    [InlineData("\"grenades\": 2", "\"grenades\": 40", "tasks.grenades", "outside 0..20")]
    public void A_task_level_that_could_not_be_finished_is_refused(string find, string replace, string field, string reason)
    {
        // Guards the table: the base itself has to be a level that can be finished.
        Assert.Equal(3, LevelFile.Parse(Tasks, Content).tasks!.totalEnemies);
        var json = Tasks.Replace(find, replace);
        // The bases are long, so a row that no longer matches its text is easy to miss; it fails
        // here.
        Assert.NotEqual(Tasks, json);
        var e = Refused(json);
        Assert.Contains(e.errors, x => x.field == field && x.reason.Contains(reason));
    }

    /// <summary>
    /// A hostage level that can be played: two hostages with a fire each, one pipe to shoot, and 20
    /// s for the rescue. The trigger is 2 m high around y = 1, so its lower edge rests on the
    /// ground at y = 0.
    /// </summary>
    const string Hostage = """
    {
      "format": 2, "name": "H", "number": 6, "kind": "hostage",
      "playerStart": { "position": [0, 0, 0] },
      "materials": [ { "name": "m", "color": "#808080" } ],
      "boxes": [ { "center": [0, -0.5, 0], "size": [30, 1, 30], "material": "m" } ],
      "trigger": { "center": [0, 1, 2], "size": [10, 2, 1] },
      "props": [ { "kind": "hostage", "position": [0, 0, 8] }, { "kind": "hostage", "position": [2, 0, 8] } ],
      "hostage": { "molotovFrom": [0, 4, 12], "fires": [[0, 0, 7], [2, 0, 7]], "pipes": [[0, 3, 8]], "rescueTime": 20 }
    }
    """;

    /// <summary>
    /// The three trigger rows miss the player in different ways. At y = 6 its lower edge is 5 m up;
    /// at z = 90 it lies beyond ground that ends at 15; at y = -5 its top is at -4, below the
    /// surface. The fires row leaves one fire for two hostages, and a rescue time of 2 is under the
    /// lowest allowed, 5.
    /// </summary>
    [Theory]
    [InlineData("\"trigger\": { \"center\": [0, 1, 2], \"size\": [10, 2, 1] },", "", "trigger", "sets off the petrol bomb")]
    [InlineData("\"fires\": [[0, 0, 7], [2, 0, 7]]", "\"fires\": [[0, 0, 7]]", "hostage.fires", "every hostage needs its fire")]
    [InlineData("\"pipes\": [[0, 3, 8]]", "\"pipes\": []", "hostage.pipes", "a water pipe to shoot")]
    [InlineData("{ \"kind\": \"hostage\", \"position\": [0, 0, 8] }, { \"kind\": \"hostage\", \"position\": [2, 0, 8] }", "{ \"kind\": \"crate\", \"position\": [0, 0, 8] }", "props", "at least one \"hostage\" prop")]
    [InlineData("\"rescueTime\": 20", "\"rescueTime\": 2", "hostage.rescueTime", "outside 5..600")]
    // The player walks into the trigger only where it reaches down to the ground.
    [InlineData("\"center\": [0, 1, 2], \"size\": [10, 2, 1]", "\"center\": [0, 6, 2], \"size\": [10, 2, 1]", "trigger", "out of the player's reach")]
    [InlineData("\"center\": [0, 1, 2], \"size\": [10, 2, 1]", "\"center\": [0, 1, 90], \"size\": [10, 2, 1]", "trigger", "out of the player's reach")]
    [InlineData("\"center\": [0, 1, 2], \"size\": [10, 2, 1]", "\"center\": [0, -5, 2], \"size\": [10, 2, 1]", "trigger", "out of the player's reach")]
    [InlineData("\"props\":", "\"enemies\": [ { \"kind\": \"simple\", \"position\": [4, 0, 8] } ], \"props\":", "enemies", "win it with the first kill")]
    public void A_hostage_level_that_could_not_be_played_is_refused(string find, string replace, string field, string reason)
    {
        // The unchanged base has to load, which ties a later refusal to the row's change.
        Assert.Equal(20, LevelFile.Parse(Hostage, Content).hostage!.rescueTime);
        var json = Hostage.Replace(find, replace);
        Assert.NotEqual(Hostage, json);
        var e = Refused(json);
        Assert.Contains(e.errors, x => x.field == field && x.reason.Contains(reason));
    }

    [Fact]
    public void An_older_file_is_read_as_the_current_format_or_told_what_it_lacks()
    {
        // Turns the wave level into an older file: the format field goes, and numberOfWaves gives
        // way to a list of waves with counts and spawn points.
        var old = Waves.Replace("\"format\": 2, ", "").Replace("\"numberOfWaves\": [2, 1]",
            "\"waves\": [ { \"count\": 2, \"spawnPoints\": [\"A\"] }, { \"count\": 1, \"spawnPoints\": [\"B\"] } ]");
        var migrated = LevelFile.Parse(old, Content);
        // The level keeps the format its file had, while its data is already in the newer shape:
        // the counts of the waves, 2 and 1, become numberOfWaves in the same order.
        Assert.Equal(1, migrated.format);
        Assert.Equal(new[] { 2, 1 }, migrated.numberOfWaves);
        // There is nothing to compare here; the check passes by not throwing.
        LevelFile.CheckWaveMission(migrated, Content);

        // A format 1 file without waves still loads, and a mission started from it says what to add.
        var bare = LevelFile.Parse(Minimal, Content);
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.CheckWaveMission(bare, Content));
        // The reason has to tell the level's author what to write, so the advice itself is part of
        // the test.
        Assert.Contains(e.errors, x => x.field == "numberOfWaves" && x.reason.Contains("add \"numberOfWaves\" and set \"format\": 2"));
    }

    [Fact]
    public void Many_small_boxes_that_cover_too_much_ground_are_refused_too()
    {
        // One box covers 200 × 200 = 40,000 m², and 400 of them add up to 16,000,000 m². They
        // share a centre, so their joint outline is still just 200 m wide; a limit on the outline
        // alone would let them through.
        var boxes = string.Join(", ", Enumerable.Range(0, 400).Select(_ => "{ \"center\": [0, -0.5, 0], \"size\": [200, 1, 200], \"material\": \"m\" }"));
        var e = Refused(Minimal.Replace("\"boxes\": [", $"\"boxes\": [ {boxes}, "));
        // The whole set is answered with a single error on boxes, not one for each of the 400.
        var error = Assert.Single(e.errors);
        Assert.Equal("boxes", error.field);
        Assert.Contains("the boxes cover", error.reason);
    }

    [Fact]
    public void Every_error_of_a_file_is_reported_not_only_the_first()
    {
        // Shape errors: an unknown field, a bad colour, a repeated field, a missing one.
        var shape = Minimal
            .Replace("\"number\": 3", "\"numbr\": 3, \"kind\": \"waves\", \"kind\": \"tasks\"")
            .Replace("\"#808080\"", "\"grey\"");
        // Misspelling number yields two errors: "numbr" is unknown and "number" is missing.
        var e = Refused(shape);
        // The order is part of the check. The first three follow the file from top to bottom; the
        // missing field comes last, though it would have stood near the top.
        Assert.Equal(["numbr", "kind", "materials[0].color", "number"], e.errors.Select(x => x.field).ToArray());
        // The exception offers one line per error, and each begins with the file name.
        Assert.Equal(e.errors.Count, e.lines.Count());
        Assert.All(e.lines, l => Assert.StartsWith("broken.json: ", l));

        // Checks across fields: an unknown material, a start off the ground, an unknown route and pattern.
        var cross = Minimal
            .Replace("\"material\": \"m\" }", "\"material\": \"stone\" }")
            .Replace("\"position\": [0, 0, 0]", "\"position\": [50, 0, 0]")
            .Replace("\"color\": \"#808080\"", "\"color\": \"#808080\", \"pattern\": \"marble\"")
            .Replace("\"number\": 3", "\"number\": 3, \"enemies\": [ { \"kind\": \"simple\", \"route\": \"R\", \"position\": [0,0,0] } ]");
        e = Refused(cross);
        // These come in the order of the checks and not of the file: playerStart stands above the
        // materials in the text but is reported last. A start at x = 50 is off ground that ends at
        // 5.
        Assert.Equal(["materials[0].pattern", "boxes[0].material", "enemies[0].route", "playerStart.position"], e.errors.Select(x => x.field).ToArray());
    }

    [Fact]
    public void A_hostile_file_gives_a_bounded_list_of_errors_with_values_cut_short()
    {
        // Two ways to swell a report: one value of 100,000 characters and 5000 unknown fields.
        var longName = new string('x', 100_000);
        var json = Minimal.Replace("\"material\": \"m\" }", $"\"material\": \"{longName}\" }}")
            .Replace("\"number\": 3", "\"number\": 3, " + string.Join(", ", Enumerable.Range(0, 5000).Select(i => $"\"junk{i}\": 0")));
        var e = Refused(json);
        // The list may run at most one entry over ContentErrors.Limit, however many fields are
        // wrong.
        Assert.InRange(e.errors.Count, ContentErrors.Limit, ContentErrors.Limit + 1);
        // An entry that quoted the long name in full would pass 100,000 characters, so values have
        // to be shortened before they are put into a reason.
        Assert.All(e.errors, x => Assert.True(x.field.Length + x.reason.Length < 400, $"{x.field.Length} + {x.reason.Length} characters"));
        // The message has its own bound, because even short entries add up when joined.
        Assert.True(e.Message.Length < 4000, $"message of {e.Message.Length} characters");

        // A control character in a quoted value is shown escaped, so the message stays on one line.
        e = Refused(Minimal.Replace("\"material\": \"m\" }", "\"material\": \"a\\nb\" }"));
        Assert.Contains("'a\\u000ab'", e.reason);
        Assert.DoesNotContain('\n', e.reason);
    }

    /// <summary>
    /// The third value is a piece of the parser's own explanation that must survive in the reason.
    /// Where it is "", that check is satisfied by any reason. A valid JSON text whose root is not
    /// an object gets the reader's own wording instead.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": ", "not valid JSON", "There is an open JSON object or array that should be closed")]
    [InlineData("{ \"name\": \"Test\" } }", "not valid JSON", "after a single JSON value")]
    [InlineData("[]", "expected an object, found a list", "")]
    [InlineData("", "not valid JSON", "")]
    [InlineData("\"just text\"", "expected an object, found text", "")]
    public void Broken_json_is_reported_with_the_parsers_whole_reason(string json, string reason, string more)
    {
        var e = Refused(json, "x.json");
        Assert.Contains(reason, e.reason);
        Assert.Contains(more, e.reason);
        // The parser's usual message ends with its own position text; the reader gives the
        // position in the field, so it must not appear a second time here.
        Assert.DoesNotContain("BytePositionInLine", e.reason);
    }

    [Fact]
    public void Deep_nesting_is_refused_by_the_parser_not_by_the_stack()
    {
        // 5000 nested lists. Following them by recursion could exhaust the stack, which .NET code
        // cannot catch and which would end the whole test run; a depth limit turns this into an
        // ordinary refusal.
        var deep = new string('[', 5000) + new string(']', 5000);
        var e = Refused(Minimal.Replace("\"number\": 3", $"\"number\": 3, \"tasks\": {deep}"));
        // The text fails before it is understood as fields, so the field holds a position in the
        // file and not a path.
        Assert.StartsWith("line ", e.field);
        Assert.Contains("depth", e.reason);
    }

    [Fact]
    public void Missing_file_and_broken_json_are_reported_not_thrown_raw()
    {
        // A missing file arrives as the reader's own exception, so callers need to handle one type
        // for both absent and broken levels.
        var missing = Assert.Throws<LevelFormatException>(() => LevelFile.Load("/no/such/level99.json", Content));
        Assert.Contains("not found", missing.reason);
        var broken = Refused("{ \"name\": ", "x.json");
        Assert.Contains("not valid JSON", broken.reason);
        Assert.StartsWith("line 1", broken.field);
    }

    [Theory]
    [InlineData(new byte[] { 0xFF })]             // a byte no UTF-8 text holds
    [InlineData(new byte[] { 0xC3 })]             // a sequence cut short
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })] // an encoded lone surrogate
    public void A_file_that_is_not_utf8_text_is_refused_at_the_broken_byte(byte[] bad)
    {
        // The bad bytes go inside the name on line 2: "T<bad>est".
        var text = Encoding.UTF8.GetBytes(Minimal);
        // Points just behind the T. The base is plain ASCII, so an index into the text is also an
        // index into its bytes.
        int at = Minimal.IndexOf("Test", StringComparison.Ordinal) + 1;
        // Column numbers start at 1 after the line break, so the distance from the break is the
        // column. The name line begins with two spaces and "name": "T, which puts the first bad
        // byte at column 13.
        int column = at - Minimal.IndexOf('\n') ;
        // A fresh name per case keeps cases from meeting in the shared temporary folder; the file
        // is deleted even when a check fails.
        var path = Path.Combine(Path.GetTempPath(), $"bp-utf8-{Guid.NewGuid():N}.json");
        File.WriteAllBytes(path, [.. text[..at], .. bad, .. text[at..]]);
        try
        {
            var e = Assert.Throws<LevelFormatException>(() => LevelFile.Load(path, Content));
            Assert.Equal($"line 2, column {column}", e.field);
            Assert.Contains("not valid UTF-8", e.reason);
            // The same file without them, and with a byte-order mark, is read.
            File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. text]);
            Assert.Equal("Test", LevelFile.Load(path, Content).name);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Comments_trailing_commas_and_the_format_field_are_read()
    {
        // One text holds a line comment, a block comment and a comma after the last lamp, none of
        // which strict JSON allows.
        var level = LevelFile.Parse("// a comment\n" + Minimal.Replace("\"number\": 3", "\"number\": 3, /* inline */ \"format\": 1, \"lamps\": [ { \"position\": [0, 2, 0] }, ]"), Content);
        Assert.Equal(1, level.format);
        Assert.Single(level.lamps);
    }

    /// Random damage to a real file, and random bytes: the reader either reads it or throws its own exception.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Any_input_gives_a_level_or_the_readers_own_exception(int seed)
    {
        // Starts from the real practice file, so that small edits reach deep into the reader
        // instead of failing at the first character.
        var original = File.ReadAllText(LevelFile.PracticePath);
        // The multiplication wraps around within 32 bits and spreads the small seeds apart. For
        // the seeds used it is never 0, which matters because the generator below would then
        // return 0 for ever.
        uint state = (uint)seed * 2654435761u;
        // An xorshift generator with its state in the captured variable. It gives the same
        // sequence for the same seed, so a failing case can be run again exactly.
        uint Next() { state ^= state << 13; state ^= state >> 17; state ^= state << 5; return state; }
        // Characters that matter to JSON: brackets, quotes, escapes, digits and letters of true,
        // false and null. The two surrogate halves are picked one at a time, so they usually land
        // in the text alone.
        const string alphabet = "{}[]:,\"\\u0123456789eE+-.#abcdefnulltrue \n\uD800\uDC00\u0000";
        int readOk = 0;
        for (int round = 0; round < 300; round++)
        {
            var chars = original.ToCharArray().ToList();
            int edits = 1 + (int)(Next() % 6);
            // The length is tested before each edit because removals can empty the list, and a
            // remainder by 0 would throw.
            for (int k = 0; k < edits && chars.Count > 0; k++)
            {
                int at = (int)(Next() % (uint)chars.Count);
                // One third of the edits remove a character, one third insert one before the
                // position and one third overwrite it.
                switch (Next() % 3)
                {
                    case 0: chars.RemoveAt(at); break;
                    case 1: chars.Insert(at, alphabet[(int)(Next() % (uint)alphabet.Length)]); break;
                    default: chars[at] = alphabet[(int)(Next() % (uint)alphabet.Length)]; break;
                }
            }
            if (TryRead(new string(chars.ToArray()))) readOk++;

            // A length from 0 to 199, so empty input can occur too.
            var bytes = new byte[Next() % 200];
            for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Next();
            // Latin-1 turns any byte into the character with the same number, so random bytes
            // become a string without loss or decoding errors.
            TryRead(System.Text.Encoding.Latin1.GetString(bytes));
        }
        Assert.InRange(readOk, 0, 300);
    }

    /// <summary>
    /// Tells whether the text was read. Only LevelFormatException is caught, so any other exception
    /// from the reader escapes and fails the test; that is where random input is judged.
    /// </summary>
    static bool TryRead(string json)
    {
        try
        {
            LevelFile.Parse(json, Content, "fuzz.json");
            return true;
        }
        catch (LevelFormatException e)
        {
            // A refusal without a reason would be useless to the level's author, so even for
            // random input the list may not be empty.
            Assert.NotEmpty(e.errors);
            return false;
        }
    }
}
