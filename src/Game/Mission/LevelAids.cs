using BreachPoint.Engine.Physics;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Mission;

public enum TimerType { bombPlantingTimer = 0, oneBombPlantingTime = 1 }

/// The bomb countdown on the HUD: counts down from its total, asks for the fast beep in the last 5 s and sets the
/// bomb off at zero.
public sealed class TimerController : Behaviour
{
    public Text? timerText;
    public Text? additionalText;
    public int totalTime;
    public float timeLeft;
    public GameController? gc;
    public string terroristText = "", counterText = "";
    public bool detonateBomb;
    /// True while the timer is stopped.
    public bool isCalculateTime;
    public bool isCheckForFastBeep;
    public TimerType timerType;
    public int minutes, seconds;
    public int tempTime, previousTime;

    public const float FastBeepSeconds = 5f;

    public override void OnEnable()
    {
        TimeTexts.PrepareCountdown(totalTime);
        SetText(TimeTexts.Pattern(totalTime));
        isCalculateTime = false;
        isCheckForFastBeep = false;
        timeLeft = totalTime;
        if (additionalText is not null)
            additionalText.text = GlobalVariables.playerType == PlayerType.Terrorist ? terroristText : counterText;
    }

    public override void Update()
    {
        if (isCalculateTime) return;
        if (!(timeLeft > 0f))
        {
            SetText("00:00");
            (gc ?? GameController.instance)?.TimeUpBalstTheBomb();
            isCalculateTime = true;
            gameObject.SetActive(false);
            return;
        }
        timeLeft -= Time.deltaTime;
        minutes = (int)MathF.Floor(timeLeft / 60f);
        seconds = (int)MathF.Floor(timeLeft - 60f * minutes);
        SetText(TimeTexts.MinutesSeconds(minutes, seconds));
        (gc ?? GameController.instance)?.countdownReports.SetTimer(Math.Max(0, minutes * 60 + seconds));
        if (timeLeft < FastBeepSeconds) CheckForSound();
    }

    // A countdown put away runs no more.
    public override void OnDisable() => (gc ?? GameController.instance)?.countdownReports.SetTimer(-1);

    public void CheckForSound()
    {
        if (timerType != TimerType.bombPlantingTimer || isCheckForFastBeep) return;
        isCheckForFastBeep = true;
        (gc ?? GameController.instance)?.PlayFastBeep();
    }

    void SetText(string s)
    {
        if (timerText is not null) timerText.text = s;
    }
}

/// Clock texts made once each, so a running countdown allocates nothing.
public static class TimeTexts
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> Patterns = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> Clocks = new();

    /// A whole number in the pattern "00:00": digits fill from the right (90 gives 00:90, 125 gives 01:25).
    public static string Pattern(int value)
    {
        if (Patterns.TryGetValue(value, out var s)) return s;
        var digits = Math.Abs(value).ToString("0000", System.Globalization.CultureInfo.InvariantCulture);
        s = (value < 0 ? "-" : "") + digits[..^2] + ":" + digits[^2..];
        Patterns[value] = s;
        return s;
    }

    /// Makes every clock text of a countdown from this many seconds at once, so running it allocates nothing.
    public static void PrepareCountdown(int totalSeconds)
    {
        for (int t = Math.Max(0, totalSeconds); t >= 0; t--) MinutesSeconds(t / 60, t % 60);
    }

    /// Minutes and seconds, each with at least two digits.
    public static string MinutesSeconds(int minutes, int seconds)
    {
        int key = minutes * 1000 + seconds;
        if (Clocks.TryGetValue(key, out var s)) return s;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        s = minutes.ToString("00", inv) + ":" + seconds.ToString("00", inv);
        Clocks[key] = s;
        return s;
    }
}

/// Blocks the way until a bomb is planted; afterwards the player can walk through.
public sealed class LevelBorder : Behaviour
{
    public void SetLevelBorderOnBombPlant()
    {
        if (GetComponent<BoxCollider>() is { } box) box.isTrigger = true;
    }

    public void OnLevelBorderCross() => GameController.instance?.levelHandler?.OnLevelBorderCross();
}

/// A hint volume: entering it shows its pop-up once.
public sealed class HintsDetector : Behaviour
{
    public string hintsTitle = "", hintsDescription = "";

    public void ShowHints() => GameController.instance?.hud?.ShowHintsPopUp(hintsTitle, hintsDescription);
}

/// A hurdle that hides a bomb until it is cleared.
public sealed class HurdleBehaviour : Behaviour
{
    public GameObject? bomb;

    public override void OnEnable() => bomb?.SetActive(false);
}

/// Puts the level aids on a built level's volumes: each hint volume of the side being played becomes a
/// <see cref="HintsDetector"/> with the file's title and text, its "{Action}" words written as the player has bound
/// them (a hint for the other side is switched off), and each hurdle gets its <see cref="HurdleBehaviour"/>.
public static class LevelAidsPlacement
{
    /// Hint volumes stand where shots fly: on this layer the aim and fire rays pass through them.
    public const int HintLayer = 2;

    public static void Place(Content.Levels.LevelRoot root, PlayerType side)
    {
        string sideName = side == PlayerType.CounterTerrorist ? "counter-terrorist" : "terrorist";
        var bindings = ControlBindings.Load(Runtime.Current.services.settings);
        if (root.transform.Find("Hints") is { } hints)
            for (int i = 0; i < hints.childCount; i++)
            {
                var volume = hints.GetChild(i).gameObject;
                if (volume.GetComponent<Content.Levels.HintMarker>() is not { } marker) continue;
                if (marker.data.side.Length > 0 && marker.data.side != sideName)
                {
                    volume.SetActive(false);
                    continue;
                }
                volume.layer = HintLayer;
                var hint = volume.AddComponent<HintsDetector>();
                hint.hintsTitle = marker.data.title;
                hint.hintsDescription = bindings.Fill(marker.data.text);
            }
        if (root.transform.Find("Hurdles") is { } hurdles)
            for (int i = 0; i < hurdles.childCount; i++) hurdles.GetChild(i).gameObject.AddComponent<HurdleBehaviour>();
    }
}
