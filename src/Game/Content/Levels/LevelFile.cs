using System.Text.Json;
using BreachPoint.Engine;

namespace BreachPoint.Content.Levels;

/// A level file that cannot be used: which file, which field, and why.
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string file, string field, string reason)
        : base($"{Path.GetFileName(file)}: {field}: {reason}")
    {
        this.file = file;
        this.field = field;
        this.reason = reason;
    }

    public string file { get; }
    public string field { get; }
    public string reason { get; }
}

/// Reads and validates level data files (JSON). Unknown fields are errors, so a typo never passes silently.
public static class LevelFile
{
    /// The folder of the level files shipped with the game.
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Levels");

    public static string PathOf(int number) => Path.Combine(ContentFolder, $"level{number:00}.json");

    public static LevelData Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException(path, "(file)", e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message);
        }
        return Parse(json, path);
    }

    public static LevelData Parse(string json, string file = "level.json")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LevelFormatException(file, $"line {(e.LineNumber ?? 0) + 1}", "not valid JSON: " + e.Message.Split('.')[0]);
        }
        using (doc) return new Reader(file).Level(doc.RootElement);
    }

    sealed class Reader
    {
        readonly string _file;
        public Reader(string file) => _file = file;

        LevelFormatException Fail(string path, string reason) => new(_file, path, reason);

        public LevelData Level(JsonElement root)
        {
            Object(root, "(root)");
            Fields(root, "(root)", "name", "number", "kind", "playerStart", "environment", "materials", "boxes", "lamps", "covers",
                "spawnPoints", "routes", "bombSpots", "borders", "hints", "hurdles", "enemies", "waves", "tasks");
            var level = new LevelData { file = _file };
            level.name = Text(Require(root, "(root)", "name"), "name");
            level.number = Int(Require(root, "(root)", "number"), "number", 0, 99);
            if (Opt(root, "kind", out var kind))
            {
                level.kind = Text(kind, "kind");
                if (level.kind is not ("waves" or "tasks" or "hostage" or "practice"))
                    throw Fail("kind", $"'{level.kind}' is not one of waves, tasks, hostage, practice");
            }
            level.playerStart = Pose(Require(root, "(root)", "playerStart"), "playerStart");
            if (Opt(root, "environment", out var env)) level.environment = Environment(env, "environment");

            foreach (var (m, path) in Items(Require(root, "(root)", "materials"), "materials"))
            {
                var mat = Material(m, path);
                if (!level.materials.TryAdd(mat.name, mat)) throw Fail(path + ".name", $"material '{mat.name}' is defined twice");
            }
            foreach (var (b, path) in Items(Require(root, "(root)", "boxes"), "boxes"))
            {
                var box = Box(b, path);
                if (!level.materials.ContainsKey(box.material)) throw Fail(path + ".material", $"unknown material '{box.material}'");
                level.boxes.Add(box);
            }
            if (level.boxes.Count == 0) throw Fail("boxes", "a level needs at least one box");

            if (Opt(root, "lamps", out var lamps))
                foreach (var (l, path) in Items(lamps, "lamps")) level.lamps.Add(Lamp(l, path));
            if (Opt(root, "covers", out var covers))
                foreach (var (c, path) in Items(covers, "covers"))
                {
                    var cover = Cover(c, path);
                    if (cover.material.Length > 0 && !level.materials.ContainsKey(cover.material)) throw Fail(path + ".material", $"unknown material '{cover.material}'");
                    level.covers.Add(cover);
                }
            if (Opt(root, "spawnPoints", out var spawns))
                foreach (var (s, path) in Items(spawns, "spawnPoints")) level.spawnPoints.Add(Pose(s, path));
            if (Opt(root, "routes", out var routes))
                foreach (var (r, path) in Items(routes, "routes")) level.routes.Add(Route(r, path));
            if (Opt(root, "bombSpots", out var spots))
                foreach (var (s, path) in Items(spots, "bombSpots")) level.bombSpots.Add(BombSpot(s, path));
            if (Opt(root, "borders", out var borders))
                foreach (var (v, path) in Items(borders, "borders")) level.borders.Add(Volume(v, path, new VolumeData()));
            if (Opt(root, "hurdles", out var hurdles))
                foreach (var (v, path) in Items(hurdles, "hurdles")) level.hurdles.Add(Volume(v, path, new VolumeData()));
            if (Opt(root, "hints", out var hints))
                foreach (var (v, path) in Items(hints, "hints")) level.hints.Add(Hint(v, path));
            if (Opt(root, "enemies", out var enemies))
                foreach (var (e, path) in Items(enemies, "enemies"))
                {
                    var enemy = Enemy(e, path);
                    if (enemy.route.Length > 0 && level.routes.TrueForAll(r => r.name != enemy.route))
                        throw Fail(path + ".route", $"unknown route '{enemy.route}'");
                    level.enemies.Add(enemy);
                }
            if (Opt(root, "waves", out var waves))
                foreach (var (w, path) in Items(waves, "waves"))
                {
                    var wave = Wave(w, path);
                    for (int i = 0; i < wave.spawnPoints.Count; i++)
                        if (level.spawnPoints.TrueForAll(s => s.name != wave.spawnPoints[i]))
                            throw Fail($"{path}.spawnPoints[{i}]", $"unknown spawn point '{wave.spawnPoints[i]}'");
                    level.waves.Add(wave);
                }
            if (Opt(root, "tasks", out var tasks)) level.tasks = Tasks(tasks, "tasks");
            return level;
        }

        EnvironmentData Environment(JsonElement e, string path)
        {
            Object(e, path);
            Fields(e, path, "ambient", "sunDirection", "sunColor", "sunIntensity", "skyTop", "skyBottom", "fogColor", "fogStart", "fogEnd");
            var env = new EnvironmentData();
            if (Opt(e, "ambient", out var v)) env.ambient = Colour(v, path + ".ambient");
            if (Opt(e, "sunDirection", out v))
            {
                var d = Vec(v, path + ".sunDirection");
                if (d.LengthSquared() < 1e-6f) throw Fail(path + ".sunDirection", "direction must not be zero");
                env.sunDirection = Vector3.Normalize(d);
            }
            if (Opt(e, "sunColor", out v)) env.sunColor = Colour(v, path + ".sunColor");
            if (Opt(e, "sunIntensity", out v)) env.sunIntensity = Num(v, path + ".sunIntensity", 0, 10);
            if (Opt(e, "skyTop", out v)) env.skyTop = Colour(v, path + ".skyTop");
            if (Opt(e, "skyBottom", out v)) env.skyBottom = Colour(v, path + ".skyBottom");
            if (Opt(e, "fogColor", out v)) env.fogColor = Colour(v, path + ".fogColor");
            if (Opt(e, "fogStart", out v)) env.fogStart = Num(v, path + ".fogStart", 0, 10000);
            if (Opt(e, "fogEnd", out v)) env.fogEnd = Num(v, path + ".fogEnd", 0, 10000);
            if (env.fogEnd <= env.fogStart) throw Fail(path + ".fogEnd", "must be greater than fogStart");
            return env;
        }

        MaterialData Material(JsonElement e, string path)
        {
            Object(e, path);
            Fields(e, path, "name", "color", "pattern", "tiling", "emission");
            var m = new MaterialData
            {
                name = Text(Require(e, path, "name"), path + ".name"),
                color = Colour(Require(e, path, "color"), path + ".color"),
            };
            if (Opt(e, "pattern", out var v))
            {
                m.pattern = Text(v, path + ".pattern");
                if (m.pattern is not ("concrete" or "brick" or "planks" or "tiles" or "metal" or "stripes" or "grass" or "target"))
                    throw Fail(path + ".pattern", $"'{m.pattern}' is not a known pattern (concrete, brick, planks, tiles, metal, stripes, grass, target)");
            }
            if (Opt(e, "tiling", out v)) m.tiling = Num(v, path + ".tiling", 0.01f, 100);
            if (Opt(e, "emission", out v)) m.emission = Colour(v, path + ".emission");
            return m;
        }

        BoxData Box(JsonElement e, string path)
        {
            Object(e, path);
            Fields(e, path, "name", "center", "size", "rotation", "yaw", "material", "tag", "collider", "walkable");
            var b = new BoxData
            {
                center = Vec(Require(e, path, "center"), path + ".center"),
                size = Size(Require(e, path, "size"), path + ".size"),
                material = Text(Require(e, path, "material"), path + ".material"),
            };
            if (Opt(e, "name", out var v)) b.name = Text(v, path + ".name");
            if (Opt(e, "rotation", out v)) b.rotation = Vec(v, path + ".rotation");
            if (Opt(e, "yaw", out v)) b.rotation.Y = Num(v, path + ".yaw", -3600, 3600);
            if (Opt(e, "tag", out v)) b.tag = Text(v, path + ".tag");
            if (Opt(e, "collider", out v)) b.collider = Bool(v, path + ".collider");
            if (Opt(e, "walkable", out v)) b.walkable = Bool(v, path + ".walkable");
            return b;
        }

        LampData Lamp(JsonElement e, string path)
        {
            Object(e, path);
            Fields(e, path, "position", "size", "color");
            var l = new LampData { position = Vec(Require(e, path, "position"), path + ".position") };
            if (Opt(e, "size", out var v)) l.size = Size(v, path + ".size");
            if (Opt(e, "color", out v)) l.color = Colour(v, path + ".color");
            return l;
        }

        CoverData Cover(JsonElement e, string path)
        {
            Object(e, path);
            Fields(e, path, "center", "size", "yaw", "tall", "vault", "openLeft", "openRight", "material");
            var c = new CoverData
            {
                center = Vec(Require(e, path, "center"), path + ".center"),
                size = Size(Require(e, path, "size"), path + ".size"),
            };
            c.tall = c.size.Y > 1.4f;
            if (Opt(e, "yaw", out var v)) c.yaw = Num(v, path + ".yaw", -3600, 3600);
            if (Opt(e, "tall", out v)) c.tall = Bool(v, path + ".tall");
            if (Opt(e, "vault", out v)) c.vault = Bool(v, path + ".vault");
            if (Opt(e, "openLeft", out v)) c.openLeft = Bool(v, path + ".openLeft");
            if (Opt(e, "openRight", out v)) c.openRight = Bool(v, path + ".openRight");
            if (Opt(e, "material", out v)) c.material = Text(v, path + ".material");
            return c;
        }

        PoseData Pose(JsonElement e, string path)
        {
            Object(e, path);
            Fields(e, path, "name", "position", "yaw");
            var p = new PoseData { name = "", position = Vec(Require(e, path, "position"), path + ".position") };
            if (Opt(e, "name", out var v)) p.name = Text(v, path + ".name");
            if (Opt(e, "yaw", out v)) p.yaw = Num(v, path + ".yaw", -3600, 3600);
            return p;
        }

        RouteData Route(JsonElement e, string path)
        {
            Object(e, path);
            Fields(e, path, "name", "points", "loop");
            var r = new RouteData { name = Text(Require(e, path, "name"), path + ".name") };
            foreach (var (p, ppath) in Items(Require(e, path, "points"), path + ".points")) r.points.Add(Vec(p, ppath));
            if (r.points.Count < 2) throw Fail(path + ".points", "a route needs at least two points");
            if (Opt(e, "loop", out var v)) r.loop = Bool(v, path + ".loop");
            return r;
        }

        BombSpotData BombSpot(JsonElement e, string path)
        {
            Object(e, path);
            Fields(e, path, "name", "position", "radius");
            var s = new BombSpotData { position = Vec(Require(e, path, "position"), path + ".position") };
            if (Opt(e, "name", out var v)) s.name = Text(v, path + ".name");
            if (Opt(e, "radius", out v)) s.radius = Num(v, path + ".radius", 0.1f, 50);
            return s;
        }

        T Volume<T>(JsonElement e, string path, T vol, params string[] extra) where T : VolumeData
        {
            Object(e, path);
            Fields(e, path, ["name", "center", "size", "yaw", .. extra]);
            vol.center = Vec(Require(e, path, "center"), path + ".center");
            vol.size = Size(Require(e, path, "size"), path + ".size");
            if (Opt(e, "name", out var v)) vol.name = Text(v, path + ".name");
            if (Opt(e, "yaw", out v)) vol.yaw = Num(v, path + ".yaw", -3600, 3600);
            return vol;
        }

        HintData Hint(JsonElement e, string path)
        {
            var h = Volume(e, path, new HintData(), "title", "text");
            h.title = Text(Require(e, path, "title"), path + ".title");
            h.text = Text(Require(e, path, "text"), path + ".text");
            return h;
        }

        EnemyData Enemy(JsonElement e, string path)
        {
            Object(e, path);
            Fields(e, path, "name", "kind", "position", "yaw", "health", "weapon", "route", "behaviour", "strafeWidth");
            var kindText = Text(Require(e, path, "kind"), path + ".kind");
            if (!Enum.TryParse<EnemyKind>(kindText, ignoreCase: false, out var kind) || !Enum.IsDefined(kind) || int.TryParse(kindText, out _))
                throw Fail(path + ".kind", $"unknown enemy kind '{kindText}' (known: {string.Join(", ", Enum.GetNames<EnemyKind>())})");
            var d = new EnemyData { kind = kind, position = Vec(Require(e, path, "position"), path + ".position") };
            if (Opt(e, "name", out var v)) d.name = Text(v, path + ".name");
            if (Opt(e, "yaw", out v)) d.yaw = Num(v, path + ".yaw", -3600, 3600);
            if (Opt(e, "health", out v)) d.health = Num(v, path + ".health", 1, 100000);
            if (Opt(e, "weapon", out v)) d.weapon = Text(v, path + ".weapon");
            if (Opt(e, "route", out v)) d.route = Text(v, path + ".route");
            if (Opt(e, "behaviour", out v))
            {
                d.behaviour = Text(v, path + ".behaviour");
                if (d.behaviour is not ("stationary" or "strafing" or "running" or "hiding"))
                    throw Fail(path + ".behaviour", $"'{d.behaviour}' is not one of stationary, strafing, running, hiding");
            }
            if (Opt(e, "strafeWidth", out v)) d.strafeWidth = Num(v, path + ".strafeWidth", 0, 100);
            if (kind == EnemyKind.patrol && d.route.Length == 0) throw Fail(path + ".route", "a patrol enemy needs a route");
            return d;
        }

        WaveData Wave(JsonElement e, string path)
        {
            Object(e, path);
            Fields(e, path, "count", "spawnPoints", "delay", "health");
            var w = new WaveData { count = Int(Require(e, path, "count"), path + ".count", 1, 100) };
            foreach (var (s, spath) in Items(Require(e, path, "spawnPoints"), path + ".spawnPoints")) w.spawnPoints.Add(Text(s, spath));
            if (w.spawnPoints.Count == 0) throw Fail(path + ".spawnPoints", "a wave needs at least one spawn point");
            if (Opt(e, "delay", out var v)) w.delay = Num(v, path + ".delay", 0, 3600);
            if (Opt(e, "health", out v)) w.health = Num(v, path + ".health", 1, 100000);
            return w;
        }

        TaskData Tasks(JsonElement e, string path)
        {
            Object(e, path);
            string[] ints = ["totalBombCount", "totalEnemies", "headShotCount", "specificGunKillCount", "grenadeKillEnemyCount"];
            string[] bools = ["isGiveInitialSpecialGun", "isplantBomb", "isKillEnemies", "isKillWithHeadShot", "isKillWithSpecificGun", "isKillWithGrenade"];
            Fields(e, path, [.. ints, .. bools, "specificGunName", "gunType", "initialGun"]);
            var t = new TaskData();
            if (Opt(e, "totalBombCount", out var v)) t.totalBombCount = Int(v, path + ".totalBombCount", 0, 100);
            if (Opt(e, "totalEnemies", out v)) t.totalEnemies = Int(v, path + ".totalEnemies", 0, 1000);
            if (Opt(e, "headShotCount", out v)) t.headShotCount = Int(v, path + ".headShotCount", 0, 1000);
            if (Opt(e, "specificGunKillCount", out v)) t.specificGunKillCount = Int(v, path + ".specificGunKillCount", 0, 1000);
            if (Opt(e, "grenadeKillEnemyCount", out v)) t.grenadeKillEnemyCount = Int(v, path + ".grenadeKillEnemyCount", 0, 1000);
            if (Opt(e, "isGiveInitialSpecialGun", out v)) t.isGiveInitialSpecialGun = Bool(v, path + ".isGiveInitialSpecialGun");
            if (Opt(e, "isplantBomb", out v)) t.isplantBomb = Bool(v, path + ".isplantBomb");
            if (Opt(e, "isKillEnemies", out v)) t.isKillEnemies = Bool(v, path + ".isKillEnemies");
            if (Opt(e, "isKillWithHeadShot", out v)) t.isKillWithHeadShot = Bool(v, path + ".isKillWithHeadShot");
            if (Opt(e, "isKillWithSpecificGun", out v)) t.isKillWithSpecificGun = Bool(v, path + ".isKillWithSpecificGun");
            if (Opt(e, "isKillWithGrenade", out v)) t.isKillWithGrenade = Bool(v, path + ".isKillWithGrenade");
            if (Opt(e, "specificGunName", out v)) t.specificGunName = Text(v, path + ".specificGunName");
            if (Opt(e, "gunType", out v)) t.gunType = Gun(v, path + ".gunType");
            if (Opt(e, "initialGun", out v)) t.initialGun = Gun(v, path + ".initialGun");
            return t;
        }

        string Gun(JsonElement e, string path)
        {
            var s = Text(e, path);
            if (s is not ("none" or "M1911" or "knife" or "ShotGun" or "MP5" or "AK47" or "M4" or "Sniper" or "RocketLauncher"))
                throw Fail(path, $"'{s}' is not a gun (none, M1911, knife, ShotGun, MP5, AK47, M4, Sniper, RocketLauncher)");
            return s;
        }

        // ---- primitives ----

        static string Kind(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.String => "text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true/false",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };

        void Object(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected an object, found {Kind(e)}");
        }

        void Fields(JsonElement e, string path, params string[] allowed)
        {
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(allowed, p.Name) < 0)
                    throw Fail(path == "(root)" ? p.Name : $"{path}.{p.Name}", "unknown field");
        }

        JsonElement Require(JsonElement obj, string path, string field)
        {
            if (obj.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null) return v;
            throw Fail(path == "(root)" ? field : $"{path}.{field}", "missing");
        }

        static bool Opt(JsonElement obj, string field, out JsonElement value)
            => obj.TryGetProperty(field, out value) && value.ValueKind != JsonValueKind.Null;

        IEnumerable<(JsonElement item, string path)> Items(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail(path, $"expected a list, found {Kind(e)}");
            int i = 0;
            foreach (var item in e.EnumerateArray()) yield return (item, $"{path}[{i++}]");
        }

        string Text(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.String) throw Fail(path, $"expected text, found {Kind(e)}");
            return e.GetString()!;
        }

        bool Bool(JsonElement e, string path)
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(path, $"expected true or false, found {Kind(e)}");
            return e.GetBoolean();
        }

        float Num(JsonElement e, string path, float min = float.MinValue, float max = float.MaxValue)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Fail(path, $"expected a number, found {Kind(e)}");
            float f = (float)e.GetDouble();
            if (!float.IsFinite(f) || f < min || f > max) throw Fail(path, $"{f} is outside {min}..{max}");
            return f;
        }

        int Int(JsonElement e, string path, int min, int max)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) throw Fail(path, $"expected a whole number, found {Kind(e)}");
            if (v < min || v > max) throw Fail(path, $"{v} is outside {min}..{max}");
            return v;
        }

        Vector3 Vec(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Fail(path, $"expected a list of three numbers [x, y, z], found {Kind(e)}");
            return new Vector3(Num(e[0], path + "[0]", -10000, 10000), Num(e[1], path + "[1]", -10000, 10000), Num(e[2], path + "[2]", -10000, 10000));
        }

        Vector3 Size(JsonElement e, string path)
        {
            var v = Vec(e, path);
            if (v.X <= 0 || v.Y <= 0 || v.Z <= 0) throw Fail(path, "every size must be greater than zero");
            return v;
        }

        Color Colour(JsonElement e, string path)
        {
            var s = Text(e, path);
            try { return Color.FromHex(s); }
            catch (FormatException) { throw Fail(path, $"'{s}' is not a colour #RRGGBB or #RRGGBBAA"); }
        }
    }
}
