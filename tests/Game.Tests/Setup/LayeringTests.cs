using System.Reflection;
using System.Reflection.Emit;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Setup;

/// The game's folders import downward only: a namespace may use its own layer and those below, never above.
public class LayeringTests
{
    /// Bottom first. A new folder of the game goes into this table at the height where it belongs.
    static readonly string[][] Layers =
    [
        ["BreachPoint.Content"],
        ["BreachPoint.Content.Art"],
        ["BreachPoint.Content.Guns"],
        ["BreachPoint.Content.Levels"],
        ["BreachPoint.Screens"],
        ["BreachPoint.Ads"],
        ["BreachPoint.Promo"],
        // The screens read the catalogue; the setup hands it their templates.
        ["Quillon"],
        // The mission's rules and model; what they call above them (HUD, wave handler, enemies) is an interface here.
        ["BreachPoint.Mission"],
        ["UltimateAIPack"],
        ["BreachPoint.Enemies"],
        ["KS"],
        ["BreachPoint.Hud"],
        ["BreachPoint.Menu"],
        ["BreachPoint.Content.Practice"],
        ["BreachPoint.Characters"],
        ["BreachPoint.Waves"],
        // The scripted player: plays a mission through the keys, as the tests and the executable's demo run it.
        ["BreachPoint.Pilot"],
        ["BreachPoint.Content.Catalog"],
        ["BreachPoint.Flow"],
        // Missions recorded and played back: the launch's session in the header, the mission model in the digest.
        ["BreachPoint.Replays"],
        ["BreachPoint.Setup"],
    ];

    /// The one pair of types that call each other across layers: the mission controller drives the HUD
    /// (their nested types count as theirs).
    static readonly (string lower, string upper)[] DeclaredPairs =
    [
        ("BreachPoint.Mission.GameController", "BreachPoint.Hud.UIController"),
    ];

    static bool Declared(Type type, Type used)
    {
        string from = Outermost(type).FullName!, to = Outermost(used).FullName!;
        foreach (var (lower, upper) in DeclaredPairs)
            if ((from == lower && to == upper) || (from == upper && to == lower)) return true;
        return false;
    }

    static Type Outermost(Type t)
    {
        while (t.DeclaringType is { } d) t = d;
        return t;
    }

    static readonly Assembly Game = typeof(GameSetup).Assembly;

    /// <summary>
    /// The height is the index in the table, so BreachPoint.Content.Guns gives 2. The match is on
    /// the whole name: a child namespace does not inherit its parent's layer. An unlisted name
    /// gives -1.
    /// </summary>
    static int LayerOf(string ns)
    {
        for (int i = 0; i < Layers.Length; i++)
            if (Layers[i].Contains(ns)) return i;
        return -1;
    }

    /// <summary>
    /// The upward check depends on this one: a used namespace without a layer has height -1, which
    /// is never above anything, so its misuse would go unseen there.
    /// </summary>
    [Fact]
    public void Every_namespace_of_the_game_has_a_layer()
    {
        var unknown = GameTypes().Select(t => t.Namespace!).Distinct().Where(ns => LayerOf(ns) < 0).ToList();
        Assert.True(unknown.Count == 0, $"namespaces without a layer: {string.Join(", ", unknown)}");
    }

    [Fact]
    public void No_namespace_of_the_game_uses_one_above_it()
    {
        var upward = new List<string>();
        foreach (var type in GameTypes())
        {
            int own = LayerOf(type.Namespace!);
            foreach (var used in References(type))
            {
                if (used.Assembly != Game || used.Namespace is not { } ns || !IsGameNamespace(ns)) continue;
                if (LayerOf(ns) > own && !Declared(type, used)) upward.Add($"{type.FullName} uses {used.FullName}");
            }
        }
        Assert.True(upward.Count == 0, "upward imports:\n" + string.Join("\n", upward.Distinct()));
    }

    // The scan sees references written only inside method bodies, and in signatures and fields.
    [Theory]
    [InlineData(typeof(PracticeMode), "BreachPoint.Content.Practice.PracticeSession")]       // a call in a body
    [InlineData(typeof(BreachPoint.Flow.GameLaunch), "BreachPoint.Flow.IGameMode")]                       // a field
    [InlineData(typeof(BreachPoint.Hud.PracticeHud), "BreachPoint.Hud.IRangeReadout")]                     // a parameter
    [InlineData(typeof(Quillon.MoreGames_Loading), "BreachPoint.Promo.MoreGameData")]                       // outside BreachPoint.
    [InlineData(typeof(BreachPoint.Mission.GameController), "BreachPoint.Hud.UIController")]               // the declared pair, in use
    public void The_scan_finds_what_a_type_uses(Type type, string used)
    {
        // Guards the scan itself: if it found nothing, the upward check would pass without having
        // checked anything.
        Assert.Contains(used, References(type).Select(t => t.FullName));
    }

