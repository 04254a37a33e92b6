namespace BreachPoint.Platform;

/// Tag names that scenes, kits and the game must agree on; every comparison uses these.
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string Player = "Player";
    public const string MainCamera = "MainCamera";

    /// Cover-fighting enemies: shots here go through the mission controller's hitEnemy.
    public const string EnemyHead = "EnemyHead";
    public const string EnemyBody = "EnemyBody";

    /// Patrol enemies' hit points: shots here go through the damage relay.
    public const string Head = "Head";
    public const string Body = "Body";
    public const string Legs = "Legs";

    public const string Pipe = "Pipe";
    public const string Bomb = "Bomb";
    public const string Enemy = "Enemy";
    public const string Cover = "Cover";

    /// Bomb spots the player plants on, and hurdles a blast clears.
    public const string BombPlant = "BombPlant";
    public const string Hurdle = "Hurdle";
    /// Other enemies' colliders, which a patrol enemy's detector alerts.
    public const string NPC = "NPC";
    /// Released arrows lying about.
    public const string Usable = "Usable";
    /// The point scripted enemies aim at.
    public const string Target = "target";
}
