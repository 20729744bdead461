using Marshfowl.Platform.UI;

namespace Vozoduzede
{
    /// <summary>
    /// "+N" rising over the duck box as ducks land in it (by hand or by the dog). The counts a
    /// loaded save brings, and the box emptied by a sale, show nothing.
    /// </summary>
    public class BoxGainText : Behaviour
    {
        public DuckBox? duckBox;
        public Text? text;
        public float showTime = 1.2f;
        /// <summary>How far above the box's origin the text starts, and how far it rises, in metres.</summary>
        public float height = 1.2f, rise = 0.6f;

        int lastCount;
        int gained;
        float left;
        bool ready;
        ScreenPlacement? placement;

        protected internal override void Awake()
        {
            if (duckBox != null) duckBox.OnDuckCountChanged += OnCountChanged;
            if (text != null) text.gameObject.SetActive(false);
        }

        protected internal override void OnDestroy()
        {
            if (duckBox != null) duckBox.OnDuckCountChanged -= OnCountChanged;
        }

        void OnCountChanged(DuckEnum kind, int count)
        {
            if (duckBox == null) return;
            int all = duckBox.AllCount;
            int added = all - lastCount;
            lastCount = all;
            if (!ready || added <= 0 || text == null) return;
            // Ducks arriving while the last "+N" still shows add up in it.
            gained = left > 0f ? gained + added : added;
            left = showTime;
            text.text = "+" + gained;
            text.gameObject.SetActive(true);
        }

        protected internal override void LateUpdate()
        {
            if (!ready)
            {
                // The save's counts arrive before the first frame.
                ready = true;
                if (duckBox != null) lastCount = duckBox.AllCount;
            }
            if (left <= 0f || text == null || duckBox == null) return;
            left -= Time.deltaTime;
            if (left <= 0f)
            {
                text.gameObject.SetActive(false);
                return;
            }
            float t = 1f - left / showTime;
            var where = duckBox.transform.position + Vector3.UnitY * (height + rise * t);
            placement ??= new ScreenPlacement(this);
            bool shown = placement.Place(text.GetComponent<RectTransform>()!, where);
            text.enabled = shown;
            text.color = text.color.WithAlpha(t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f);
        }

        public string? Shown => text != null && text.gameObject.activeSelf ? text.text : null;
    }
}
