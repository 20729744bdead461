using CameraEvent;

namespace Vozoduzede;

/// <summary>Looks for a dead duck under the crosshair and takes it into the hand.</summary>
public class FindDeadDuck : ForwardDetector
{
    public PlayerHand? playerHand;

    public void Take()
    {
        if (currentCollider == null) return;
        var duck = currentCollider.GetComponent<Duck>();
        if (duck != null) playerHand?.PickUpDuck(duck);
        else Log.Warning("FindDeadDuck: The collider does not have a Duck component.");
    }
}

/// <summary>Looks for the duck box and puts the carried duck in.</summary>
public class FindBox : ForwardDetector
{
    public PlayerHand? playerHand;

    public void PutInBox()
    {
        if (currentCollider != null) playerHand?.DropDuck();
    }
}

/// <summary>Looks for the dog: pets it, or takes the ducks it brought home.</summary>
public class FindDog : ForwardDetector
{
    public PlayerHand? playerHand;

    public void PetDog()
    {
        if (currentCollider == null) return;
        var dog = currentCollider.GetComponent<Dog>();
        if (dog == null || !dog.needPet) return;
        dog.PetDog();
    }

    public void GetDogDuck()
    {
        if (currentCollider == null) return;
        var dog = currentCollider.GetComponent<Dog>();
        if (dog == null || !dog.HasDucksToTake) return;
        var duck = dog.dogSlot!.GetDuck();
        if (duck == null) return;
        if (playerHand != null) playerHand.PickUpDuck(duck);
    }
}
