/*
 * Checks the gun table shipped with the game, from its JSON text to the weapons a practice session
 * holds. GunTable.Load and Parse turn text into a set, GunNumbers.Check and GameContent.Register
 * compare that set with the numbering in code, and GunTable.From reads the set back out of a
 * registry. The refusal tests edit the shipped text by string replacement, so they depend on its
 * exact spelling and spacing. They then look for a field and a reason among the errors carried by
 * a ContentFormatException.
 */
using BreachPoint.Content;
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Guns;
using BreachPoint.Content.Practice;
using BreachPoint.Engine.Testing;
using BreachPoint.Mission;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Game.Tests.Content;

public class GunTableTests
{
    [Fact]
    public void The_shipped_table_numbers_the_designs_guns_with_friendly_names()
    {
        var set = GunTable.Load(GunTable.DefaultPath);
        Assert.Equal(["M1911", "knife", "ShotGun", "MP5", "AK47", "M4", "Sniper", "RocketLauncher"], set.guns.Select(g => g.name).ToArray());
        // Numbers start at 1 while the array starts at 0, so guns[2] is gun 3. The field paths in
        // the error tests use the array index and the reasons use the gun number.
        Assert.Equal(Enumerable.Range(1, 8), set.guns.Select(g => g.number));
        Assert.Equal(["M1911 Pistol", "Knife", "Shotgun", "MP5", "AK-47", "M4", "Sniper Rifle", "Rocket Launcher"], set.guns.Select(g => g.shownName).ToArray());
        Assert.Equal(WeaponKind.Melee, set.guns[1].kind);
        Assert.Equal(WeaponKind.Rocket, set.guns[7].kind);
        Assert.True(set.guns[6].scope);
        Assert.Equal(9, set.guns[2].pellets);
        // The throwables stand outside the guns array but carry on its numbering: the grenade is 9
        // and the flash-bang 10.
        Assert.Equal((9, "Flash-Bang"), (set.grenade.number, set.flashBang.shownName));
        Assert.All(set.guns.Where(g => g.usesAmmo), g => Assert.True(g.magazine > 0 && g.reserve > 0 && g.damage > 0, g.name));
    }

    [Fact]
    public void The_shipped_table_prices_the_shops_guns_and_throwables()
    {
        var set = GunTable.Load(GunTable.DefaultPath);
        // PriceOf takes a gun number, not an index: 1 and 2 cost nothing, 3 to 8 are the priced
        // guns, and 9 and 10 are the two throwables.
        Assert.Equal([0, 0, 200, 1000, 2500, 4000, 6000, 9000, 600, 600], Enumerable.Range(1, 10).Select(set.PriceOf));
        // The second argument of Range is a count, so this asks for 3 to 10 and leaves out the two
        // free weapons. Throwables have a shop name of their own, such as "Flash-Bangs" for the
        // item shown as "Flash-Bang".
        Assert.Equal(["Shotgun", "MP5", "AK-47", "M4", "Sniper Rifle", "Rocket Launcher", "Grenades", "Flash-Bangs"],
            Enumerable.Range(3, 8).Select(n => set.ShopNameOf(n)));
        Assert.Equal(set.offers, GunTable.From(GameContent.Default).offers);
    }

    [Theory]
    [InlineData("\"name\": \"ShotGun\"", "\"name\": \"Shotgun\"", "guns[2].name", "gun 3 is ShotGun in GunType, but the table names it 'Shotgun'")]
    [InlineData("\"name\": \"M4\"", "\"name\": \"M16\"", "guns[5].name", "gun 6 is M4 in the kit's guns, but the table names it 'M16'")]
    public void A_table_that_names_a_gun_unlike_the_code_is_refused_naming_it(string find, string replace, string field, string reason)
    {
        // Parse stands outside Assert.Throws, so it must accept these tables. A name that differs
        // from the code comes to light only when the set is registered.
        var set = GunTable.Parse(Shipped.Replace(find, replace));
        var e = Assert.Throws<ContentFormatException>(() => GameContent.Register(new ContentRegistry(), set));
        Assert.Contains(e.errors, x => x.field == field && x.reason == reason);
    }

    [Fact]
    public void A_table_missing_or_adding_a_gun_the_code_numbers_is_refused_naming_it()
    {
        var set = GunTable.Load(GunTable.DefaultPath);
        // Leaving out gun 8 breaks two rules at once, and one exception must report both of them
        // rather than stop at the first.
        var shorter = Assert.Throws<ContentFormatException>(() => GunNumbers.Check(set with { guns = set.guns[..7] }));
        Assert.Contains(shorter.errors, x => x.field == "guns" && x.reason == "gun 8 (RocketLauncher in GunType) is not in the table");
        Assert.Contains(shorter.errors, x => x.field == "guns" && x.reason == "gun 8 is sold in the shop but the table has no such gun");
        // The extra row copies the AK47 at index 4 and lands at index 8 with number 9, so its
        // number fits its place and the complaint is about InitialGun alone.
        var longer = Assert.Throws<ContentFormatException>(() => GunNumbers.Check(set with { guns = [.. set.guns, set.guns[4] with { number = 9, name = "AK74" }] }));
        Assert.Contains(longer.errors, x => x.field == "guns[8].number" && x.reason == "gun 9 ('AK74') has no place in InitialGun");
    }

