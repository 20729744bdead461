/*
 * Listens to the pet event of the dog found among its parents, from Awake until OnDestroy, and
 * plays the heart as a coroutine. The running field holds that coroutine, so another pet restarts
 * the show from zero scale.
 */
using System.Collections;

namespace Vozoduzede;

/// <summary>Pops a heart over the dog when it is petted: grow, hold, shrink.</summary>
public class DogHeart : Behaviour
{
    public GameObject? heart;
    public Dog? dog;
    public float scaleTime = 0.5f;
    public float showTime = 1.0f;
    Coroutine? running;

    protected internal override void Awake()
    {
        dog = GetComponentInParent<Dog>(includeInactive: true);
        if (dog != null) dog.OnPetDot += ShowHeart;
    }

    protected internal override void OnDestroy()
    {
        if (dog != null) dog.OnPetDot -= ShowHeart;
    }

    internal void ShowHeart()
    {
        if (heart == null) return;
        // Two coroutines at once would both write the scale, and the older one would hide the
        // heart during the newer show.
        if (running != null)
        {
            StopCoroutine(running);
            running = null;
        }
        running = StartCoroutine(DoShowHeart());
    }

    IEnumerator DoShowHeart()
    {
        var h = heart!;
        h.SetActive(true);
        h.transform.localScale = Vector3.Zero;
        float t = 0f;
        while (t < scaleTime)
        {
            t += Time.deltaTime;
            h.transform.localScale = Vector3.One * Fraction(t);
            yield return null;
        }
        // With a scaleTime of zero the loop is skipped, and this line alone gives full size.
        h.transform.localScale = Vector3.One;
        yield return new WaitForSeconds(showTime);
        t = 0f;
        while (t < scaleTime)
        {
            t += Time.deltaTime;
            h.transform.localScale = Vector3.One * (1f - Fraction(t));
            yield return null;
        }
        h.transform.localScale = Vector3.Zero;
        h.SetActive(false);
        running = null;
    }

    /// <summary>
    /// The last frame can pass scaleTime: 0.6 of 0.5 gives 1, not 1.2.
    /// </summary>
    float Fraction(float t) => scaleTime <= 0f ? 1f : System.Math.Clamp(t / scaleTime, 0f, 1f);
}
