using System.Globalization;
using Marshfowl.Platform.Rendering;
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.UI;

namespace Settings
{
    /// <summary>
    /// The graphics half of the settings window: the quality preset, the resolution scale, the
    /// field of view, the frame-rate cap and vsync. Like the rest of the window, every change goes
    /// to the settings store at once (the window draws by it from the next frame) and closing the
    /// window writes the file.
    /// </summary>
    public class GraphicsSettingsPanel : SettingsView
    {
        /// <summary>The preset buttons, low to high.</summary>
        public List<Button> presets = new();
        /// <summary>What the chosen preset gives, in a line.</summary>
        public Text? presetNote;
        public List<string> presetNotes = new();
        public Slider? resolutionScale, fieldOfView;
        public Text? resolutionValue, fieldOfViewValue;
        /// <summary>The frame-rate cap buttons and the cap each sets (0: none).</summary>
        public List<Button> caps = new();
        public List<int> capValues = new();
        public Toggle? vsync;
        public Color selectedColor = new(0.93f, 0.64f, 0.24f, 1f), otherColor = new(0.42f, 0.31f, 0.18f, 1f);


        protected internal override void Awake()
        {
            for (int i = 0; i < presets.Count; i++)
            {
                var preset = (QualityPreset)i;
                presets[i]?.onClick.AddListener(() => Change(s => s with { Quality = preset }));
            }
            for (int i = 0; i < caps.Count && i < capValues.Count; i++)
            {
                int cap = capValues[i];
                caps[i]?.onClick.AddListener(() => Change(s => s with { FrameRateCap = cap }));
            }
            // Sliders move in steps, so the stored numbers stay round.
            resolutionScale?.onValueChanged.AddListener(v => Change(s => s with { ResolutionScale = Step(v, 0.05f) }));
            fieldOfView?.onValueChanged.AddListener(v => Change(s => s with { FieldOfView = Step(v, 1f) }));
            vsync?.onValueChanged.AddListener(on => Change(s => s with { Vsync = on }));
        }

        static float Step(float v, float step) => System.MathF.Round(v / step) * step;


        protected override void Show(UserSettings s)
        {
            showing = true;
            try
            {
                for (int i = 0; i < presets.Count; i++) Mark(presets[i], i == (int)s.Quality);
                int chosen = (int)s.Quality;
                if (presetNote is not null) presetNote.text = chosen < presetNotes.Count ? presetNotes[chosen] : "";
                resolutionScale?.SetValueWithoutNotify(s.ResolutionScale);
                fieldOfView?.SetValueWithoutNotify(s.FieldOfView);
                if (resolutionValue is not null) resolutionValue.text = SettingsPanel.Percent(s.ResolutionScale);
                if (fieldOfViewValue is not null) fieldOfViewValue.text = ((int)System.MathF.Round(s.FieldOfView)).ToString(CultureInfo.InvariantCulture) + "°";
                // A cap written into the file by hand marks none of the buttons.
                for (int i = 0; i < caps.Count && i < capValues.Count; i++) Mark(caps[i], capValues[i] == s.FrameRateCap);
                vsync?.SetIsOnWithoutNotify(s.Vsync);
            }
            finally { showing = false; }
        }

        void Mark(Button? b, bool selected)
        {
            var image = b == null ? null : b.GetComponent<Image>();
            if (image is not null) image.color = selected ? selectedColor : otherColor;
        }
    }
}