    [Fact]
    public void The_practice_player_is_handed_the_table()
    {
        using var world = new TestWorld();
        var session = PracticeSession.Range(GameContent.Default, () => { }, () => { })!;
        var table = GunTable.From(GameContent.Default);
        Assert.Equal(table.guns.Length, session.rig.weapons.Length);
        // Same compares references, so a rig that copied the specs would fail even with equal
        // values. Slot i of the rig must hold row i of the table.
        for (int i = 0; i < table.guns.Length; i++) Assert.Same(table.guns[i], session.rig.weapons[i].spec);
        Assert.Same(table.grenade, session.rig.grenade.spec);
        Assert.Same(table.flashBang, session.rig.flashBang.spec);
        Assert.Equal(table.guns[0].magazine, session.rig.weapons[0].bulletsLeft);
    }

    static string Shipped => File.ReadAllText(GunTable.DefaultPath);

    /// <summary>
    /// Each row gives the text to find, its replacement, the field blamed and a fragment of the
    /// reason. Cross-field rules are covered too: a projectileSpeedMax of 20 is refused because
    /// projectileSpeed is 25.
    /// </summary>
    [Theory]
    [InlineData("\"number\": 3, \"name\": \"ShotGun\"", "\"number\": 4, \"name\": \"ShotGun\"", "guns[2].number", "stands at place 3")]
    [InlineData("\"name\": \"MP5\"", "\"name\": \"M4\"", "guns[5].name", "'M4' is used twice")]
    [InlineData("\"name\": \"knife\", \"displayName\": \"Knife\", \"kind\": \"melee\"", "\"name\": \"knife\", \"displayName\": \"Knife\", \"kind\": \"Melee\"", "guns[1].kind", "'Melee' is not one of hitScan, melee, rocket")]
    [InlineData("\"name\": \"Grenade\", \"displayName\": \"Grenade\", \"kind\": \"throwable\"", "\"name\": \"Grenade\", \"displayName\": \"Grenade\", \"kind\": \"rocket\"", "grenade.kind", "is not one of throwable")]
    [InlineData("\"number\": 10,", "\"number\": 11,", "flashBang.number", "number 10")]
    [InlineData("\"magazine\": 12,", "\"magazine\": 0,", "guns[0].magazine", "at least 1")]
    [InlineData("\"magazine\": 12,", "\"magazine\": 12, \"clip\": 12,", "guns[0].clip", "unknown field")]
    [InlineData("\"fireInterval\": 0.16", "\"fireInterval\": 0", "guns[0].fireInterval", "must be greater than 0")]
    [InlineData("\"damage\": 26", "\"damage\": 1e999", "guns[0].damage", "1e999 is too large")]
    [InlineData("\"displayName\": \"Shotgun\"", "\"displayName\": \"  \"", "guns[2].displayName", "must not be empty")]
    [InlineData("\"format\": 1", "\"format\": 7", "format", "format 7")]
    [InlineData("\"projectileSpeedMax\": 70", "\"projectileSpeedMax\": 20", "guns[7].projectileSpeedMax", "at least projectileSpeed (25)")]
    [InlineData("\"projectileLifetime\": 6, ", "", "guns[7].projectileLifetime", "at least 1 second")]
    [InlineData("\"projectileLifetime\": 6", "\"projectileLifetime\": 0", "guns[7].projectileLifetime", "outside 1..600")]
    [InlineData("\"damage\": 140,", "\"damage\": 140, \"projectileLifetime\": 3,", "grenade.kind", "only a rocket")]
    [InlineData("\"price\": 200,", "\"price\": -5,", "guns[2].price", "-5 is outside 0..1000000")]
    [InlineData("\"kind\": \"melee\",", "\"kind\": \"melee\", \"shopName\": \"Blade\",", "guns[1].shopName", "only a weapon the shop sells")]
    [InlineData("\"shopName\": \"Grenades\"", "\"shopName\": \" \"", "grenade.shopName", "must not be empty")]
    public void A_bad_table_names_the_row_field_and_reason(string find, string replace, string field, string reason)
    {
        // Replace changes each match in the text. Renaming MP5 to M4 leaves two rows called M4, at
        // indexes 3 and 5, and the error belongs to the later one, guns[5].
        var json = Shipped.Replace(find, replace);
        // Replace returns the text unchanged when nothing matches. Without this check, a row gone
        // stale after an edit to the table would look like a parser that lets a bad value through.
        Assert.NotEqual(Shipped, json);
        var e = Assert.Throws<ContentFormatException>(() => GunTable.Parse(json));
        Assert.Contains(e.errors, x => x.field == field && x.reason.Contains(reason));
    }
}
