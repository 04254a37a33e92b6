using System.Text;
using BreachPoint.Engine.Services;

namespace BreachPoint.Platform.FirstPerson;

/// What the player can do in play; each has one key and one pad button in <see cref="ControlBindings"/>.
public enum PlayerAction
{
    MoveForward, MoveBack, MoveLeft, MoveRight, Sprint, Jump,
    Fire, Aim, Zoom, Reload, NextWeapon, PreviousWeapon,
    Weapon1, Weapon2, Weapon3, Weapon4, Weapon5, Weapon6, Weapon7, Weapon8, Weapon9,
    Grenade, FlashBang, Use, Detonate, ReadHint, AutoFire, Pause,
    Count,
}

/// One action as the controls list shows it: its name, the key and pad button it has until rebound, the mouse
/// button that also does it (not rebindable), and whether it can be rebound at all (pause stays on Esc and Start).
public readonly record struct ActionInfo(PlayerAction action, string label, Key key, PadButton pad, string mouse = "", bool rebindable = true);

/// The player's key and pad button for every action, kept in the settings store as one compact text
/// ("Fire=F/RightTrigger;Reload=R/West;..."). A missing entry is the default; a bad one falls back to the default
/// with a warning that names the action. <see cref="Key.None"/> and <see cref="PadButton.Count"/> stand for none.
public sealed class ControlBindings
{
    /// No pad button.
    public const PadButton NoPad = PadButton.Count;

    static readonly ActionInfo[] Table =
    [
        new(PlayerAction.MoveForward, "FORWARD", Key.W, NoPad, "left stick"),
        new(PlayerAction.MoveBack, "BACKWARD", Key.S, NoPad, "left stick"),
        new(PlayerAction.MoveLeft, "STRAFE LEFT", Key.A, NoPad, "left stick"),
        new(PlayerAction.MoveRight, "STRAFE RIGHT", Key.D, NoPad, "left stick"),
        new(PlayerAction.Sprint, "SPRINT", Key.LeftShift, PadButton.LeftStick),
        new(PlayerAction.Jump, "JUMP", Key.Space, PadButton.South),
        new(PlayerAction.Fire, "FIRE", Key.F, PadButton.RightTrigger, "LMB"),
        new(PlayerAction.Aim, "AIM (HOLD)", Key.None, PadButton.LeftTrigger, "RMB"),
        new(PlayerAction.Zoom, "ZOOM", Key.Z, PadButton.RightStick),
        new(PlayerAction.Reload, "RELOAD", Key.R, PadButton.West),
        new(PlayerAction.NextWeapon, "NEXT WEAPON", Key.None, PadButton.DPadRight, "wheel"),
        new(PlayerAction.PreviousWeapon, "PREV. WEAPON", Key.None, PadButton.DPadLeft, "wheel"),
        new(PlayerAction.Weapon1, "WEAPON 1", Key.Alpha1, NoPad),
        new(PlayerAction.Weapon2, "WEAPON 2", Key.Alpha2, NoPad),
        new(PlayerAction.Weapon3, "WEAPON 3", Key.Alpha3, NoPad),
        new(PlayerAction.Weapon4, "WEAPON 4", Key.Alpha4, NoPad),
        new(PlayerAction.Weapon5, "WEAPON 5", Key.Alpha5, NoPad),
        new(PlayerAction.Weapon6, "WEAPON 6", Key.Alpha6, NoPad),
        new(PlayerAction.Weapon7, "WEAPON 7", Key.Alpha7, NoPad),
        new(PlayerAction.Weapon8, "WEAPON 8", Key.Alpha8, NoPad),
        new(PlayerAction.Weapon9, "WEAPON 9", Key.Alpha9, NoPad),
        new(PlayerAction.Grenade, "GRENADE", Key.G, PadButton.RightBumper),
        new(PlayerAction.FlashBang, "FLASH-BANG", Key.V, PadButton.LeftBumper),
        new(PlayerAction.Use, "PLANT, DEFUSE", Key.E, PadButton.North),
        new(PlayerAction.Detonate, "DETONATE", Key.X, PadButton.DPadUp),
        new(PlayerAction.ReadHint, "READ HINT", Key.H, PadButton.DPadDown),
        new(PlayerAction.AutoFire, "AUTO-FIRE", Key.T, PadButton.Back),
        new(PlayerAction.Pause, "PAUSE", Key.Escape, PadButton.Start, rebindable: false),
    ];

    /// Every action in the order the controls list shows them.
    public static ReadOnlySpan<ActionInfo> Actions => Table;

    public static ActionInfo Info(PlayerAction action) => Table[(int)action];

    /// Trigger travel that counts as pulled.
    public const float TriggerPull = 0.45f;

    readonly Key[] _keys = new Key[(int)PlayerAction.Count];
    readonly PadButton[] _pads = new PadButton[(int)PlayerAction.Count];

