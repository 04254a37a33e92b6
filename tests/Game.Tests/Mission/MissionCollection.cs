namespace BreachPoint.Game.Tests.Mission;

/// Tests that use the game's static state (the menu's choices, the controllers' instances) run alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MissionCollection
{
    public const string Name = "Mission statics";
}
