/*
 * Checks the table of settings keys by reflection over its static fields, by opening a store on an
 * older saved file, and by scanning compiled method bodies for calls that pass a key as text. The
 * first two tests share TableKeys, which lists the table, and GunKey, which covers the numbered
 * gun keys that have no field of their own. The scan runs from TextKeyedCalls to Calls, which
 * decodes a method's IL and yields the methods it names.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.Json;
using System.Text.RegularExpressions;
using BreachPoint.Engine;
using BreachPoint.Engine.Services;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Setup;

/// The settings keys: one table, each key once, the texts on disk unchanged, and no key written as text elsewhere.
public partial class SettingKeysTests
{
    /// A settings file as the game saved it before the keys were gathered into the table: every key it wrote.
    const string SavedBefore = """
        {
          "version": 1,
          "int": {
            "Dollars": 1440, "CurrentScore": 37, "LevelsCleared": 4, "isLevel5FailedOnce": 1,
            "Grenades": 2, "Flashbang": 3, "SelectedGunIndex": 5, "Gun0Bought": 1, "Gun5Bought": 1,
            "FirstTime": 0, "UserFirstTime": 0, "StartCashAwarded": 1, "Sound": 0,
            "InvertLook": 1, "FullScreen": 0, "WindowWidth": 1600, "WindowHeight": 900,
            "ShowTouchControls": 1, "Shadows": 0, "Decals": 0
          },
          "float": { "Sensitivity": 0.8, "MySliderValue": 0.7, "MasterVolume": 0.6, "FieldOfView": 75 },
          "string": {
            "Animation": "Played", "ConsentReceived": "true", "UserConsent": "False", "IPPermission": "false",
            "PermissionGranted": "true", "RateUsClicked": "true"
          }
        }
        """;

    [Fact]
    public void Every_key_of_the_table_is_read_only_its_own_and_of_a_kind_the_store_keeps()
    {
        var fields = typeof(SettingKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => typeof(SettingKey).IsAssignableFrom(f.FieldType)).ToList();
        Assert.All(fields, f => Assert.True(f.IsInitOnly, $"{f.Name} can be reassigned"));
        var keys = TableKeys().ToList();
        // The fields were picked by declared type and the keys by value, so a field left null, or
        // a key declared as some other type, makes the counts differ.
        Assert.Equal(fields.Count, keys.Count);
        // Grouped by stored name, not by field: two fields with one text would share a value on
        // disk, and ToDictionary in the next test would throw on them.
        Assert.Empty(keys.GroupBy(k => k.name).Where(g => g.Count() > 1).Select(g => g.Key));
        Assert.All(keys, k => Assert.Contains(k.valueType, new[] { typeof(int), typeof(float), typeof(string) }));
        // A fixed key shaped like a gun's ownership key would share its value with that gun.
        Assert.DoesNotContain(keys, k => GunKey(k.name) is not null);
    }

    [Fact]
    public void A_file_saved_before_the_table_reads_back_through_it_key_for_key()
    {
        var folder = Directory.CreateTempSubdirectory("breachpoint-keys").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, SettingsStore.FileName), SavedBefore);
            // Declared inside the try, so the store is disposed before the finally block deletes
            // its folder.
            using var store = new SettingsStore(folder);
            var table = TableKeys().ToDictionary(k => k.name);
            using var saved = JsonDocument.Parse(SavedBefore);
            int checkedKeys = 0;
            foreach (var section in saved.RootElement.EnumerateObject().Where(s => s.Name != "version"))
                foreach (var entry in section.Value.EnumerateObject())
                {
                    // "Dollars" is found in the table; "Gun5Bought" is not, so GunKey builds its
                    // key from the 5.
                    var key = table.GetValueOrDefault(entry.Name) ?? GunKey(entry.Name);
                    Assert.True(key is not null, $"'{entry.Name}' is no longer a key of the table");
                    // Matters for the gun keys, whose number passes through an int and would lose
                    // any leading zeros on the way.
                    Assert.Equal(entry.Name, key.name);
                    // The section decides the type, not the look of the number: FieldOfView is
                    // written 75 but has to be compared as the float that Read returns.
                    object expected = section.Name switch
                    {
                        "int" => entry.Value.GetInt32(),
                        "float" => entry.Value.GetSingle(),
                        _ => entry.Value.GetString()!,
                    };
                    // Read under the table's type: a key of another type reads as its absent marker.
                    Assert.Equal(expected, Read(store, key));
                    checkedKeys++;
                }
            // Both sides are 30 for this file (20 int, 4 float, 6 string), so loading neither
            // dropped a key nor added one.
            Assert.Equal(store.count, checkedKeys);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void No_code_above_the_engine_passes_a_text_key_to_the_store()
    {
        // The scan sees such a call: this assembly holds one.
        Assert.Contains(TextKeyedCalls(typeof(SettingKeysTests).Assembly), c => c.Contains(nameof(TextKeyedProbe), StringComparison.Ordinal));

        var found = TextKeyedCalls(typeof(SettingKeys).Assembly).Concat(TextKeyedCalls(typeof(GameSetup).Assembly)).ToList();
        Assert.True(found.Count == 0, "calls that name a settings key as text:\n" + string.Join("\n", found));
    }

    /// <summary>
    /// Needs only to be compiled, not called: its body is the known hit that proves the scan can
    /// find something. Without it an empty result could also mean a broken scan.
    /// </summary>
    static void TextKeyedProbe() => Settings.SetInt("probe", 1);

    static IEnumerable<SettingKey> TableKeys() =>
        typeof(SettingKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => f.GetValue(null)).OfType<SettingKey>();

    [GeneratedRegex("^Gun([0-9]+)Bought$")]
    private static partial Regex GunKeyPattern();

    /// <summary>
    /// Gives null for a name of any other shape. The pattern is anchored, so "Gun12Bought" yields
    /// 12 while "MyGun12Bought" yields nothing; a number too large for an int throws.
    /// </summary>
    static SettingKey<int>? GunKey(string name) =>
        GunKeyPattern().Match(name) is { Success: true } m ? SettingKeys.GunBought(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)) : null;

    /// <summary>
    /// The fallbacks are values that the saved file does not hold, so a key the store cannot find
    /// is never mistaken for a match.
    /// </summary>
    static object Read(SettingsStore store, SettingKey key) => key switch
    {
        SettingKey<int> k => store.Get(k, int.MinValue),
        SettingKey<float> k => store.Get(k, float.NaN),
        SettingKey<string> k => store.Get(k, "(absent)"),
        _ => throw new ArgumentException($"{key} is of a kind the store does not keep", nameof(key)),
    };

    // ---- the scan of method bodies ----

    static readonly Type[] Stores = [typeof(Settings), typeof(SettingsStore)];

    /// <summary>
    /// Keyed by the opcode's value as a signed short: call is 0x28, while the two-byte ceq, 0xFE01,
    /// is stored as -511. Calls has to build its lookup value the same way.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// DeclaredOnly keeps inherited methods out, so a body is scanned at the type that declares it
    /// and not again at its subclasses.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// "Type.Method → Store.Member" for every call, in any method body of the assembly, to a member of the store that
    /// takes its key as text.
    static IEnumerable<string> TextKeyedCalls(Assembly assembly)
    {
        // GetMethods leaves constructors out, so they are joined on; field initialisers are
        // compiled into them. Lambdas and iterators sit in generated types or methods, which
        // GetTypes and GetMethods list as well.
        foreach (var type in assembly.GetTypes())
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
                foreach (var called in Calls(method))
                    if (Stores.Contains(called.DeclaringType) && called.GetParameters() is [{ ParameterType: var first }, ..] && first == typeof(string))
                        yield return $"{type.FullName}.{method.Name} → {called.DeclaringType!.Name}.{called.Name}";
    }

    /// <summary>
    /// Walks the IL one instruction at a time and yields the target of those whose operand is a
    /// method, which takes in constructor calls and method groups made into delegates. Every
    /// operand must be skipped by its exact length, or the next operand byte would be read as an
    /// opcode.
    /// </summary>
    static IEnumerable<MethodBase> Calls(MethodBase method)
    {
        // Abstract and extern methods have no IL body and yield nothing.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        // A token inside generic code may refer to the type parameters around it, and
        // ResolveMethod needs these arguments to resolve it.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                    if (method.Module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs) is { } called) yield return called;
                    i += 4;
                    break;
                // A count comes first, then that many 4-byte targets: with 3 targets the operand
                // takes 4 + 12 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // The remaining kinds take four bytes: other tokens, strings, long branches,
                // 32-bit integers and single floats.
                default: i += 4; break;
            }
        }
    }
}
