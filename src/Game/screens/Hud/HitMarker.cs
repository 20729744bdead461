namespace Vozoduzede
{
    /// <summary>
    /// The hit marker at the crosshair: shown for <see cref="showTime"/> after each of the
    /// player's shots that brings a duck down, so a hit reads at once, even far away.
    /// </summary>
    public class HitMarker : Behaviour
    {
        public Gun? gun;
        public GameObject? marker;
        public float showTime = 0.3f;

        float left;

        /// <summary>Ducks brought down by the shot now shown (0 while hidden).</summary>
        public int HitsShown { get; private set; }
        public bool IsShowing => marker != null && marker.activeSelf;

        protected internal override void Awake()
        {
            if (gun != null) gun.OnShotLanded += OnShotLanded;
            if (marker != null) marker.SetActive(false);
        }

        protected internal override void OnDestroy()
        {
            if (gun != null) gun.OnShotLanded -= OnShotLanded;
        }

        void OnShotLanded(Gun g)
        {
            if (g.lastShotHits.Count == 0 || marker == null) return;
            HitsShown = g.lastShotHits.Count;
            left = showTime;
            marker.SetActive(true);
        }

        protected internal override void Update()
        {
            if (left <= 0f) return;
            left -= Time.deltaTime;
            if (left > 0f) return;
            HitsShown = 0;
            if (marker != null) marker.SetActive(false);
        }
    }
}
