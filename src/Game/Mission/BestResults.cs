namespace BreachPoint.Mission;

/// Each level's best results in the settings store: the fastest win and the best accuracy of any finished mission.
/// <see cref="Record"/> is the one place they are written.
public static class BestResults
{
    /// Keeps a finished mission's results where they beat the stored ones; only a win sets a time. True when
    /// anything was written.
    public static bool Record(int level, MissionStats stats, bool won)
    {
        if (level <= 0) return false;
        bool wrote = false;
        if (won && stats.playSeconds > 0f)
        {
            var key = SettingKeys.BestTime(level);
            float best = Settings.Get(key, 0f);
            if (best <= 0f || stats.playSeconds < best)
            {
                Settings.Set(key, stats.playSeconds);
                wrote = true;
            }
        }
        if (stats.accuracyPercent is { } accuracy)
        {
            var key = SettingKeys.BestAccuracy(level);
            if (accuracy > Settings.Get(key, -1))
            {
                Settings.Set(key, accuracy);
                wrote = true;
            }
        }
        return wrote;
    }

    /// The best time of a win in seconds; 0 when the level was never won.
    public static float Time(int level) => Settings.Get(SettingKeys.BestTime(level), 0f);

    /// The best accuracy in per cent; null when none is kept.
    public static int? Accuracy(int level) => Settings.Get(SettingKeys.BestAccuracy(level), -1) is var a and >= 0 ? a : null;

    /// The mission list's line, "BEST 1:42 · 64 %"; empty when nothing is kept.
    public static string Line(int level)
    {
        float time = Time(level);
        var accuracy = Accuracy(level);
        if (time <= 0f && accuracy is null) return "";
        if (accuracy is null) return "BEST " + StatsTexts.Clock(time);
        if (time <= 0f) return "BEST " + StatsTexts.Percent(accuracy);
        return "BEST " + StatsTexts.Clock(time) + " \u00B7 " + StatsTexts.Percent(accuracy);
    }
}