    /// Folders that keep an established name of their own as their namespace.
    static readonly string[] NamedFolders = ["KS", "UltimateAIPack", "Quillon"];

    [Fact]
    public void Every_source_file_is_in_the_namespace_of_its_folder()
    {
        var root = SourceRoot();
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, Path.GetDirectoryName(file)!).Split(Path.DirectorySeparatorChar);
            if (relative[0] is "bin" or "obj") continue;
            var expected = NamedFolders.Contains(relative[0]) ? string.Join('.', relative) : "BreachPoint." + string.Join('.', relative);
            var declared = File.ReadLines(file).FirstOrDefault(l => l.StartsWith("namespace ", StringComparison.Ordinal))?[10..].TrimEnd(';', ' ');
            if (declared != expected) wrong.Add($"{Path.GetRelativePath(root, file)}: namespace {declared}, folder says {expected}");
        }
        Assert.True(wrong.Count == 0, "files outside their folder's namespace:\n" + string.Join("\n", wrong));
    }

    static string SourceRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "BreachPoint.slnx"))) return Path.Combine(d.FullName, "src", "Game");
        throw new InvalidOperationException($"no BreachPoint.slnx above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// GetTypes returns nested types too, with the namespace of their outer type, so their code is
    /// scanned as a type of its own.
    /// </summary>
    static IEnumerable<Type> GameTypes() =>
        Game.GetTypes().Where(t => t.Namespace is { } ns && IsGameNamespace(ns));

    /// The game's own namespaces, and those that keep their own established names outside it (listed in the table).
    static bool IsGameNamespace(string ns) => ns.StartsWith("BreachPoint.", StringComparison.Ordinal) || LayerOf(ns) >= 0;

    /// <summary>
    /// DeclaredOnly leaves inherited members to the scan of the type that declares them.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// Types a type names: its base and interfaces, fields, signatures and every type, method and field its method
    /// bodies refer to (read from the IL).
    static HashSet<Type> References(Type type)
    {
        var found = new HashSet<Type>();
        // Breaks a type down to plain definitions, so Dictionary<string, PracticeMode[]> adds
        // string, PracticeMode and the open Dictionary. Arrays, references and pointers give way
        // to their element type. Generic parameters are dropped, since they name no particular
        // type.
        void Add(Type? t)
        {
            if (t is null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                Add(t.GetGenericTypeDefinition());
                return;
            }
            if (t.IsGenericParameter) return;
            found.Add(t);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(All)) Add(f.FieldType);
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType);
        // GetMethods does not return constructors, so they are joined in; field initialisers run
        // there, and static ones are covered by the flags.
        var methods = type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All));
        foreach (var m in methods)
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            foreach (var t in BodyReferences(m)) Add(t);
        }
        return found;
    }

    /// <summary>
    /// Keyed by the opcode's signed 16-bit value, which is the form in which BodyReferences builds
    /// its lookup key.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// Steps through the IL one instruction at a time: read the opcode, use or skip its operand,
    /// repeat. Each operand size must be exact, or the next operand byte would be read as an opcode
    /// and the rest of the walk would be wrong. Abstract and extern methods have no body and yield
    /// nothing.
    /// </summary>
    static IEnumerable<Type> BodyReferences(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        var module = method.Module;
        // Tokens inside generic code may refer to the type parameters of the type or method, and
        // resolving them needs these arguments as context.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            // A first byte of 0xFE announces a two-byte opcode. The bytes FE 01 give (short)0xFE01
            // = -511, which is the value of ceq in the table.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                {
                    int token = BitConverter.ToInt32(il, i);
                    var member = module.ResolveMember(token, typeArgs, methodArgs);
                    if (member is Type t) yield return t;
                    else if (member is not null)
                    {
                        // The owner is reported for methods, fields and constructors alike. A
                        // constructor is no MethodInfo, so it yields only its owner, which is the
                        // type being created.
                        if (member.DeclaringType is { } owner) yield return owner;
                        if (member is FieldInfo f) yield return f.FieldType;
                        if (member is MethodInfo mi)
                        {
                            yield return mi.ReturnType;
                            // Finds types given only as type arguments, such as T in a call to
                            // FindObjectOfType<T>().
                            foreach (var a in mi.GetGenericArguments()) yield return a;
                        }
                    }
                    i += 4;
                    break;
                }
                case OperandType.InlineSwitch:
                    // A switch holds a four-byte count and then that many four-byte targets: three
                    // targets take 4 + 4 * 3 = 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // The remaining operands, such as long branches, 32-bit integers, strings and
                // short floats, take four bytes.
                default: i += 4; break;
            }
        }
    }
}
