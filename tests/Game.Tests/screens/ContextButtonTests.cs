/*
 * Drives the take, put-in, pet and take-from-dog buttons through a Rig that joins a dog yard, a
 * player hand and three finders. A test passes a collider to the finders with Look, clicks a
 * button through its onClick, and reads Shown to learn which buttons are on. Shown joins the names
 * of the active buttons, so comparing one string proves both what is offered and what is not. The
 * dog tests also step the yard's world until the dog reaches the state they need. Rig state
 * carries over from line to line, so the order of looks, presses and steps is part of each test.
 */
using System.Numerics;
using Inits;
using Marshfowl.Game.Tests.dog;
using Marshfowl.Game.Tests.hunting;
using Marshfowl.Platform;
using Marshfowl.Platform.Physics;
using Marshfowl.Platform.UI;
using Vozoduzede;

namespace Marshfowl.Game.Tests.screens;

public class ContextButtonTests
{
    /// <summary>The dog yard plus the player's hand, the three finders and the four context buttons (all hidden at start).</summary>
    sealed class Rig
    {
        /// <summary>
        /// A field initializer runs before the constructor body, which needs the yard's box and dog
        /// at once.
        /// </summary>
        public readonly DogYard yard = new(speed: 1f, capacity: 3f);
        public readonly PlayerHand hand;
        public readonly FindDeadDuck findDuck;
        public readonly FindBox findBox;
        public readonly FindDog findDog;
        /// <summary>
        /// The tree gets a collider but no tag, so it matches none of the finders' target tags.
        /// </summary>
        public readonly Collider boxCollider, dogCollider, tree;
        public readonly TakeDuckButton take;
        public readonly PutInBoxButton putIn;
        public readonly PetDogButton pet;
        public readonly TakeDuckFromDog fromDog;
        public readonly TextPrompt prompt;

        /// <summary>
        /// With wireTake false only the take button loses its reference to the finder. The finder
        /// itself still exists and still hears Look.
        /// </summary>
        public Rig(bool wireTake = true)
        {
            var box = yard.Box;
            hand = new GameObject("Player").AddComponent<PlayerHand>(h => { h.duckHand = new GameObject("Anchor").transform; h.box = box; });
            var player = hand;
            findDuck = new GameObject("FindDeadDuck").AddComponent<FindDeadDuck>(f => { f.targetTag = "Duck"; f.playerHand = player; });
            findBox = new GameObject("FindBox").AddComponent<FindBox>(f => { f.targetTag = "Box"; f.playerHand = player; });
            findDog = new GameObject("FindDog").AddComponent<FindDog>(f => { f.targetTag = "Dog"; f.playerHand = player; });
            // Tag and collider go on the same object: Look hands over only a collider, and the
            // finders are set up with the tag names used here.
            box.gameObject.tag = "Box";
            boxCollider = box.gameObject.AddComponent<BoxCollider>();
            yard.Dog.gameObject.tag = "Dog";
            dogCollider = yard.Dog.gameObject.AddComponent<BoxCollider>();
            tree = new GameObject("Tree").AddComponent<BoxCollider>();

            var findDeadDuck = wireTake ? findDuck : null;
            var fb = findBox; var fd = findDog;
            using (yard.World.Construct())
            {
                var canvas = UiFactory.Canvas("Hud");
                canvas.gameObject.AddComponent<InitChild>();
                take = Hidden(canvas, "Take").AddComponent<TakeDuckButton>(b => { b.findDeadDuck = findDeadDuck; b.playerHand = player; });
                putIn = Hidden(canvas, "PutIn").AddComponent<PutInBoxButton>(b => { b.findBox = fb; b.playerHand = player; });
                var line = UiFactory.Text("PromptText", canvas.transform, "");
                // The prompt has to exist before the pet button is added, because that button's
                // setup hands it over.
                var said = prompt = line.gameObject.AddComponent<TextPrompt>(p => p.text = line);
                pet = Hidden(canvas, "Pet").AddComponent<PetDogButton>(b => { b.findDog = fd; b.prompt = said; });
                fromDog = Hidden(canvas, "FromDog").AddComponent<TakeDuckFromDog>(b => b.findDog = fd);
            }
        }

