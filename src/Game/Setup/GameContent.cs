namespace BreachPoint.Setup;

/// Where the game's own content registers itself at install: the kinds of things a level may place (enemies,
/// props, pick-ups), texture patterns and guns. Each defining piece of code adds its registration here.
public static class GameContent
{
    public static void Register()
    {
    }
}
