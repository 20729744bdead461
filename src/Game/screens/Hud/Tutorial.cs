using System.Globalization;
using Characters;
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.UI;
using Unlocks;
using UpgradeDatas;

namespace Vozoduzede
{
    /// <summary>
    /// The first hunt's lessons, learnt by doing: look around, shoot, take a duck, put it in the
    /// box, sell the box, buy an upgrade. A card beside the counters names the next thing to do
    /// and the keys (or buttons) for it; each lesson ends the moment the player has done it once,
    /// in any order. Done or skipped (from the pause window), it never comes back: the lessons
    /// done are kept in the preference store.
    /// </summary>
    public class Tutorial : Behaviour
    {
        public enum Step { Look, Shoot, Take, PutIn, Sell, Buy }

        public const string PreferenceKey = "Tutorial";
        /// <summary>The stored value's bit that marks the tutorial as over (done or skipped).</summary>
        public const int FinishedBit = 1 << 6;
        public const int StepCount = 6;
        /// <summary>Degrees the view must turn, all told, for the first lesson.</summary>
        public const float LookDegrees = 60f;

        public FirstCameraInput? cameraInput;
        public Gun? gun;
        public PlayerHand? hand;
        public DuckBox? box;
        public List<UpgradeValue> stats = new();
        public List<UnlockProgress> tracks = new();
        /// <summary>Texts for the on-screen controls rather than keys and mouse.</summary>
        public bool touchTexts;
        public GameObject? card;
        public Text? header, body, footer;
        /// <summary>Shown in the pause window while the tutorial runs.</summary>
        public Button? skipButton;
        public TextPrompt? prompt;

        public int DoneMask { get; private set; }
        public bool Finished => (DoneMask & FinishedBit) != 0;
        /// <summary>The lesson shown now (the first one not done); meaningless once finished.</summary>
        public Step Current { get; private set; }

        bool started, wasHolding;
        float turned, lastYaw, lastPitch;
        int lastBoxCount, levels;
        Gun? listening;

        public bool IsDone(Step step) => (DoneMask & (1 << (int)step)) != 0;

        protected internal override void Awake()
        {
            DoneMask = PlayerPrefs.GetInt(PreferenceKey, 0);
            if (skipButton != null) skipButton.onClick.AddListener(Skip);
            listening = gun;
            if (listening != null) listening.OnShoot += OnShoot;
            Show();
        }

        protected internal override void OnDestroy()
        {
            if (listening != null) listening.OnShoot -= OnShoot;
            listening = null;
        }

        void OnShoot() => Complete(Step.Shoot);

        protected internal override void Update()
        {
            if (Finished) return;
            if (!started)
            {
                // The save's levels and counts are in by the first frame: what changes from here is the player's doing.
                started = true;
                if (cameraInput != null) (lastYaw, lastPitch) = (cameraInput.yaw, cameraInput.pitch);
                wasHolding = hand != null && hand.IsHoldingDuck;
                lastBoxCount = box != null ? box.AllCount : 0;
                levels = Levels();
                return;
            }
            if (cameraInput != null)
            {
                turned += MathF.Abs(cameraInput.yaw - lastYaw) + MathF.Abs(cameraInput.pitch - lastPitch);
                (lastYaw, lastPitch) = (cameraInput.yaw, cameraInput.pitch);
                if (turned >= LookDegrees) Complete(Step.Look);
            }
            if (hand != null)
            {
                bool holding = hand.IsHoldingDuck;
                if (holding) Complete(Step.Take);
                // The hand lets go of a duck only into the box.
                if (wasHolding && !holding) Complete(Step.PutIn);
                wasHolding = holding;
            }
            if (box != null)
            {
                int count = box.AllCount;
                if (lastBoxCount > 0 && count == 0) Complete(Step.Sell);
                lastBoxCount = count;
            }
            int now = Levels();
            if (now > levels) Complete(Step.Buy);
            levels = now;
        }

        int Levels()
        {
            int sum = 0;
            foreach (var s in stats)
                if (s != null) sum += s.Level;
            foreach (var t in tracks)
                if (t != null) sum += t.Level;
            return sum;
        }

        /// <summary>Marks a lesson done; the last one ends the tutorial.</summary>
        public void Complete(Step step)
        {
            if (Finished || IsDone(step)) return;
            DoneMask |= 1 << (int)step;
            Log.Info("Tutorial: " + step + " done");
            bool all = true;
            for (int i = 0; i < StepCount; i++) all &= IsDone((Step)i);
            if (all)
            {
                DoneMask |= FinishedBit;
                Log.Info("Tutorial: finished");
                if (prompt != null) prompt.Show(TutorialTexts.Finished, 3f);
            }
            Store();
            Show();
        }