        static GameObject Hidden(Canvas canvas, string name)
        {
            var b = ShopRig.Button(name, canvas.transform);
            // Switched off before the caller adds the button component, so Shown is empty until a
            // look turns something on.
            b.gameObject.SetActive(false);
            return b.gameObject;
        }

        public Duck DeadDuck()
        {
            // The tag makes this duck a target for findDuck. The dog tests call yard.DeadDuck
            // directly, as they need a duck to fetch and not one to look at.
            var duck = yard.DeadDuck(new Vector3(30, 0, 30));
            duck.gameObject.tag = "Duck";
            return duck;
        }

        /// <summary>
        /// A box is added only when the duck has no collider yet, so asking twice for the same duck
        /// gives the same collider.
        /// </summary>
        public Collider ColliderOf(Duck duck) => duck.GetComponent<Collider>() ?? duck.gameObject.AddComponent<BoxCollider>();

        /// <summary>What the camera's focus sender does when the collider in focus changes.</summary>
        public void Look(Collider? target)
        {
            // The same collider goes to each finder, so moving from a duck to the box is a loss
            // for one and a gain for another within one call.
            findDuck.OnCameraTargetChanged(target);
            findBox.OnCameraTargetChanged(target);
            findDog.OnCameraTargetChanged(target);
        }

        public string Shown()
        {
            // Names come in the fixed order of the array below. Two buttons on at once would read
            // "Take,PutIn", so a test that expects one name also fails on an extra button.
            var names = new List<string>();
            foreach (var b in new UIFrame.HideButtonBase[] { take, putIn, pet, fromDog })
                if (b.gameObject.activeSelf) names.Add(b.name);
            return string.Join(",", names);
        }
    }

    [Fact]
    public void TakeButtonStaysFromDeadDuckToDeadDuckAndGoesWithTheSky()
    {
        var rig = new Rig();
        var a = rig.ColliderOf(rig.DeadDuck());
        // A second dead duck lets the focus pass from duck to duck with no null in between.
        var b = rig.ColliderOf(rig.DeadDuck());
        rig.Look(a);
        Assert.Equal("Take", rig.Shown());
        rig.Look(b);
        Assert.Equal("Take", rig.Shown());
        rig.Look(null);
        Assert.Equal("", rig.Shown());
        rig.Look(rig.tree); // focus on something untagged is a loss of focus as well
        Assert.Equal("", rig.Shown());
    }

    [Fact]
    public void AFlyingDuckOffersNothing()
    {
        var rig = new Rig();
        // Taken from the pool and not killed. It has the right tag and a collider, which leaves
        // its being alive as the reason for offering nothing.
        var duck = rig.yard.Pool.TakeDuck();
        duck.gameObject.tag = "Duck";
        rig.Look(rig.ColliderOf(duck));
        Assert.Equal("", rig.Shown());
    }

    [Fact]
    public void HoldingADuckHidesTakeAndLookingAtTheBoxOffersPutIn()
    {
        var rig = new Rig();
        var first = rig.DeadDuck();
        var second = rig.ColliderOf(rig.DeadDuck());
        rig.Look(rig.ColliderOf(first));
        rig.take.button!.onClick.Invoke();
        Assert.True(rig.hand.IsHoldingDuck);
        Assert.Equal("Take", rig.Shown()); // the press itself does not hide it

        // The hand is full now, and this change of focus is what takes the button away, although
        // the target is another dead duck.
        rig.Look(second);
        Assert.Equal("", rig.Shown());
        rig.Look(rig.boxCollider);
        Assert.Equal("PutIn", rig.Shown());

        // Unlike Take, this press hides its own button at once, with the focus still on the box.
        rig.putIn.button!.onClick.Invoke();
        Assert.Equal("", rig.Shown());
        Assert.False(rig.hand.IsHoldingDuck);
        Assert.Equal(1, rig.yard.Box.AllCount);

        // Looking away first makes the next look at the box a change of focus and not a repeat.
        rig.Look(null);
        rig.Look(rig.boxCollider); // empty-handed
        Assert.Equal("", rig.Shown());
    }

