using System.Globalization;
using Languages;
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.UI;

namespace Settings
{
    /// <summary>
    /// The settings window: volumes, mute, mouse sensitivity, fullscreen and language (the graphics
    /// options beside them are <see cref="GraphicsSettingsPanel"/>'s). Every change
    /// goes to the world's settings store at once (so it is heard and seen at once); closing the
    /// window writes the file. Escape closes it (it is the front of the input stack while open).
    /// </summary>
    public class SettingsPanel : SettingsWindow
    {
        public Slider? masterVolume, effectsVolume, musicVolume, sensitivity;
        public Text? masterValue, effectsValue, musicValue, sensitivityValue;
        public Toggle? muted, fullscreen;
        public Button? chinese, english, done;
        /// <summary>Colours of the language buttons: the shown language's and the other's.</summary>
        public Color selectedColor = new(0.93f, 0.64f, 0.24f, 1f), otherColor = new(0.42f, 0.31f, 0.18f, 1f);


        /// <summary>Whether any settings window is open (the window waits with changes that would make it blink).</summary>
        public static bool AnyOpen => EngineObject.FindObjectOfType<SettingsPanel>() != null;

        protected internal override void Awake()
        {
            masterVolume?.onValueChanged.AddListener(v => Change(s => s with { MasterVolume = v }));
            effectsVolume?.onValueChanged.AddListener(v => Change(s => s with { EffectsVolume = v }));
            musicVolume?.onValueChanged.AddListener(v => Change(s => s with { MusicVolume = v }));
            sensitivity?.onValueChanged.AddListener(v => Change(s => s with { Sensitivity = v }));
            muted?.onValueChanged.AddListener(on => Change(s => s with { Muted = on }));
            fullscreen?.onValueChanged.AddListener(on => Change(s => s with { Fullscreen = on }));
            chinese?.onClick.AddListener(() => Change(s => s with { Language = GameTranslator.Chinese }));
            english?.onClick.AddListener(() => Change(s => s with { Language = GameTranslator.English }));
            done?.onClick.AddListener(Close);
        }



        /// <summary>Puts the settings into the controls without sending their changes back.</summary>
        protected override void Show(UserSettings s)
        {
            showing = true;
            try
            {
                masterVolume?.SetValueWithoutNotify(s.MasterVolume);
                effectsVolume?.SetValueWithoutNotify(s.EffectsVolume);
                musicVolume?.SetValueWithoutNotify(s.MusicVolume);
                sensitivity?.SetValueWithoutNotify(s.Sensitivity);
                muted?.SetIsOnWithoutNotify(s.Muted);
                fullscreen?.SetIsOnWithoutNotify(s.Fullscreen);
                if (masterValue is not null) masterValue.text = Percent(s.MasterVolume);
                if (effectsValue is not null) effectsValue.text = Percent(s.EffectsVolume);
                if (musicValue is not null) musicValue.text = Percent(s.MusicVolume);
                if (sensitivityValue is not null) sensitivityValue.text = s.Sensitivity.ToString("0.0", CultureInfo.InvariantCulture);
                // The language shown (a run started with --lang may differ from the stored one).
                var shown = UiSystem.Current.Translator is GameTranslator t ? t.Language : s.Language;
                Mark(chinese, shown == GameTranslator.Chinese);
                Mark(english, shown == GameTranslator.English);
            }
            finally { showing = false; }
        }

        void Mark(Button? b, bool selected)
        {
            var image = b == null ? null : b.GetComponent<Image>();
            if (image is not null) image.color = selected ? selectedColor : otherColor;
        }

        internal static string Percent(float v) => ((int)System.MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
