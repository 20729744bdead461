using Marshfowl.Platform.Input;
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.UI;

namespace Settings
{
    /// <summary>
    /// The controls window: every action with its key and pad button, invert-look, and a reset to
    /// the defaults. A click on a key (or Enter on the framed one) waits for the next key pressed;
    /// Escape gives up the wait. A key that something else has is refused, naming what has it.
    /// Changes go to the settings at once (the hunt uses them at once) and are written when the
    /// window closes.
    /// </summary>
    public sealed class ControlsPanel : SettingsWindow
    {
        public const string PressKey = "按下新的按键，Esc 取消";
        public const string PressPad = "按下手柄上的按键，Esc 取消";
        public const string Taken = "{0} 已用于{1}，请换一个";
        public const string ResetDone = "已恢复默认按键";
        public const string LeftStick = "左摇杆";
        public const string Waiting = "…";

        public sealed class Row
        {
            public required ControlAction action;
            public required Button key, pad;
            public required Text keyText, padText;
        }

        public List<Row> rows = new();
        public Toggle? invertLook;
        public Text? message;
        public Button? reset, done;

        Row? waitingRow;
        bool waitingPad;
        int waitStartFrame = -1;

        /// <summary>While a key is awaited the window takes every key itself (Escape too).</summary>
        public bool Capturing => waitingRow is not null;

        protected internal override void Awake()
        {
            foreach (var row in rows)
            {
                var r = row;
                r.key.onClick.AddListener(() => Await(r, pad: false));
                r.pad.onClick.AddListener(() => Await(r, pad: true));
            }
            invertLook?.onValueChanged.AddListener(on =>
            {
                Change(s => s with { InvertLook = on });
            });
            reset?.onClick.AddListener(ResetToDefaults);
            done?.onClick.AddListener(Close);
        }

        protected override void OnShown()
        {
            waitingRow = null;
            Say("");
        }

        protected override void OnClosing() => waitingRow = null;

        void Await(Row row, bool pad)
        {
            if (pad ? !row.pad.IsInteractable() : !row.key.IsInteractable()) return;
            waitingRow = row;
            waitingPad = pad;
            waitStartFrame = Time.frameCount;
            Show(UserSettingsStore.Current.Settings);
            (pad ? row.padText : row.keyText).text = Waiting;
            Say(pad ? PressPad : PressKey);
        }

        protected internal override void Update()
        {
            var row = waitingRow;
            // The press that began the wait (a click, Enter, the pad's A) is not the answer.
            if (row is null || Time.frameCount == waitStartFrame) return;
            var input = World.Current.Input;
            if (input.GetKeyboardKeyDown(Key.Escape))
            {
                EndWait("");
                return;
            }
            if (waitingPad)
            {
                var down = input.PadButtonsDown;
                if (down == PadButton.None) return;
                uint bits = (uint)down;
                var button = (PadButton)(bits & (~bits + 1));   // the lowest one pressed
                var taken = Controls.PadTakenBy(row.action, button);
                if (taken is not null) Refuse(string.Format(Taken, Controls.PadName(button), taken));
                else
                {
                    EndWait("");
                    UserSettingsStore.Current.Update(s => s with { Bindings = s.Bindings.WithPad(row.action.Id, button) });
                }
                return;
            }
            if (!input.TryGetKeyboardKeyDown(out var key)) return;
            var by = Controls.KeyTakenBy(row.action, key);
            if (by is not null) Refuse(string.Format(Taken, Controls.KeyName(key), by));
            else
            {
                EndWait("");
                UserSettingsStore.Current.Update(s => s with { Bindings = s.Bindings.WithKey(row.action.Id, key) });
            }
        }

        /// <summary>A key or button that something else has: said so, and the wait goes on for another.</summary>
        void Refuse(string said) => Say(said);

        void EndWait(string said)
        {
            waitingRow = null;
            Show(UserSettingsStore.Current.Settings);
            Say(said);
        }

        public void ResetToDefaults()
        {
            waitingRow = null;
            UserSettingsStore.Current.Update(s => s with { Bindings = KeyBindings.Empty });
            Show(UserSettingsStore.Current.Settings);
            Say(ResetDone);
        }

        void Say(string text)
        {
            if (message is not null) message.text = text;
        }

        protected override void Show(UserSettings s)
        {
            showing = true;
            try
            {
                invertLook?.SetIsOnWithoutNotify(s.InvertLook);
                foreach (var row in rows)
                {
                    if (row == waitingRow) continue;
                    row.keyText.text = Controls.KeyName(Controls.KeyFor(row.action));
                    var pad = Controls.PadFor(row.action);
                    row.padText.text = pad == PadButton.None && row.action.DefaultPad == PadButton.None ? LeftStick : Controls.PadName(pad);
                }
            }
            finally { showing = false; }
        }
    }
}
