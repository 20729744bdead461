namespace Vozoduzede
{
    /// <summary>A flash at the muzzle for a moment on every shot the gun fires.</summary>
    public class MuzzleFlash : Behaviour
    {
        public Gun? gun;
        public GameObject? flash;
        // Two or three frames at 60 frames a second: long enough to be seen, short as a flash is.
        public float showTime = 0.04f;

        float left;

        public bool IsShowing => flash != null && flash.activeSelf;

        protected internal override void Awake()
        {
            if (gun != null) gun.OnShoot += OnShoot;
            if (flash != null) flash.SetActive(false);
        }

        protected internal override void OnDestroy()
        {
            if (gun != null) gun.OnShoot -= OnShoot;
        }

        void OnShoot()
        {
            if (flash == null) return;
            left = showTime;
            // A new turn each shot, so repeated flashes do not look stamped.
            flash.transform.localRotation = EulerMath.FromEuler(0f, 0f, (Time.frameCount * 47) % 360);
            flash.SetActive(true);
        }

        protected internal override void Update()
        {
            if (left <= 0f) return;
            left -= Time.deltaTime;
            if (left <= 0f && flash != null) flash.SetActive(false);
        }
    }
}
