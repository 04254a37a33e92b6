using System.Reflection;
using System.Runtime.CompilerServices;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Setup;

/// The game and the kits keep no state in the process: what a world changes lives on its runtime, so worlds side by
/// side (the tests) never see each other's.
public class ProcessStateTests
{
    static readonly Assembly[] Assemblies = [typeof(GameSetup).Assembly, typeof(BreachPoint.Platform.Tags).Assembly];

    [Fact]
    public void No_static_field_of_the_game_or_the_kits_can_be_written_after_start()
    {
        var writable = new List<string>();
        foreach (var assembly in Assemblies)
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsInitOnly) continue;
                    writable.Add($"{type.FullName}.{f.Name}{(f.IsDefined(typeof(ThreadStaticAttribute)) ? " [ThreadStatic]" : "")}");
                }
            }
        Assert.True(writable.Count == 0, "static fields that can be written:\n" + string.Join("\n", writable));
    }
}
