/*
 * Turns the ducks in the box into money and keeps the shop's money displays up to date. Both sell
 * buttons end in SellTexts.Sell, which prices the box, empties it and credits the balance. The
 * displays do not poll: they redraw when DuckBox or MoneyManager raises an event. Init may run
 * again, so the classes that subscribe there first detach from the source they remembered and then
 * attach to the current one; OnDestroy detaches from that same source. Box fields must be assigned
 * before Init, because that is when the subscription is made.
 */
using System.Globalization;
using Inits;
using Marshfowl.Platform.UI;

namespace Vozoduzede.UpgradeWindow
{
    static class SellTexts
    {
        /// <summary>
        /// Invariant culture keeps the digits and minus sign the same in every locale; no group
        /// separators are added, so 1000000 stays "1000000".
        /// </summary>
        public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Expects the amount after any multiplier; a sale that paid zero or less is reported as
        /// having had no ducks.
        /// </summary>
        public static string SaleResult(int amount) => amount <= 0 ? "没有鸭子可以出售" : "获得" + Int(amount) + "金币";

        /// <summary>Empties the box into the balance (a save even when empty) and tells the player.</summary>
        public static void Sell(DuckBox? box, TextPrompt? prompt, int factor)
        {
            if (box == null) return;
            // The price has to be read before ClearAllDucks, while the ducks are still there to be
            // counted.
            int amount = box.GetAllDuckMoney();
            // Saturating, like the balance itself: a huge box must not pay a negative amount.
            // and a sale never lowers the balance.
            int paid = (int)System.Math.Clamp((long)amount * factor, 0, int.MaxValue);
            box.ClearAllDucks();
            // The long product cannot wrap: 1,500,000,000 doubled is 3,000,000,000, which the
            // clamp cuts to 2,147,483,647, and a negative total becomes 0.
            MoneyManager.Instance?.AddMoney_Save(paid);
            // Reports paid rather than amount, so a doubled sale shows the doubled figure.
            if (prompt != null) prompt.Show(SaleResult(paid), 2f);
            AudioManager.Instance?.PlayAudio("Buy");
        }
    }

    /// <summary>Sells the whole box.</summary>
    public class SellButton : Behaviour
    {
        public DuckBox? duckBox;
        public TextPrompt? textPrompt;
        public Button? button;

        protected internal override void Awake()
        {
            // Replaces any button assigned beforehand with the one on this object.
            button = GetComponent<Button>();
            if (button is not null) button.onClick.AddListener(SellAllDucks);
        }

        public void SellAllDucks() => SellTexts.Sell(duckBox, textPrompt, 1);
    }

    /// <summary>Sells the whole box for double after a rewarded video.</summary>
    public class DoubleSellButton : Behaviour, IInit
    {
        public DuckBox? duckBox;
        public TextPrompt? textPrompt;
        public Button? button;
        /// <summary>
        /// The box the handler is attached to, kept apart from duckBox so that reassigning duckBox
        /// and running Init again does not leave the handler on the old box.
        /// </summary>
        DuckBox? subscribed;

        public void Init()
        {
            button = GetComponent<Button>();
            if (button is not null)
            {
                // Removing first keeps a single listener when Init runs again; otherwise one click
                // would ask for two videos.
                button.onClick.RemoveListener(OnClick);
                button.onClick.AddListener(OnClick);
            }
            if (subscribed != null) subscribed.OnDuckCountChanged -= RefreshButtonState;
            subscribed = duckBox;
            if (subscribed != null) subscribed.OnDuckCountChanged += RefreshButtonState;
            // Sets the starting state, since the box raises its event only when a count changes.
            RefreshButtonState();
        }

        /// <summary>
        /// Ignores the event's arguments because the button depends on the worth of the whole box,
        /// not of one kind.
        /// </summary>
        void RefreshButtonState(DuckEnum kind, int count) => RefreshButtonState();

        /// <summary>
        /// The button can be pressed only while the box is worth more than zero; a missing box
        /// disables it too.
        /// </summary>
        public void RefreshButtonState()
        {
            if (button is not null) button.interactable = duckBox != null && duckBox.GetAllDuckMoney() > 0;
        }

        public void OnClick()
        {
            // The box is read when the reward arrives, so ducks boxed during the video count too.
            AdManager.ShowVideo(() => SellTexts.Sell(duckBox, textPrompt, 2));
            Log.Info("播放广告");
        }

        protected internal override void OnDestroy()
        {
            if (subscribed != null) subscribed.OnDuckCountChanged -= RefreshButtonState;
            subscribed = null;
        }
    }

    /// <summary>What selling the box would pay now.</summary>
    public class SellMoneyPredict : Behaviour, IInit
    {
        public Text? text;
        public DuckBox? duckBox;
        DuckBox? subscribed;

        /// <summary>
        /// Only subscribes and writes no text: the label is first filled by the next count event.
        /// </summary>
        public void Init()
        {
            text = GetComponent<Text>();
            if (subscribed != null) subscribed.OnDuckCountChanged -= OnDuckCountChanged;
            subscribed = duckBox;
            if (subscribed != null) subscribed.OnDuckCountChanged += OnDuckCountChanged;
        }