    /// The defaults.
    public ControlBindings() => ResetToDefaults();

    public Key KeyOf(PlayerAction action) => _keys[(int)action];
    public PadButton PadOf(PlayerAction action) => _pads[(int)action];

    public void ResetToDefaults()
    {
        foreach (var a in Table)
        {
            _keys[(int)a.action] = a.key;
            _pads[(int)a.action] = a.pad;
        }
    }

    /// Keys the game keeps for itself: Esc (pause, cancel), F3 (the performance overlay), F11 (full screen).
    public static bool Reserved(Key key) => key is Key.Escape or Key.F3 or Key.F11 or Key.Count;

    /// Start pauses.
    public static bool Reserved(PadButton pad) => pad is PadButton.Start;

    /// The other action that already has this key, or null.
    public PlayerAction? HolderOf(Key key, PlayerAction except)
    {
        if (key == Key.None) return null;
        for (int i = 0; i < _keys.Length; i++)
            if (i != (int)except && Same(_keys[i], key)) return (PlayerAction)i;
        return null;
    }

    /// The other action that already has this pad button, or null.
    public PlayerAction? HolderOf(PadButton pad, PlayerAction except)
    {
        if (pad == NoPad) return null;
        for (int i = 0; i < _pads.Length; i++)
            if (i != (int)except && _pads[i] == pad) return (PlayerAction)i;
        return null;
    }

    /// Gives the action this key; an action that had it takes the action's old key in exchange. False (and no
    /// change) for an action that cannot be rebound or a key the game keeps.
    public bool Bind(PlayerAction action, Key key)
    {
        if (!Info(action).rebindable || Reserved(key)) return false;
        if (HolderOf(key, action) is { } other) _keys[(int)other] = _keys[(int)action];
        _keys[(int)action] = key;
        return true;
    }

    /// Gives the action this pad button, swapping with an action that had it (as <see cref="Bind(PlayerAction, Key)"/>).
    public bool Bind(PlayerAction action, PadButton pad)
    {
        if (!Info(action).rebindable || Reserved(pad) || (uint)pad > (uint)NoPad) return false;
        if (HolderOf(pad, action) is { } other) _pads[(int)other] = _pads[(int)action];
        _pads[(int)action] = pad;
        return true;
    }

    // ---- reading the input ----

    /// Whether the action's key or pad button is held (a trigger also by its travel).
    public bool Held(InputState input, PlayerAction action)
    {
        var key = _keys[(int)action];
        if (key != Key.None && (input.GetKey(key) || (Twin(key) is var t && t != Key.None && input.GetKey(t)))) return true;
        var pad = _pads[(int)action];
        if (pad == NoPad || !input.padPresent) return false;
        return input.GetPadButton(pad) || pad switch
        {
            PadButton.RightTrigger => input.GetPadAxis(PadAxis.RightTrigger) > TriggerPull,
            PadButton.LeftTrigger => input.GetPadAxis(PadAxis.LeftTrigger) > TriggerPull,
            _ => false,
        };
    }

    /// Whether the action's key or pad button went down this frame.
    public bool Down(InputState input, PlayerAction action)
    {
        var key = _keys[(int)action];
        if (key != Key.None && (input.GetKeyDown(key) || (Twin(key) is var t && t != Key.None && input.GetKeyDown(t)))) return true;
        var pad = _pads[(int)action];
        return pad != NoPad && input.padPresent && input.GetPadButtonDown(pad);
    }

    /// Whether the action's key or pad button was let go this frame.
    public bool Up(InputState input, PlayerAction action)
    {
        var key = _keys[(int)action];
        if (key != Key.None && input.GetKeyUp(key)) return true;
        var pad = _pads[(int)action];
        return pad != NoPad && input.GetPadButtonUp(pad);
    }

    // The left and right modifier keys count as one.
    static Key Twin(Key key) => key switch
    {
        Key.LeftShift => Key.RightShift,
        Key.RightShift => Key.LeftShift,
        Key.LeftControl => Key.RightControl,
        Key.RightControl => Key.LeftControl,
        Key.LeftAlt => Key.RightAlt,
        Key.RightAlt => Key.LeftAlt,
        _ => Key.None,
    };

    static bool Same(Key a, Key b) => a == b || (a != Key.None && Twin(a) == b);

    // ---- the settings store ----