    [Fact]
    public void PettingIsOfferedOnceAndAFetchingDogOffersNoDucks()
    {
        var rig = new Rig();
        rig.Look(rig.dogCollider);
        Assert.Equal("Pet", rig.Shown());
        rig.pet.button!.onClick.Invoke();
        Assert.Equal("", rig.Shown());
        Assert.False(rig.yard.Dog.needPet);
        Assert.Equal(PetDogButton.Petted, rig.prompt.text!.text);   // the pat is answered, duck or no duck

        // The near duck is picked up within moments, while the far one keeps the dog in MoveTo.
        // Together they give a dog that carries and fetches at the same time.
        rig.yard.DeadDuck(new Vector3(0.2f, 0, 0));
        rig.yard.DeadDuck(new Vector3(30, 0, 0));
        rig.yard.World.Run(1.02);
        // Allows up to ten more steps, 0.2 s, for the pick-up. The asserts after the loop catch a
        // dog that still has nothing.
        for (int i = 0; i < 10 && rig.yard.Dog.dogSlot!.IsEmpty; i++) rig.yard.World.Step(0.02);
        Assert.Equal(DogStateEnum.MoveTo, rig.yard.State);
        Assert.False(rig.yard.Dog.dogSlot!.IsEmpty);

        rig.Look(null);
        rig.Look(rig.dogCollider);
        Assert.Equal("", rig.Shown()); // carries a duck but is fetching

        // Without the far duck on the list the dog has nothing left to fetch and comes to Idle
        // with the one it carries.
        DeadDuckManager.Instance!.deadDucks.Clear();
        while (rig.yard.State != DogStateEnum.Idle) rig.yard.World.Step(0.02);
        rig.Look(null);
        rig.Look(rig.dogCollider);
        Assert.Equal("FromDog", rig.Shown());
        rig.fromDog.button!.onClick.Invoke();
        Assert.True(rig.hand.IsHoldingDuck);
        Assert.Equal("", rig.Shown());
    }

    [Fact]
    public void TheTakeFromDogButtonFollowsTheDogInFocusWithoutTheFocusMoving()
    {
        var rig = new Rig();
        // The focus stays here until the Look(null) near the end, so what Shown reports in between
        // follows from the press and from the dog.
        rig.Look(rig.dogCollider);
        rig.pet.button!.onClick.Invoke();
        rig.yard.DeadDuck(new Vector3(0.2f, 0, 0));
        rig.yard.World.Run(1.02);
        for (int i = 0; i < 10 && rig.yard.Dog.dogSlot!.IsEmpty; i++) rig.yard.World.Step(0.02);
        Assert.Equal("", rig.Shown());

        // Home with the duck, still in focus: offered at once.
        while (rig.yard.State != DogStateEnum.Idle) rig.yard.World.Step(0.02);
        Assert.Equal("FromDog", rig.Shown());

        // Emptied and sent off after another duck, still in focus: withdrawn.
        rig.yard.Dog.dogSlot!.GetAllDucks();
        // Three units is far more than the dog covers in one 0.02 s step at speed 1, so it is
        // still on its way when checked.
        rig.yard.DeadDuck(new Vector3(3, 0, 0));
        rig.yard.World.Step(0.02);
        Assert.Equal(DogStateEnum.MoveTo, rig.yard.State);
        Assert.Equal("", rig.Shown());

        // Once the focus has left, the dog's comings and goings no longer touch the button.
        rig.Look(null);
        while (rig.yard.State != DogStateEnum.Idle) rig.yard.World.Step(0.02);
        Assert.Equal("", rig.Shown());
        rig.Look(rig.dogCollider);
        Assert.Equal("FromDog", rig.Shown());
    }

    [Fact]
    public void PressesWithoutTheirTargetWarn()
    {
        // The pet and take-from-dog buttons have a finder with nothing in focus, while the take
        // button has no finder at all, hence the different warnings.
        var rig = new Rig(wireTake: false);
        using var cap = Log.Capture();
        rig.pet.OnButtonPressed();
        rig.fromDog.OnButtonPressed();
        rig.take.OnButtonPressed();
        // The whole list is compared, so the warnings must come in the order of the presses and
        // with no extra one.
        Assert.Equal([
            "PetDogButton: No Dog component found on the current collider.",
            "TakeDuckFromDog: No Dog component found on the current collider.",
            "TakeDuckButton: FindDeadDuck reference is not assigned.",
        ], cap.Warnings);
        // A press that found no dog must not count as petting.
        Assert.True(rig.yard.Dog.needPet);
    }
}
