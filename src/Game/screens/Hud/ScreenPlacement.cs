using Marshfowl.Platform.Rendering;
using Marshfowl.Platform.UI;

namespace Vozoduzede
{
    /// <summary>
    /// Puts HUD elements over points of the world as the main camera sees them. Keeps the
    /// camera and the canvas it found (looked up again only once they are gone).
    /// </summary>
    public sealed class ScreenPlacement
    {
        readonly Component owner;
        Camera? camera;
        Canvas? canvas;

        public ScreenPlacement(Component owner) => this.owner = owner;

        public Camera? Camera => camera != null && camera.isActiveAndEnabled ? camera : camera = Camera.main;

        /// <summary>Layout units per pixel of the canvas the owner is on.</summary>
        public float ScaleFactor
        {
            get
            {
                if (canvas == null) canvas = owner.gameObject.GetComponentInParent<Canvas>()?.rootCanvas;
                float sf = canvas != null ? canvas.scaleFactor : 1f;
                return sf > 0f ? sf : 1f;
            }
        }

        /// <summary>The point in the main camera's frame: x right, y up, z ahead (zero without a camera).</summary>
        public Vector3 ViewOf(Vector3 world)
        {
            var cam = Camera;
            if (cam == null) return default;
            var t = cam.transform;
            var d = world - t.position;
            return new Vector3(Vector3.Dot(d, t.right), Vector3.Dot(d, t.up), Vector3.Dot(d, t.forward));
        }

        /// <summary>Whether <paramref name="world"/> is in front of the camera and on the screen.</summary>
        public bool InView(Vector3 world) => OnScreen(world, out _);

        bool OnScreen(Vector3 world, out Vector3 screen)
        {
            screen = default;
            var cam = Camera;
            if (cam == null || ViewOf(world).Z <= cam.nearClipPlane) return false;
            screen = cam.WorldToScreenPoint(world);
            return screen.X >= 0f && screen.Y >= 0f && screen.X <= Screen.width && screen.Y <= Screen.height;
        }

        /// <summary>
        /// Moves <paramref name="element"/> (anchored at its parent's bottom left, which must fill
        /// the screen) over <paramref name="world"/>. False when the point is behind the camera or
        /// off the screen.
        /// </summary>
        public bool Place(RectTransform element, Vector3 world)
        {
            if (!OnScreen(world, out var p)) return false;
            float sf = ScaleFactor;
            element.anchorMin = element.anchorMax = Vector2.Zero;
            element.anchoredPosition = new Vector2(p.X / sf, (Screen.height - p.Y) / sf);
            return true;
        }
    }
}
