namespace BreachPoint.Mission;

/// The player's stored cash, which missions pay into.
public static class Wallet
{
    /// Adds a reward to the stored cash and returns the new cash. A reward never lowers it: the sum stops at the
    /// largest amount the store holds, and a negative amount adds nothing.
    public static int AddDollars(int amount)
    {
        int cash = SaturatedAdd(Settings.Get(SettingKeys.Dollars, 0), amount);
        Settings.Set(SettingKeys.Dollars, cash);
        return cash;
    }

    public static int SaturatedAdd(int cash, int amount) => amount <= 0 ? cash : cash > int.MaxValue - amount ? int.MaxValue : cash + amount;
}
