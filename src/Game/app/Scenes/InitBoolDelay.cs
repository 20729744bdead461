using System.Collections;
using Tools.Singletons;

/// <summary>A flag that stays up for a while after SetUp.</summary>
public class InitBoolDelay : SingletonMono<InitBoolDelay>
{
    public bool isInit;
    public float delay = 5f;

    public void SetUp()
    {
        isInit = true;
        StartCoroutine(Lower());
    }

    IEnumerator Lower()
    {
        yield return new WaitForSeconds(delay);
        isInit = false;
    }
}