        /// <summary>Ends the tutorial for good without its lessons.</summary>
        public void Skip()
        {
            if (Finished) return;
            DoneMask |= FinishedBit;
            Log.Info("Tutorial: skipped");
            Store();
            Show();
        }

        void Store()
        {
            PlayerPrefs.SetInt(PreferenceKey, DoneMask);
            try { PlayerPrefs.Save(); }
            catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
            {
                // Kept for this run; the next save of the game writes the store again.
                Log.Warning("The tutorial's progress could not be stored: " + e.Message);
            }
        }

        void Show()
        {
            bool on = !Finished;
            if (card != null && card.activeSelf != on) card.SetActive(on);
            if (skipButton != null && skipButton.gameObject.activeSelf != on) skipButton.gameObject.SetActive(on);
            enabled = on;
            if (!on) return;
            Current = Step.Buy;
            for (int i = StepCount - 1; i >= 0; i--)
                if (!IsDone((Step)i)) Current = (Step)i;
            if (header != null) header.text = TutorialTexts.Header((int)Current + 1);
            if (body != null) body.text = TutorialTexts.For(Current, touchTexts);
            if (footer != null) footer.text = touchTexts ? TutorialTexts.SkipTouch : TutorialTexts.SkipKeys;
        }
    }

    /// <summary>The tutorial's texts (English forms in EnglishTexts).</summary>
    public static class TutorialTexts
    {
        public const string Finished = "教程完成，祝你打猎愉快！";
        public const string SkipButton = "跳过教程";
        public const string SkipKeys = "按 Esc 暂停，可在暂停窗口跳过教程";
        public const string SkipTouch = "点右上角的暂停，可跳过教程";

        // The keys' lessons name the keys the player has for them ({0}, {1}): rebound, they change.
        static readonly string[] Keys =
        [
            "移动鼠标，环顾四周",
            "瞄准飞过的鸭子，点击左键（或 {0}）射击，{1} 换弹",
            "打下鸭子后，用 {0} 走到鸭子旁，对准它按 {1} 捡起",
            "把鸭子带回鸭箱（跟着黄色标签），对准鸭箱按 {0} 放入",
            "按 {0} 打开商店，在“出售”页卖掉鸭箱里的鸭子",
            "在商店里买下第一个升级",
        ];

        static readonly string[] Touch =
        [
            "在屏幕右半边拖动，环顾四周",
            "瞄准飞过的鸭子，点“射击”",
            "打下鸭子后，用摇杆走到鸭子旁，对准它点“捡起鸭子”",
            "把鸭子带回鸭箱（跟着黄色标签），对准鸭箱点“放入鸭箱”",
            "点右上角的“商店”，在“出售”页卖掉鸭箱里的鸭子",
            "在商店里买下第一个升级",
        ];

        public static string For(Tutorial.Step step, bool touch)
        {
            if (touch) return Touch[(int)step];
            string text = Keys[(int)step];
            return step switch
            {
                Tutorial.Step.Shoot => string.Format(CultureInfo.InvariantCulture, text, KeyOf(Settings.Controls.Shoot), KeyOf(Settings.Controls.Reload)),
                Tutorial.Step.Take => string.Format(CultureInfo.InvariantCulture, text, MoveKeys(), KeyOf(Settings.Controls.Use)),
                Tutorial.Step.PutIn => string.Format(CultureInfo.InvariantCulture, text, KeyOf(Settings.Controls.Use)),
                Tutorial.Step.Sell => string.Format(CultureInfo.InvariantCulture, text, KeyOf(Settings.Controls.Shop)),
                _ => text,
            };
        }

        static string KeyOf(Settings.ControlAction action) => Settings.Controls.KeyName(Settings.Controls.KeyFor(action));

        // "WASD" while the four are single letters; otherwise each name, slashed.
        static string MoveKeys()
        {
            string[] names = [KeyOf(Settings.Controls.Forward), KeyOf(Settings.Controls.Left), KeyOf(Settings.Controls.Back), KeyOf(Settings.Controls.Right)];
            foreach (var n in names)
                if (n.Length != 1) return string.Join("/", names);
            return string.Concat(names);
        }

        public static string Header(int lesson) =>
            "新手教程 " + lesson.ToString(CultureInfo.InvariantCulture) + "/" + Tutorial.StepCount.ToString(CultureInfo.InvariantCulture);

        public static IEnumerable<string> All()
        {
            foreach (var t in Keys) yield return t;
            foreach (var t in Touch) yield return t;
            yield return Finished;
            yield return SkipButton;
            yield return SkipKeys;
            yield return SkipTouch;
        }
    }
}
