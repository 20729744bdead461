using System.Collections;
using System.Globalization;
using Characters;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;
using UIFrame;

namespace Vozoduzede
{
    /// <summary>Hides the reload button for good once the gun's bullets are infinite.</summary>
    public class ReloadButtonController : Behaviour
    {
        public Gun? gun;
        Gun? subscribed;

        protected internal override void Awake()
        {
            subscribed = gun;
            if (subscribed != null) subscribed.OnBulletInfinity += HideForGood;
        }

        void HideForGood() => gameObject.SetActive(false);

        protected internal override void OnDestroy()
        {
            if (subscribed != null) subscribed.OnBulletInfinity -= HideForGood;
            subscribed = null;
        }
    }

    /// <summary>Shows the shoot button while the player is using the look pad.</summary>
    public class ShootButtonController : Behaviour
    {
        public GameObject? shootButton;
        /// <summary>
        /// Seconds between checks, so the button can lag behind the look pad by up to this long.
        /// Read once, when the loop starts; later changes have no effect on a running loop.
        /// </summary>
        public float checkInterval = 0.3f;
        Coroutine? checkLoop;
        bool started;

        protected internal override void Start()
        {
            if (started) return;
            started = true;
            checkLoop = StartCoroutine(CheckLoop());
        }

        /// <summary>
        /// The first check comes at once, before any wait, and one wait object serves every round.
        /// </summary>
        IEnumerator CheckLoop()
        {
            var wait = new WaitForSeconds(checkInterval);
            while (true)
            {
                SetButton();
                yield return wait;
            }
        }

        public void SetButton()
        {
            if (shootButton == null) return;
            // Any one of the three is enough, and the limits themselves do not count: Mouse X at
            // -0.2 shows the button, while 0.1 on both axes with Press at 0.5 hides it.
            bool looking = MathF.Abs(CrossPlatformInputManager.GetAxis("Mouse X")) > 0.1f
                || MathF.Abs(CrossPlatformInputManager.GetAxis("Mouse Y")) > 0.1f
                || CrossPlatformInputManager.GetAxis("Press") > 0.5f;
            shootButton.SetActive(looking);
        }

        protected internal override void OnDisable()
        {
            // Ends the switching of the button. MouseShootButton depends on this: it disables this
            // component to keep the button shown, and a loop still running would hide it again.
            if (checkLoop is not null) StopCoroutine(checkLoop);
            checkLoop = null;
        }
    }

    /// <summary>The magazine, or the infinite-bullets notice.</summary>
    public class BulletText : Behaviour
    {
        public Gun? gun;
        public Text? text;
        Gun? subscribed;

        protected internal override void Awake()
        {
            // Replaces whatever was assigned to the field with the Text on this object.
            text = GetComponent<Text>();
            // Written once before subscribing, so the magazine shows before the first shot or
            // reload.
            Write();
            subscribed = gun;
            if (subscribed == null) return;
            subscribed.OnReload += OnReload;
            subscribed.OnShoot += Write;
            subscribed.OnBulletInfinity += Write;
            subscribed.OnReloadFinish += Write;
        }

        /// <summary>
        /// Only adapts the event's signature; the multiplier does not affect the text.
        /// </summary>
        void OnReload(float multiplier) => Write();

        public void Write()
        {
            if (text is null || gun == null) return;
            text.text = gun.infiniteBullets ? "无限子弹" : Count(gun.bulletCount, gun.bulletMaxCount);
        }

        // Every shot writes the count: the texts of a full magazine are made once, not at each shot.
        string?[] counts = [];
        int countsMax = -1;

        string Count(int left, int max)
        {
            if (max != countsMax && max is >= 0 and < 1000)
            {
                counts = new string?[max + 1];
                for (int i = 0; i <= max; i++) counts[i] = Format(i, max);
                countsMax = max;
            }
            return max == countsMax && (uint)left < (uint)counts.Length ? counts[left]! : Format(left, max);
        }

        static string Format(int left, int max) =>
            "子弹数量：" + left.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);

