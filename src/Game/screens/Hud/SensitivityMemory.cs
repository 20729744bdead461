using System.Collections;
using Characters;
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.UI;

namespace Vozoduzede
{
    /// <summary>
    /// Puts the remembered look sensitivity on the pause slider and the camera when the scene
    /// starts, shows the slider's number, and remembers every new value (written out shortly
    /// after the slider comes to rest, so a drag does not write the file every frame). A change
    /// made in the settings window reaches the slider and the camera too.
    /// Sits on an object that is active from the start: the pause window is not.
    /// </summary>
    public class SensitivityMemory : Behaviour
    {
        public const float FlushDelay = 0.5f;

        public Slider? slider;
        public FirstCameraInput? firstCameraInput;
        public Text? valueText;

        bool flushPending;

        protected internal override void Awake()
        {
            if (slider != null) slider.onValueChanged.AddListener(OnValueChanged);
            UserSettingsStore.Current.Changed += OnSettingsChanged;
        }

        protected internal override void OnDestroy() => UserSettingsStore.Current.Changed -= OnSettingsChanged;

        void OnSettingsChanged(UserSettings s)
        {
            float v = LookSensitivity.Clamp(s.Sensitivity);
            if (firstCameraInput != null) firstCameraInput.touchSensitivityMultiplier = v;
            if (slider != null && slider.value != v) slider.SetValueWithoutNotify(v);
            Show(v);
        }

        protected internal override void Start()
        {
            float v = LookSensitivity.Load();
            if (slider != null) slider.SetValueWithoutNotify(v);
            if (firstCameraInput != null) firstCameraInput.touchSensitivityMultiplier = v;
            Show(v);
        }

        void OnValueChanged(float value)
        {
            // The pause window's own listener only starts once the window has been opened.
            if (firstCameraInput != null) firstCameraInput.touchSensitivityMultiplier = value;
            LookSensitivity.Remember(value);
            Show(value);
            if (!flushPending)
            {
                flushPending = true;
                StartCoroutine(FlushSoon());
            }
        }

        IEnumerator FlushSoon()
        {
            yield return new WaitForSecondsRealtime(FlushDelay);
            flushPending = false;
            LookSensitivity.Flush();
        }

        protected internal override void OnDisable()
        {
            if (!flushPending) return;
            flushPending = false;
            LookSensitivity.Flush();
        }

        void Show(float value)
        {
            if (valueText != null) valueText.text = LookSensitivity.Format(value);
        }
    }
}
