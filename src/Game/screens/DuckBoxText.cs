using Inits;
using Marshfowl.Platform.UI;

namespace Vozoduzede
{
    /// <summary>A text that follows the ducks in a box: it listens from <see cref="Init"/> on and stops when its object goes.</summary>
    public abstract class DuckBoxText : Behaviour, IInit
    {
        public DuckBox? duckBox;
        public Text? text;
        DuckBox? subscribed;

        public void Init()
        {
            if (subscribed != null) subscribed.OnDuckCountChanged -= OnDuckCountChanged;
            subscribed = duckBox;
            if (subscribed != null) subscribed.OnDuckCountChanged += OnDuckCountChanged;
            text = GetComponent<Text>();
        }

        /// <summary>The box's count of <paramref name="kind"/> is now <paramref name="count"/>.</summary>
        protected abstract void OnDuckCountChanged(DuckEnum kind, int count);

        protected internal override void OnDestroy()
        {
            if (subscribed != null) subscribed.OnDuckCountChanged -= OnDuckCountChanged;
            subscribed = null;
        }
    }
}