    /// Reads the stored bindings. An entry that cannot be read or names a key the game keeps leaves the action its
    /// default; a key or button stored for two actions stays with the first, and the second gets its default back
    /// (none when that is taken too). Each such case logs a warning naming the action.
    public static ControlBindings Load(SettingsStore store)
    {
        var b = new ControlBindings();
        string text = store.Get(SettingKeys.Controls, "");
        if (text.Length == 0) return b;
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = entry.IndexOf('='), slash = entry.IndexOf('/');
            string name = eq < 0 ? entry : entry[..eq];
            if (!TryName(name, out PlayerAction action) || action == PlayerAction.Count)
            {
                Log.Warning("Controls: unknown action '" + Cut(name) + "' in the stored bindings is ignored");
                continue;
            }
            var info = Info(action);
            if (!info.rebindable) continue;
            if (eq < 0 || slash < eq || !TryKey(entry[(eq + 1)..slash], out var key) || !TryPad(entry[(slash + 1)..], out var pad)
                || Reserved(key) || Reserved(pad))
            {
                Log.Warning("Controls: the stored binding of " + info.label + " ('" + Cut(entry) + "') cannot be used; it is "
                    + KeyName(info.key) + " / " + PadName(info.pad) + " again");
                continue;
            }
            b._keys[(int)action] = key;
            b._pads[(int)action] = pad;
        }
        for (int i = 0; i < (int)PlayerAction.Count; i++)
        {
            var action = (PlayerAction)i;
            if (b.HolderOf(b._keys[i], action) is { } k && k < action)
            {
                var fallback = b.HolderOf(Table[i].key, action) is null ? Table[i].key : Key.None;
                Log.Warning("Controls: " + KeyName(b._keys[i]) + " is stored for both " + Table[(int)k].label + " and " + Table[i].label
                    + "; " + Table[i].label + " has " + KeyName(fallback) + " again");
                b._keys[i] = fallback;
            }
            if (b.HolderOf(b._pads[i], action) is { } p && p < action)
            {
                var fallback = b.HolderOf(Table[i].pad, action) is null ? Table[i].pad : NoPad;
                Log.Warning("Controls: " + PadName(b._pads[i]) + " is stored for both " + Table[(int)p].label + " and " + Table[i].label
                    + "; " + Table[i].label + " has " + PadName(fallback) + " again");
                b._pads[i] = fallback;
            }
        }
        return b;
    }

    /// Writes every binding to the store.
    public void Save(SettingsStore store) => store.Set(SettingKeys.Controls, ToText());

    /// The compact text the store keeps.
    public string ToText()
    {
        var sb = new StringBuilder(512);
        foreach (var a in Table)
        {
            if (!a.rebindable) continue;
            if (sb.Length > 0) sb.Append(';');
            sb.Append(a.action).Append('=').Append(_keys[(int)a.action]).Append('/').Append(_pads[(int)a.action] == NoPad ? "None" : _pads[(int)a.action].ToString());
        }
        return sb.ToString();
    }

    // A name exactly as the enumeration spells it (no numbers, no lists).
    static bool TryName<T>(string text, out T value) where T : struct, Enum
    {
        value = default;
        return text.Length > 0 && char.IsLetter(text[0]) && !text.Contains(',') && Enum.TryParse(text, out value) && Enum.IsDefined(value);
    }

    static bool TryKey(string text, out Key key) => TryName(text, out key) && key != Key.Count;

    static bool TryPad(string text, out PadButton pad)
    {
        pad = NoPad;
        return text == "None" || (TryName(text, out pad) && pad != PadButton.Count);
    }

    static string Cut(string s) => s.Length <= 40 ? s : s[..40] + "…";

    // ---- names as the interface shows them ----

    /// A text with the keys written in as bound: "{Use}" becomes the plant-and-defuse key's name ("E"), "{Fire}" the
    /// fire key's; a word in braces that names no action is left as it stands. For texts shown once (hints), not
    /// per frame.
    public string Fill(string text)
    {
        if (text.IndexOf('{') < 0) return text;
        var b = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i), close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (close < 0) { b.Append(text, i, text.Length - i); break; }
            b.Append(text, i, open - i);
            var word = text.AsSpan(open + 1, close - open - 1);
            if (Enum.TryParse<PlayerAction>(word, out var action) && action is >= 0 and < PlayerAction.Count && !int.TryParse(word, out _))
            {
                var key = KeyOf(action);
                b.Append(key != Key.None ? KeyName(key) : PadName(PadOf(action)));
            }
            else b.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return b.ToString();
    }

    /// A key as the HUD and the controls list name it: "F", "1", "Esc", "Space", "Shift"; "—" for none.
    public static string KeyName(Key key) => key switch
    {
        Key.None => "—",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        Key.Escape => "Esc",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        Key.Backspace => "Bksp",
        Key.Delete => "Del",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Backquote => "`",
        _ => key.ToString(),
    };

    /// A pad button by its place: "South", "RT", "L-stick", "Pad ↑" and so on; "—" for none.
    public static string PadName(PadButton pad) => pad switch
    {
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.LeftStick => "L-stick",
        PadButton.RightStick => "R-stick",
        PadButton.DPadUp => "D-up",
        PadButton.DPadDown => "D-down",
        PadButton.DPadLeft => "D-left",
        PadButton.DPadRight => "D-right",
        NoPad => "—",
        _ => pad.ToString(),
    };
}
