/*
 * Keys the dog's states; the state machine logs these member names.
 */
namespace Vozoduzede;

public enum DogStateEnum
{
    Idle = 0,
    MoveTo = 1,
    Back = 2,
}
