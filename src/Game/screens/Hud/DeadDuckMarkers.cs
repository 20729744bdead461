using Marshfowl.Platform.Rendering;
using Marshfowl.Platform.UI;

namespace Vozoduzede
{
    /// <summary>
    /// Marks the dead ducks lying nearest the player with a small marker over each, drawn over
    /// the reeds and everything else, and shows an arrow at the edge of the screen: toward the
    /// place to go back to (<see cref="goal"/>: the box while a duck is carried) when that is out
    /// of view, else, while no dead duck is on screen, toward the nearest one. Markers are made
    /// once (<see cref="markers"/>) and reused.
    /// A frame looks only at the ducks chosen last time (the nearest few); the whole list is
    /// walked again only when it changed, the player walked on, or a second went by.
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
        /// <summary>Where the player is needed now; while it has a goal the arrow serves it.</summary>
        public GoalMarker? goal;
        /// <summary>Height of the marker's foot over the duck's middle, metres.</summary>
        public float height = 0.3f;
        /// <summary>Gap between the arrow and the screen's edge, layout units.</summary>
        public float edgeInset = 70f;
        /// <summary>A panel at the edge the arrow must not be drawn on (the tutorial card while it is up): the arrow goes just below it.</summary>
        public RectTransform? keepClear;
        /// <summary>How many of the nearest dead ducks each choice keeps.</summary>
        public int followed = 32;
        /// <summary>The player walking this far (metres) makes a new choice.</summary>
        public float rechooseDistance = 2f;
        /// <summary>Real seconds after which a choice is made again anyway, and the least between two choices.</summary>
        public float rechooseSeconds = 1f, leastSeconds = 0.2f;

        /// <summary>Ducks marked on screen this frame.</summary>
        public int MarkedOnScreen { get; private set; }
        public bool ArrowShown => arrow != null && arrow.gameObject.activeSelf;
        /// <summary>Where the arrow points, degrees counter-clockwise from screen right.</summary>
        public float ArrowAngle { get; private set; }
        /// <summary>The arrow points at the goal rather than at a dead duck.</summary>
        public bool ArrowToGoal { get; private set; }
        /// <summary>How many times the whole list of dead ducks has been walked.</summary>
        public int Choices { get; private set; }

        ScreenPlacement? placement;
        Duck?[] chosen = [];
        float[] chosenDistance = [];
        int chosenCount;
        int chosenVersion = -1;
        Vector3 chosenFrom;
        float chosenAt = float.NegativeInfinity;
        DeadDuckManager? chosenFromList;

        protected internal override void LateUpdate()
        {
            placement ??= new ScreenPlacement(this);
            var dead = DeadDuckManager.Existing;
            var from = player != null ? player.position : Vector3.Zero;
            if (dead != null && ChoiceIsStale(dead, from)) Choose(dead, from);

            int used = 0;
            Duck? nearest = null;
            float nearestDistance = float.MaxValue;
            bool lost = false;
            for (int i = 0; i < chosenCount; i++)
            {
                var duck = chosen[i];
                if (duck == null || dead == null || !dead.deadDucks.Contains(duck) || !duck.gameObject.activeInHierarchy)
                {
                    lost = true;
                    continue;
                }
                var top = duck.transform.position + Vector3.UnitY * height;
                if (used < markers.Count && placement.Place(markers[used], top)) used++;
                float distance = Vector3.DistanceSquared(duck.transform.position, from);
                if (distance < nearestDistance)
                {
                    nearestDistance = distance;
                    nearest = duck;
                }
            }
            // A duck taken since the choice leaves room for the next nearest at once.
            if (lost) chosenVersion = -1;
            for (int i = 0; i < markers.Count; i++)
            {
                bool show = i < used;
                if (markers[i].gameObject.activeSelf != show) markers[i].gameObject.SetActive(show);
            }
            MarkedOnScreen = used;

            bool hasGoal = goal != null && goal.Refresh(placement);
            if (hasGoal)
            {
                ArrowToGoal = true;
                UpdateArrow(!goal!.InView, placement.ViewOf(goal.Point));
            }
            else
            {
                ArrowToGoal = false;
                UpdateArrow(used == 0 && nearest != null, nearest != null ? placement.ViewOf(nearest.transform.position + Vector3.UnitY * height) : default);
            }
        }

        bool ChoiceIsStale(DeadDuckManager dead, Vector3 from)
        {
            float now = Time.unscaledTime;
            if (!ReferenceEquals(dead, chosenFromList)) return true;
            if (now - chosenAt < leastSeconds) return false;
            return dead.Version != chosenVersion
                || now - chosenAt >= rechooseSeconds
                || Vector3.DistanceSquared(from, chosenFrom) > rechooseDistance * rechooseDistance;
        }

        /// <summary>Keeps the <see cref="followed"/> dead ducks nearest to <paramref name="from"/>, nearest first.</summary>
        void Choose(DeadDuckManager dead, Vector3 from)
        {
            int capacity = Math.Max(1, followed);
            if (chosen.Length != capacity)
            {
                chosen = new Duck?[capacity];
                chosenDistance = new float[capacity];
            }
            chosenCount = 0;
            foreach (var duck in dead.deadDucks)
            {
                if (duck == null || !duck.gameObject.activeInHierarchy) continue;
                float d = Vector3.DistanceSquared(duck.transform.position, from);
                if (chosenCount == capacity && d >= chosenDistance[capacity - 1]) continue;
                int at = chosenCount < capacity ? chosenCount++ : capacity - 1;
                // Insertion into the short sorted list.
                while (at > 0 && chosenDistance[at - 1] > d)
                {
                    chosen[at] = chosen[at - 1];
                    chosenDistance[at] = chosenDistance[at - 1];
                    at--;
                }
                chosen[at] = duck;
                chosenDistance[at] = d;
            }
            for (int i = chosenCount; i < chosen.Length; i++) chosen[i] = null;
            chosenVersion = dead.Version;
            chosenFromList = dead;
            chosenFrom = from;
            chosenAt = Time.unscaledTime;
            Choices++;
        }

        /// <summary>The arrow's place (its lower-left corner, layout units from the lower left) moved below <see cref="keepClear"/> where it would lie on it.</summary>
        Vector2 BesidePanel(Vector2 at, float sf)
        {
            if (keepClear == null || !keepClear.gameObject.activeInHierarchy || sf <= 0f) return at;
            var r = keepClear.screenRect;   // pixels from the top left
            if (r.width <= 0f || r.height <= 0f) return at;
            float h = Screen.height;
            float left = r.x / sf, right = r.xMax / sf, top = (h - r.y) / sf, bottom = (h - r.yMax) / sf;
            var size = arrow!.sizeDelta;
            bool over = at.X < right && at.X + size.X > left && at.Y < top && at.Y + size.Y > bottom;
            return over ? new Vector2(at.X, bottom - size.Y - 8f) : at;
        }

        void UpdateArrow(bool show, Vector3 view)
        {
            if (arrow == null) return;
            if (arrow.gameObject.activeSelf != show) arrow.gameObject.SetActive(show);
            if (!show) return;
            // Toward the target as seen from the camera: behind it reads as straight left or right.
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
            arrow.anchoredPosition = BesidePanel(half + dir * MathF.Min(kx, ky), sf);
            pointArrow?.Invoke(ArrowAngle);
        }
    }
}