        /// <summary>
        /// Adds up the whole box again on each event and shows the single price, without the
        /// doubling that DoubleSellButton applies.
        /// </summary>
        void OnDuckCountChanged(DuckEnum kind, int count)
        {
            if (text is null || duckBox == null) return;
            int sum = duckBox.GetAllDuckMoney();
            text.text = sum <= 0 ? "没有鸭子可出售" : "预计收益：" + SellTexts.Int(sum) + "$";
        }

        protected internal override void OnDestroy()
        {
            if (subscribed != null) subscribed.OnDuckCountChanged -= OnDuckCountChanged;
            subscribed = null;
        }
    }

    /// <summary>All ducks in the box, every kind together.</summary>
    public class DuckCountText : DuckBoxText
    {
        /// <summary>
        /// Reads the total from the box instead of using the event's arguments, which concern one
        /// kind.
        /// </summary>
        protected override void OnDuckCountChanged(DuckEnum kind, int count)
        {
            if (text is not null && duckBox != null) text.text = "鸭子数量：" + SellTexts.Int(duckBox.AllCount);
        }
    }

    /// <summary>The balance.</summary>
    public class MoneyText : Behaviour, IInit
    {
        public Text? text;
        /// <summary>
        /// Remembered so that detaching reaches the instance that was subscribed to, even if
        /// MoneyManager.Instance has changed since.
        /// </summary>
        MoneyManager? money;

        public void Init()
        {
            text = GetComponent<Text>();
            if (money is not null) money.OnMoneyChanged -= OnMoneyChanged;
            // If there is no manager at this moment, nothing is subscribed and the label stays as
            // it is until Init runs again.
            money = MoneyManager.Instance;
            if (money is not null) money.OnMoneyChanged += OnMoneyChanged;
        }

        void OnMoneyChanged(int balance)
        {
            if (text is not null) text.text = "持有 " + SellTexts.Int(balance);
        }

        protected internal override void OnDestroy()
        {
            if (money is not null) money.OnMoneyChanged -= OnMoneyChanged;
            money = null;
        }
    }

    /// <summary>Flashes the balance it sits on whenever money is spent.</summary>
    public class FlashOnSpend : Behaviour, IInit
    {
        public UIFrame.Flash? flash;
        MoneyManager? money;

        public void Init()
        {
            if (money is not null) money.OnMoneyAdded -= OnMoneyAdded;
            money = MoneyManager.Instance;
            if (money is not null) money.OnMoneyAdded += OnMoneyAdded;
        }

        /// <summary>
        /// The amount is signed: -50 flashes, while 0 and 50 do not.
        /// </summary>
        void OnMoneyAdded(int amount)
        {
            if (amount < 0 && flash != null) flash.Play();
        }

        protected internal override void OnDestroy()
        {
            if (money is not null) money.OnMoneyAdded -= OnMoneyAdded;
            money = null;
        }
    }

    /// <summary>The retirement goal: the retire button appears once the balance reaches it.</summary>
    public class TargetController : Behaviour, IInit
    {
        /// <summary>
        /// Serves both as the balance that reveals the button and as the sum Retire takes, so the
        /// two change together.
        /// </summary>
        public int targetMoney = 1000000;
        public Button? retairButton;
        MoneyManager? money;

        public void Init()
        {
            if (money is not null) money.OnMoneyChanged -= OnMoneyChanged;
            money = MoneyManager.Instance;
            if (money is not null) money.OnMoneyChanged += OnMoneyChanged;
            if (retairButton != null)
            {
                // Keeps one Retire per click after a repeated Init; a second listener would ask
                // for targetMoney twice.
                retairButton.onClick.RemoveListener(Retire);
                retairButton.onClick.AddListener(Retire);
            }
        }

        void OnMoneyChanged(int balance)
        {
            // Works both ways: with the default goal 999,999 hides the button and 1,000,000 shows
            // it, and a later drop below the goal hides it again.
            if (retairButton != null) retairButton.gameObject.SetActive(balance >= targetMoney);
        }

        public void Retire() => MoneyManager.Instance?.RemoveMoney_Save(targetMoney);

        protected internal override void OnDestroy()
        {
            if (money is not null) money.OnMoneyChanged -= OnMoneyChanged;
            money = null;
        }
    }

    /// <summary>Progress towards retirement.</summary>
    public class TargetText : Behaviour, IInit
    {
        public Text? text;
        MoneyManager? money;

        public void Init()
        {
            if (money is not null) money.OnMoneyChanged -= OnMoneyChanged;
            money = MoneyManager.Instance;
            if (money is not null) money.OnMoneyChanged += OnMoneyChanged;
            text = GetComponent<Text>();
        }

        void OnMoneyChanged(int balance)
        {
            // The goal here is a literal equal to the default of TargetController.targetMoney, so
            // a change to one has to be made in the other.
            if (text is not null) text.text = "退休需要 " + SellTexts.Int(balance) + " / 1,000,000$";
        }

        protected internal override void OnDestroy()
        {
            if (money is not null) money.OnMoneyChanged -= OnMoneyChanged;
            money = null;
        }
    }
}
