using BreachPoint.Content;
using BreachPoint.Content.Guns;
using BreachPoint.Menu;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Mission;

/// The weapon numbers the code names (the levels' gun types and first guns, the kit's own guns, the shop's range),
/// checked against the gun table when the game's content is registered: a table that numbers or names them
/// differently is refused, naming the gun, rather than arming the player with the wrong one.
public static class GunNumbers
{
    public static void Check(GunSet set, string file = "guns.json")
    {
        var errors = new ContentErrors();
        Named(set, Names<GunType>(), nameof(GunType), errors);
        Named(set, Names<InitialGun>(), nameof(InitialGun), errors);
        Named(set, WeaponSpec.Guns.Select(g => (g.number, g.name)).ToArray(), "the kit's guns", errors);
        for (int n = MainMenuScene.FirstBigGun; n <= MainMenuScene.LastBigGun; n++)
            if (Array.FindIndex(set.guns, g => g.number == n) < 0) errors.Add("guns", $"gun {n} is sold in the shop but the table has no such gun");
        if (errors.any) throw new ContentFormatException(file, errors.items);
    }

    static (int number, string name)[] Names<T>() where T : struct, Enum =>
        [.. Enum.GetValues<T>().Select(v => (Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture), v.ToString())).Where(p => p.Item1 != 0)];

    /// Every named number is the table's gun of that name, and every gun of the table has its name in the list.
    static void Named(GunSet set, (int number, string name)[] names, string list, ContentErrors errors)
    {
        foreach (var (number, name) in names)
        {
            int i = Array.FindIndex(set.guns, g => g.number == number);
            if (i < 0) errors.Add("guns", $"gun {number} ({name} in {list}) is not in the table");
            else if (!string.Equals(set.guns[i].name, name, StringComparison.Ordinal))
                errors.Add($"guns[{i}].name", $"gun {number} is {name} in {list}, but the table names it '{ContentErrors.Quote(set.guns[i].name)}'");
        }
        for (int i = 0; i < set.guns.Length; i++)
            if (!names.Any(p => p.number == set.guns[i].number))
                errors.Add($"guns[{i}].number", $"gun {set.guns[i].number} ('{ContentErrors.Quote(set.guns[i].name)}') has no place in {list}");
    }
}
