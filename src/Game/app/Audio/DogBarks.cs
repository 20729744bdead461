using System.Collections;

namespace Vozoduzede;

/// <summary>The dog barks twice when it comes home with ducks: into the box, or for the player to take.</summary>
public class DogBarks : Behaviour
{
    public Dog? dog;
    public AnimeAudio? table;
    public string barks = "Barks";
    public float gapSeconds = 0.3f;

    bool carried;

    protected internal override void Awake()
    {
        dog ??= GetComponent<Dog>();
        if (dog == null) return;
        dog.OnDogMoveTo -= OnTrip;
        dog.OnDogMoveTo += OnTrip;
        dog.OnDogIdle -= OnHome;
        dog.OnDogIdle += OnHome;
    }

    protected internal override void OnDestroy()
    {
        if (dog == null) return;
        dog.OnDogMoveTo -= OnTrip;
        dog.OnDogIdle -= OnHome;
    }

    // The slot is emptied into the box before the dog counts as home, so what it carried is noted on the way.
    protected internal override void FixedUpdate()
    {
        if (dog != null && dog.dogSlot != null && !dog.dogSlot.IsEmpty) carried = true;
    }

    void OnTrip() => carried = false;

    void OnHome()
    {
        if (!carried || table == null || !isActiveAndEnabled) return;
        carried = false;
        StartCoroutine(Bark());
    }

    IEnumerator Bark()
    {
        table!.PlayAudioGroupOneShot(barks);
        yield return new WaitForSeconds(gapSeconds);
        table.PlayAudioGroupOneShot(barks);
    }
}
