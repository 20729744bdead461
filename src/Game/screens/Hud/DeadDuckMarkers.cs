using System;
using System.Collections.Generic;
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Rendering;
using Marshfowl.Platform.UI;

namespace Vozoduzede
{
    /// <summary>
    /// Marks every dead duck lying in the marsh with a small marker over it, drawn over the
    /// reeds and everything else, and, while none is on screen, an arrow at the edge of the
    /// screen toward the nearest one. Markers are made once (<see cref="markers"/>) and reused.
    /// </summary>
    public class DeadDuckMarkers : Behaviour
    {
        /// <summary>The markers, one per dead duck shown; more ducks than markers go unmarked.</summary>
        public List<RectTransform> markers = new();
        /// <summary>The edge arrow; its pointing is the element's own turn (<see cref="ArrowAngle"/>).</summary>
        public RectTransform? arrow;
        /// <summary>Turns the arrow's parts to point at <see cref="ArrowAngle"/>; set by the layout.</summary>
        public Action<float>? pointArrow;
        public Transform? player;
        /// <summary>Height of the marker over the duck, metres.</summary>
        public float height = 0.7f;
        /// <summary>Gap between the arrow and the screen's edge, layout units.</summary>
        public float edgeInset = 70f;

        /// <summary>Ducks marked on screen this frame.</summary>
        public int MarkedOnScreen { get; private set; }
        public bool ArrowShown => arrow != null && arrow.gameObject.activeSelf;
        /// <summary>Where the arrow points, degrees counter-clockwise from screen right.</summary>
        public float ArrowAngle { get; private set; }

        ScreenPlacement? placement;

        protected internal override void LateUpdate()
        {
            placement ??= new ScreenPlacement(this);
            int used = 0;
            Duck? nearest = null;
            float nearestDistance = float.MaxValue;
            Vector3 nearestView = default;
            var dead = DeadDuckManager.Existing;
            if (dead != null)
            {
                var from = player != null ? player.position : Vector3.Zero;
                foreach (var duck in dead.deadDucks)
                {
                    if (duck == null || !duck.gameObject.activeInHierarchy) continue;
                    var top = duck.transform.position + Vector3.UnitY * height;
                    var view = placement.ViewOf(top);
                    if (used < markers.Count && placement.Place(markers[used], top)) used++;
                    float distance = Vector3.DistanceSquared(duck.transform.position, from);
                    if (distance < nearestDistance)
                    {
                        nearestDistance = distance;
                        nearest = duck;
                        nearestView = view;
                    }
                }
            }
            for (int i = 0; i < markers.Count; i++)
            {
                bool show = i < used;
                if (markers[i].gameObject.activeSelf != show) markers[i].gameObject.SetActive(show);
            }
            MarkedOnScreen = used;
            UpdateArrow(used == 0 && nearest != null, nearestView);
        }

        void UpdateArrow(bool show, Vector3 view)
        {
            if (arrow == null) return;
            if (arrow.gameObject.activeSelf != show) arrow.gameObject.SetActive(show);
            if (!show) return;
            // Toward the duck as seen from the camera: behind it reads as straight left or right.
            var dir = new Vector2(view.X, view.Y);
            if (view.Z < 0f && MathF.Abs(dir.X) < 1e-3f) dir.X = 1f;
            if (view.Z < 0f) dir = new Vector2(MathF.Sign(dir.X), 0f);
            if (dir.LengthSquared() < 1e-8f) dir = Vector2.UnitX;
            dir = Vector2.Normalize(dir);
            ArrowAngle = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;

            float sf = placement!.ScaleFactor;
            var half = new Vector2(Screen.width, Screen.height) / sf * 0.5f;
            var reach = half - new Vector2(edgeInset);
            // Along the direction until the inset rectangle's edge.
            float kx = MathF.Abs(dir.X) > 1e-6f ? reach.X / MathF.Abs(dir.X) : float.MaxValue;
            float ky = MathF.Abs(dir.Y) > 1e-6f ? reach.Y / MathF.Abs(dir.Y) : float.MaxValue;
            arrow.anchorMin = arrow.anchorMax = Vector2.Zero;
            arrow.anchoredPosition = half + dir * MathF.Min(kx, ky);
            pointArrow?.Invoke(ArrowAngle);
        }
    }
}
