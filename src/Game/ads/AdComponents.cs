using System.Collections;
using Marshfowl.Platform.UI;

namespace ADTool
{
    /// <summary>Asks for a native ad each time its screen is shown.</summary>
    public class ADOnEnable : Behaviour
    {
        public bool needPause = false;

        protected internal override void OnEnable()
        {
            if (needPause) MyAdManager.Instance.OnClickPause();
            else MyAdManager.Instance.MyShowNative(1f);
        }
    }

    /// <summary>Shows the start or end chest box when its screen is shown, then runs <see cref="rewardCallBack"/>.</summary>
    public class ADChestOnEnable : Behaviour
    {
        public bool isStartBox = true;
        /// <summary>Handlers bound in scene data; run when the box is done.</summary>
        public UiEvent rewardCallBack = new();

        protected internal override void OnEnable()
        {
            if (isStartBox) MyAdManager.Instance.MyShowStartBox(RunReward);
            else MyAdManager.Instance.MyShowEndBox(RunReward);
        }

        void RunReward() => rewardCallBack.Invoke();
    }
}

/// <summary>Asks for a native ad when shown, at most once per <see cref="coldTime"/> real seconds across all instances.</summary>
public class ADOnEnableColdTime : Behaviour
{
    sealed class Pace
    {
        public float coldTime;
        public float lastAdTime = float.NegativeInfinity;
    }

    // Shared by every instance of one run; a new run starts without a last ad.
    static readonly PerWorld<Pace> pace = new(static _ => new Pace());

    public static float coldTime { get => pace.Current.coldTime; set => pace.Current.coldTime = value; }
    public static float lastAdTime { get => pace.Current.lastAdTime; set => pace.Current.lastAdTime = value; }

    protected internal override void OnEnable()
    {
        float now = Time.realtimeSinceStartup;
        if (coldTime <= now - lastAdTime)
        {
            MyAdManager.Instance.MyShowNative(1f);
            lastAdTime = now;
        }
    }
}

/// <summary>Shows the banner when its screen is shown.</summary>
public class ShowBanner : Behaviour
{
    protected internal override void OnEnable() => MyAdManager.Instance.MyShowBanner();
}

/// <summary>Asks for a native ad when its screen is shown.</summary>
public class ShowNative : Behaviour
{
    protected internal override void OnEnable() => MyAdManager.Instance.MyShowNative(1f);
}

/// <summary>Kept for scenes that carry it; its box routine is not started by anything.</summary>
public class ShowBox : Behaviour
{
#pragma warning disable IDE0051, IDE1006 // a fixed name of the game: the routine is kept, though nothing starts it
    IEnumerator showBox()
    {
        yield return new WaitForSeconds(1f);
        CheckTouch.Show(null);
    }
#pragma warning restore IDE0051, IDE1006
}
