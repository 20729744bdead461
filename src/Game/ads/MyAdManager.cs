using System.Collections;

/// <summary>
/// The gate the game asks for ads: banners and native ads are dropped for a location-shielded
/// player, the chest boxes also on the shielded channel. Rewarded videos do not pass here.
/// </summary>
public class MyAdManager : MonoSingleton<MyAdManager>
{
    static bool Shielded => AdManager.Instance.ShieldAddress;

    static bool BoxAllowed => !Shielded && !AdManager.IsOpenWorkTimeShield;

    public void MyShowBanner()
    {
        if (!Shielded) AdManager.ShowBanner();
    }

    public void MyShowNative(float delay)
    {
        if (!Shielded) AdManager.ShowNative(delay);
    }

    /// <summary>Shows the chest box before <paramref name="callBack"/>, or runs it at once where boxes are not shown.</summary>
    public void MyShowStartBox(AdManager.AdCallBack? callBack)
    {
        if (BoxAllowed) CheckTouch.Show(callBack);
        else callBack?.Invoke();
    }

    public void MyShowEndBox(AdManager.AdCallBack? callBack)
    {
        if (BoxAllowed)
        {
            StartCoroutine(ShowEndBoxLater(callBack));
            return;
        }
        // The shielded path still asks for a native ad: the end box has none to replace it.
        AdManager.ShowNative(1f);
        callBack?.Invoke();
    }

    IEnumerator ShowEndBoxLater(AdManager.AdCallBack? callBack)
    {
        yield return new WaitForSeconds(1f);
        CheckTouch.Show(callBack);
    }

    public void OnClickPause() => MyShowNative(1f);
}
