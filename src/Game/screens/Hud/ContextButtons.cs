using CameraEvent;
using Marshfowl.Platform.Physics;
using UIFrame;

namespace Vozoduzede
{
    /// <summary>Shared wiring: follow one detector's focus, hiding on every loss of focus.</summary>
    public abstract class FocusButton : HideButtonBase
    {
        ForwardDetector? followed;

        protected void Follow(ForwardDetector? detector)
        {
            // The old detector is released before the new one is stored, so running Init twice
            // does not subscribe twice, and a button listens to one detector at a time.
            if (followed != null)
            {
                followed.OnColliderFound -= ShowButton;
                followed.OnColliderNotFound -= HideButton;
            }
            followed = detector;
            // Null means "follow nothing": OnDestroy uses it to drop the handlers, so a detector
            // that outlives the button does not call into it.
            if (detector == null) return;
            detector.OnColliderFound += ShowButton;
            detector.OnColliderNotFound += HideButton;
        }

        public abstract void ShowButton(Collider collider);

        protected internal override void OnDestroy() => Follow(null);

        internal static bool IsDead(Duck? duck) => duck != null && duck.IsDead;

        internal static bool HasDucksToTake(Dog? dog) => dog != null && dog.HasDucksToTake;
    }

    /// <summary>Pet the dog in focus while it is waiting to be petted.</summary>
    public class PetDogButton : FocusButton
    {
        public FindDog? findDog;
        /// <summary>Says what the pat did: with no duck down yet the dog only sits, which reads as nothing.</summary>
        public TextPrompt? prompt;

        public const string Petted = "狗狗会去把打下的鸭子叼回来";

        public override void Init()
        {
            base.Init();
            Follow(findDog);
        }

        public override void ShowButton(Collider collider)
        {
            // A collider without a Dog gives null here and so hides the button, as does a dog that
            // needs no petting.
            var dog = collider != null ? collider.GetComponent<Dog>() : null;
            if (dog != null && dog.needPet) ShowButton();
            else HideButton();
        }

        public override void OnButtonPressed()
        {
            var dog = findDog != null && findDog.currentCollider != null ? findDog.currentCollider.GetComponent<Dog>() : null;
            if (dog == null)
            {
                Log.Warning("PetDogButton: No Dog component found on the current collider.");
                return;
            }
            dog.PetDog();
            HideButton();
            prompt?.Show(Petted, 2.5f);
        }
    }

    /// <summary>Put the carried duck into the box in focus.</summary>
    public class PutInBoxButton : FocusButton
    {
        public FindBox? findBox;
        public PlayerHand? playerHand;

        public override void Init()
        {
            base.Init();
            Follow(findBox);
        }

        public override void ShowButton(Collider collider)
        {
            // With an empty hand this leaves the button as it is; hiding comes from losing focus
            // or from a press.
            if (playerHand != null && playerHand.IsHoldingDuck) ShowButton();
        }

        public override void OnButtonPressed()
        {
            if (findBox != null) findBox.PutInBox();
            HideButton();
        }
    }

    /// <summary>Take the dead duck in focus, unless the hand is already full.</summary>
    public class TakeDuckButton : FocusButton
    {
        public FindDeadDuck? findDeadDuck;
        public PlayerHand? playerHand;

        public override void Init()
        {
            base.Init();
            Follow(findDeadDuck);
        }

        public override void ShowButton(Collider collider)
        {
            // The full hand is tested first, so even a dead duck in focus does not bring the
            // button up.
            if (playerHand != null && playerHand.IsHoldingDuck)
            {
                HideButton();
                return;
            }
            if (IsDead(collider != null ? collider.GetComponent<Duck>() : null)) ShowButton();
        }

        public override void OnButtonPressed()
        {
            if (findDeadDuck != null) findDeadDuck.Take();
            else Log.Warning("TakeDuckButton: FindDeadDuck reference is not assigned.");
        }
    }

    /// <summary>
    /// Take the ducks the dog brought home. The dog in focus may come home with ducks, or set off
    /// again, while the focus stays on it: the button follows the dog's state, not only the focus.
    /// </summary>
    public class TakeDuckFromDog : FocusButton
    {
        public FindDog? findDog;
        Dog? watched;

        public override void Init()
        {
            base.Init();
            Follow(findDog);
            if (findDog != null)
            {
                // Init may run more than once; keep one subscription.
                findDog.OnColliderNotFound -= Unwatch;
                findDog.OnColliderNotFound += Unwatch;
            }
        }

        public override void ShowButton(Collider collider)
        {
            var dog = collider != null ? collider.GetComponent<Dog>() : null;
            Watch(dog);
            Refresh();
        }

        void Watch(Dog? dog)
        {
            if (watched == dog) return;
            Unwatch();
            watched = dog;
            if (dog == null) return;
            dog.OnDogIdle += Refresh;
            dog.OnDogMoveTo += Refresh;
        }

        void Unwatch()
        {
            if (watched != null)
            {
                watched.OnDogIdle -= Refresh;
                watched.OnDogMoveTo -= Refresh;
            }
            watched = null;
        }

        void Refresh()
        {
            if (HasDucksToTake(watched)) ShowButton();
            else HideButton();
        }

        public override void OnButtonPressed()
        {
            var collider = findDog != null ? findDog.currentCollider : null;
            // Same test as in ShowButton, repeated because the dog may have left Idle or its slot
            // may have been emptied since.
            if (!HasDucksToTake(collider != null ? collider.GetComponent<Dog>() : null))
            {
                Log.Warning("TakeDuckFromDog: No Dog component found on the current collider.");
                return;
            }
            // findDog cannot be null here: without it the collider is null and the test above has
            // already returned.
            findDog!.GetDogDuck();
            HideButton();
        }

        protected internal override void OnDestroy()
        {
            Unwatch();
            if (findDog != null) findDog.OnColliderNotFound -= Unwatch;
            base.OnDestroy();
        }
    }
}
