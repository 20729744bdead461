/*
 * Holds picked-up ducks as children of the slot and on a stack. DogMoveTo adds them through
 * SetDuck and checks IsFull after each; DogBack can take them all at once. Both ways out go
 * through Release, which detaches the duck and turns its colliders on.
 */
using Marshfowl.Platform.Physics;
using UpgradeDatas;

namespace Vozoduzede;

/// <summary>The ducks the dog carries, last picked on top; carried ducks sit on the slot without colliders.</summary>
public class DogSlot : Behaviour
{
    public UpgradeValue? capacity;
    public readonly Stack<Duck> duckStack = new();

    /// <summary>
    /// Without an upgrade this is -1, so IsFull is true even for an empty stack.
    /// </summary>
    float Capacity => capacity?.GetValue() ?? -1f;

    public bool IsFull => Capacity <= duckStack.Count;
    public bool IsEmpty => duckStack.Count == 0;

    public void SetDuck(Duck duck)
    {
        duck.PickUpDuck();
        duck.transform.SetParent(transform, true);
        duck.transform.localPosition = System.Numerics.Vector3.Zero;
        duck.transform.localRotation = System.Numerics.Quaternion.Identity;
        SetColliders(duck, false);
        if (Capacity > duckStack.Count) duckStack.Push(duck);
    }

    public Duck? GetDuck()
    {
        if (duckStack.Count == 0) return null;
        var duck = duckStack.Pop();
        Release(duck);
        return duck;
    }

    public List<Duck> GetAllDucks()
    {
        // The copy must come before Clear; it runs from the top of the stack, so the last duck
        // picked comes first.
        var ducks = new List<Duck>(duckStack);
        duckStack.Clear();
        foreach (var duck in ducks) Release(duck);
        return ducks;
    }

    static void Release(Duck duck)
    {
        duck.transform.SetParent(null, true);
        SetColliders(duck, true);
    }

    static void SetColliders(Duck duck, bool on)
    {
        foreach (var c in duck.GetComponentsInChildren<Collider>(includeInactive: true)) c.enabled = on;
    }
}
