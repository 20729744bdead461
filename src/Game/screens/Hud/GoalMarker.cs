using Marshfowl.Platform.UI;

namespace Vozoduzede
{
    /// <summary>
    /// A marker over the place the player is needed now: the duck box while a duck is carried,
    /// else the dog while it waits at home with ducks for the player to take. The dead-duck
    /// markers ask it each frame (<see cref="Refresh"/>) and turn their edge arrow toward it
    /// while it is out of view.
    /// </summary>
    public class GoalMarker : Behaviour
    {
        public const string BoxLabel = "鸭箱", DogLabel = "猎犬";

        public PlayerHand? hand;
        public DuckBox? box;
        public Dog? dog;
        public RectTransform? marker;
        public Text? label;
        /// <summary>Heights of the marker's foot over the box's and the dog's origin, metres (over the box's sign).</summary>
        public float boxHeight = 2.6f, dogHeight = 1.3f;

        public enum Goal { None, Box, Dog }

        public Goal Current { get; private set; }
        /// <summary>Where the marker stands in the world (valid while there is a goal).</summary>
        public Vector3 Point { get; private set; }
        /// <summary>The marker is on the screen this frame.</summary>
        public bool OnScreen { get; private set; }
        /// <summary>The marker or the goal itself is on the screen: no arrow is needed to find it.</summary>
        public bool InView { get; private set; }

        /// <summary>Decides the goal and places the marker; false when the player is needed nowhere.</summary>
        public bool Refresh(ScreenPlacement placement)
        {
            Current = Decide();
            if (Current != Goal.None)
            {
                Point = Current == Goal.Box
                    ? box!.transform.position + Vector3.UnitY * boxHeight
                    : dog!.transform.position + Vector3.UnitY * dogHeight;
                OnScreen = marker != null && placement.Place(marker, Point);
                // Standing at the box and looking down at it, its tag is above the view: the box is not lost.
                var body = Current == Goal.Box ? box!.transform.position + Vector3.UnitY * 0.5f : dog!.transform.position + Vector3.UnitY * 0.3f;
                InView = OnScreen || placement.InView(body);
                if (label != null)
                {
                    string text = Current == Goal.Box ? BoxLabel : DogLabel;
                    if (!ReferenceEquals(label.text, text)) label.text = text;
                }
            }
            else OnScreen = InView = false;
            if (marker != null && marker.gameObject.activeSelf != OnScreen) marker.gameObject.SetActive(OnScreen);
            return Current != Goal.None;
        }

        Goal Decide()
        {
            if (hand != null && hand.IsHoldingDuck && box != null && box.gameObject.activeInHierarchy) return Goal.Box;
            if (hand != null && !hand.IsHoldingDuck && DogWaitsWithDucks()) return Goal.Dog;
            return Goal.None;
        }

        bool DogWaitsWithDucks() =>
            dog != null && dog.gameObject.activeInHierarchy && dog.HasDucksToTake;
    }
}
