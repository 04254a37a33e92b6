/*
 * Reads the metadata of a compiled assembly and fails if it refers to an engine message method by
 * name. The theory runs once for the platform kits and once for the game, each found through a
 * type it contains. Nothing is executed, so a call that no test reaches counts too.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using BreachPoint.Platform.Cover;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Setup;

/// The kits and the game tell each other things through typed interfaces, never by method name.
public class NoMessagesTests
{
    static readonly string[] ByName = ["SendMessage", "BroadcastMessage", "SendMessageUpwards"];

    [Theory]
    [InlineData(typeof(CharacterHealth))]   // the platform kits
    [InlineData(typeof(GameSetup))]         // the game
    public void The_assembly_calls_no_engine_message_by_name(Type inAssembly)
    {
        using var file = File.OpenRead(inAssembly.Assembly.Location);
        using var pe = new PEReader(file);
        var md = pe.GetMetadataReader();
        var calls = new List<string>();
        foreach (var handle in md.MemberReferences)
        {
            var member = md.GetMemberReference(handle);
            string name = md.GetString(member.Name);
            // A member's parent can also be a type specification, such as a constructed generic;
            // the cast below holds only for a type reference.
            if (!ByName.Contains(name) || member.Parent.Kind != HandleKind.TypeReference) continue;
            var owner = md.GetTypeReference((TypeReferenceHandle)member.Parent);
            if (md.GetString(owner.Namespace) == "BreachPoint.Engine") calls.Add($"{md.GetString(owner.Name)}.{name}");
        }
        Assert.Empty(calls);
    }
}