        protected internal override void OnDestroy()
        {
            if (subscribed == null) return;
            subscribed.OnReload -= OnReload;
            subscribed.OnShoot -= Write;
            subscribed.OnBulletInfinity -= Write;
            subscribed.OnReloadFinish -= Write;
            subscribed = null;
        }
    }

    /// <summary>How many ducks of one kind are in the box.</summary>
    public class DuckNumberText : DuckBoxText
    {
        public DuckEnum duckType;

        protected override void OnDuckCountChanged(DuckEnum kind, int count)
        {
            if (kind == duckType && text is not null) text.text = count.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Stops game time shortly after the pause popup opens (real time, so the popup can finish
    /// appearing), by holding the game's pause until the game is continued.
    /// </summary>
    public class PauseWindow : Behaviour
    {
        /// <summary>
        /// Kept out of serialization, so the value comes from code and not from scene data.
        /// </summary>
        [NonSerialized] public float delayTime = 0.4f;
        /// <summary>
        /// The stop still waiting to happen; null once time has been stopped or the stop cancelled.
        /// </summary>
        Coroutine? pending;

        protected internal override void OnEnable() => pending = StartCoroutine(StopTimeLater());

        IEnumerator StopTimeLater()
        {
            yield return new WaitForSecondsRealtime(delayTime);
            pending = null;
            Time.pause.Hold(this);
        }

        public void ContinueGame()
        {
            // A continue inside the delay must not be undone by the stop still waiting.
            if (pending is not null) StopCoroutine(pending);
            pending = null;
            Time.pause.Release(this);
        }

        // A window that is gone holds nothing: closing it (or the scene ending) lets the game run.
        protected internal override void OnDisable()
        {
            if (pending is not null) StopCoroutine(pending);
            pending = null;
            if (World.HasCurrent) Time.pause.Release(this);
        }
    }

    /// <summary>Resumes the game, closes the listed windows and, a moment later, the pause popup.</summary>
    public class ContinueButton : Behaviour
    {
        public PauseWindow? pauseWindow;
        public List<WindowOpenClose> popupWindows = new();
        public float delayTime = 0.4f;
        public Button? button;

        protected internal override void Awake()
        {
            button = GetComponent<Button>();
            if (button is not null) button.onClick.AddListener(OnClick);
        }

        public void OnClick()
        {
            if (pauseWindow != null) pauseWindow.ContinueGame();
            else Time.pause.Resume();
            foreach (var window in popupWindows)
                if (window != null && window.IsOpen) window.Close();
            if (pauseWindow != null && pauseWindow.gameObject.activeInHierarchy)
                pauseWindow.StartCoroutine(ClosePauseLater(pauseWindow, delayTime));
        }

        static IEnumerator ClosePauseLater(PauseWindow pause, float delay)
        {
            yield return new WaitForSecondsRealtime(delay);
            // The window may have been destroyed during the wait.
            if (pause == null) yield break;
            var popup = pause.GetComponent<PopupWindow>();
            if (popup != null) popup.Close();
        }
    }

    /// <summary>Camera sensitivity for touch play.</summary>
    public class Sensitivity : Behaviour
    {
        public Slider? slider;
        public FirstCameraInput? firstCameraInput;

        protected internal override void Awake()
        {
            if (slider != null) slider.onValueChanged.AddListener(OnValueChanged);
        }

        void OnValueChanged(float value)
        {
            // The slider value goes to the camera as it is, without clamping or saving;
            // SensitivityMemory does both. That class sets the slider without notifying, so it
            // writes the multiplier itself instead of relying on this listener.
            if (firstCameraInput != null) firstCameraInput.touchSensitivityMultiplier = value;
        }
    }

    /// <summary>The dog hint, repeated while there is a dog until the player pets one for the first time.</summary>
    public class StartPrompt : Behaviour
    {
        public float repeatShow = 13f;
        /// <summary>
        /// Turned off by the first petting of any listed dog, and not turned on again here. The
        /// loop keeps running but shows nothing.
        /// </summary>
        public bool needShow = true;
        public string promptText = "和狗狗互动可以帮你捡鸭子";
        public TextPrompt? textPrompt;
        public List<Dog> dogs = new();
        Coroutine? hintLoop;

        protected internal override void Awake()
        {
            // Only dogs in the list at this moment are followed. OnDestroy walks the same list, so
            // a dog removed from it in between would stay subscribed.
            foreach (var dog in dogs)
                if (dog != null) dog.OnPetDot += HandleDogPet;
        }

        void HandleDogPet() => needShow = false;

        protected internal override void OnEnable()
        {
            // Starts a loop only when none is running, so hints do not double up.
            if (hintLoop is null || hintLoop.IsFinished) hintLoop = StartCoroutine(HintLoop());
        }

        protected internal override void OnDisable()
        {
            if (hintLoop is not null) StopCoroutine(hintLoop);
            hintLoop = null;
        }

        IEnumerator HintLoop()
        {
            // No wait at all counts as one frame.
            object? wait = repeatShow > 0f ? new WaitForSeconds(repeatShow) : null;
            while (true)
            {
                yield return wait;
                if (needShow && textPrompt != null && ADogIsHere()) textPrompt.Show(promptText, 3f);
            }
        }

        /// <summary>The hint speaks of the dog only once the player has one (its unlock shows it).</summary>
        bool ADogIsHere()
        {
            foreach (var dog in dogs)
                if (dog != null && dog.gameObject.activeInHierarchy) return true;
            return false;
        }

        protected internal override void OnDestroy()
        {
            foreach (var dog in dogs)
                if (dog != null) dog.OnPetDot -= HandleDogPet;
        }
    }

    /// <summary>The greeting a few seconds into the hunt.</summary>
    public class StartPrompt2 : Behaviour
    {
        public float delayTime = 3f;
        public string promptText = "一起打鸭子赚钱吧！";
        public TextPrompt? textPrompt;

        protected internal override void Start() => StartCoroutine(Greet());

        IEnumerator Greet()
        {
            // Counts game time, unlike the pause waits, so pausing holds the greeting back.
            yield return new WaitForSeconds(delayTime);
            if (textPrompt != null) textPrompt.Show(promptText, 2f);
        }
    }
}
