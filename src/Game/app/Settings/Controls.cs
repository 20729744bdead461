using Marshfowl.Platform.Input;
using Marshfowl.Platform.Storage;

namespace Settings
{
    /// <summary>A thing the player does in the hunt, with the key and pad button it starts on.</summary>
    public sealed record ControlAction(string Id, string Label, Key DefaultKey, PadButton DefaultPad);

    /// <summary>
    /// The hunt's controls the player can move to other keys and pad buttons, and the ones that
    /// stay where they are (Escape backs out, Enter and the arrows work every window, M mutes,
    /// F3 and F11 are the window's, the d-pad moves the focus frame). A key or button does one
    /// thing: binding one that is taken is refused with the name of what has it.
    /// </summary>
    public static class Controls
    {
        public static readonly ControlAction Forward = new("forward", "前进", Key.W, PadButton.None);
        public static readonly ControlAction Back = new("back", "后退", Key.S, PadButton.None);
        public static readonly ControlAction Left = new("left", "向左", Key.A, PadButton.None);
        public static readonly ControlAction Right = new("right", "向右", Key.D, PadButton.None);
        public static readonly ControlAction Shoot = new("shoot", "射击", Key.Space, PadButton.RightTrigger);
        public static readonly ControlAction Reload = new("reload", "换弹", Key.R, PadButton.West);
        public static readonly ControlAction Use = new("use", "互动", Key.E, PadButton.North);
        public static readonly ControlAction Jump = new("jump", "跳跃", Key.F, PadButton.South);
        public static readonly ControlAction Shop = new("shop", "商店", Key.Tab, PadButton.Back);
        public static readonly ControlAction Pause = new("pause", "暂停游戏", Key.Escape, PadButton.Start);

        /// <summary>In the order the controls window lists them.</summary>
        public static readonly ControlAction[] All = [Forward, Back, Left, Right, Shoot, Reload, Use, Jump, Shop, Pause];

        /// <summary>Keys that keep their one use; Escape is the pause's, shown in its row but not movable.</summary>
        static readonly Dictionary<Key, string> FixedKeys = new()
        {
            [Key.Escape] = "暂停游戏", [Key.Enter] = "确定", [Key.M] = "静音",
            [Key.Up] = "前进", [Key.Down] = "后退", [Key.Left] = "向左", [Key.Right] = "向右",
            [Key.F3] = "帧时间", [Key.F11] = "全屏",
        };

        static readonly Dictionary<PadButton, string> FixedPad = new()
        {
            [PadButton.DpadUp] = "移动选框", [PadButton.DpadDown] = "移动选框",
            [PadButton.DpadLeft] = "移动选框", [PadButton.DpadRight] = "移动选框",
        };

        /// <summary>Whether the action's key can be moved (the pause stays on Escape).</summary>
        public static bool KeyMovable(ControlAction a) => a != Pause;

        static KeyBindings Bound => UserSettingsStore.Current.Settings.Bindings;

        public static Key KeyFor(ControlAction a) => KeyMovable(a) ? Bound.KeyOf(a.Id) ?? a.DefaultKey : a.DefaultKey;

        public static PadButton PadFor(ControlAction a) => Bound.PadOf(a.Id) ?? a.DefaultPad;

        /// <summary>What already has <paramref name="key"/> (other than <paramref name="a"/>), or null when it is free.</summary>
        public static string? KeyTakenBy(ControlAction a, Key key)
        {
            if (FixedKeys.TryGetValue(key, out var use) && !(a == Pause && key == Key.Escape)) return use;
            foreach (var other in All)
                if (other != a && KeyFor(other) == key) return other.Label;
            return null;
        }

        /// <summary>What already has <paramref name="button"/> (other than <paramref name="a"/>), or null when it is free.</summary>
        public static string? PadTakenBy(ControlAction a, PadButton button)
        {
            if (FixedPad.TryGetValue(button, out var use)) return use;
            foreach (var other in All)
                if (other != a && PadFor(other) == button) return other.Label;
            return null;
        }

        /// <summary>How a key is named on the screen.</summary>
        public static string KeyName(Key key) => key switch
        {
            Key.None => "—",
            >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Key.Escape => "Esc",
            Key.LeftShift => "L-Shift",
            Key.RightShift => "R-Shift",
            Key.LeftControl => "L-Ctrl",
            Key.RightControl => "R-Ctrl",
            Key.LeftAlt => "L-Alt",
            Key.RightAlt => "R-Alt",
            Key.Backspace => "Backspace",
            _ => key.ToString(),
        };

        /// <summary>How a pad button is named on the screen (by an Xbox pad's labels).</summary>
        public static string PadName(PadButton button) => button switch
        {
            PadButton.None => "—",
            PadButton.South => "A",
            PadButton.East => "B",
            PadButton.West => "X",
            PadButton.North => "Y",
            PadButton.LeftShoulder => "LB",
            PadButton.RightShoulder => "RB",
            PadButton.LeftTrigger => "LT",
            PadButton.RightTrigger => "RT",
            PadButton.LeftStick => "L3",
            PadButton.RightStick => "R3",
            PadButton.Start => "Start",
            PadButton.Back => "Back",
            PadButton.DpadUp => "D-Up",
            PadButton.DpadDown => "D-Down",
            PadButton.DpadLeft => "D-Left",
            PadButton.DpadRight => "D-Right",
            _ => button.ToString(),
        };
    }
}
