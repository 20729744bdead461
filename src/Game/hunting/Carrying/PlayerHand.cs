/*
 * Moves one dead duck at a time through the player's hand. PickUpDuck attaches the duck to
 * duckHand and DropDuck sends it back to its pool and adds it to the box. IsHoldingDuck links the
 * two: it refuses a second duck until the first is dropped, and the lock objects are hidden while
 * it is true.
 */
namespace Vozoduzede;

/// <summary>Carries one dead duck at a time from the ground (or the dog) to the box.</summary>
public class PlayerHand : Behaviour
{
    public Transform? duckHand;
    public Duck? currentDuck;
    public bool IsHoldingDuck { get; set; }
    public List<GameObject?> duckLocks = new();
    public DuckBox? box;

    public void PickUpDuck(Duck? duck)
    {
        if (duck == null || IsHoldingDuck)
        {
            Log.Warning("PlayerHand: Cannot pick up duck. Either the duck is null or the player is already holding a duck.");
            return;
        }
        if (!duck.IsDead)
        {
            Log.Warning("PlayerHand: Cannot pick up duck. The duck is not dead.");
            return;
        }
        // Takes the duck off the dead list so the dog cannot fetch it too; its state stays Dead
        // while it is carried.
        duck.PickUpDuck();
        var audio = AudioManager.Instance;
        if (audio != null) audio.PlayAudio("PickUpDuck");
        currentDuck = duck;
        duck.transform.SetParent(duckHand, false);
        duck.transform.localPosition = Vector3.Zero;
        duck.transform.localRotation = Quaternion.Identity;
        duck.transform.localScale = Vector3.One;
        IsHoldingDuck = true;
        SetLocks(false);
    }

    public void DropDuck()
    {
        if (!IsHoldingDuck || currentDuck == null)
        {
            Log.Warning("PlayerHand: Cannot drop duck. Either the player is not holding a duck or the current duck is null.");
            return;
        }
        var duck = currentDuck;
        // Detached first, because a duck without a pool is only deactivated by ReturnToPool and
        // would otherwise stay parented to the hand.
        duck.transform.SetParent(null, true);
        duck.ReturnToPool();
        var audio = AudioManager.Instance;
        if (audio != null) audio.PlayAudio("DropDuck");
        box?.AddDuck(duck.DuckType, 1);
        currentDuck = null;
        IsHoldingDuck = false;
        SetLocks(true);
    }

    void SetLocks(bool visible)
    {
        foreach (var o in duckLocks)
            if (o != null) o.SetActive(visible);
    }
}
