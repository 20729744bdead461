/*
 * Looks up the dog and animator on its own object in Awake and subscribes to the dog's two events,
 * whose handlers set the matching trigger.
 */
using Marshfowl.Platform.Animation;

namespace Vozoduzede;

/// <summary>Turns the dog's state changes into animator triggers.</summary>
public class DogController : Behaviour
{
    public Dog? dog;
    public Animator? animator;

    protected internal override void Awake()
    {
        dog = GetComponent<Dog>();
        animator = GetComponent<Animator>();
        // Only the dog is needed to subscribe; each handler checks for a missing animator.
        if (dog == null) return;
        dog.OnDogIdle += OnIdle;
        dog.OnDogMoveTo += OnMoveTo;
    }

    internal void OnIdle()
    {
        if (animator == null) return;
        animator.ResetTrigger("Idle");
        animator.SetTrigger("Idle");
    }

    internal void OnMoveTo()
    {
        if (animator == null) return;
        animator.ResetTrigger("Move");
        animator.SetTrigger("Move");
    }
}
