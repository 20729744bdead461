using System.Globalization;
using Inits;
using Marshfowl.Platform.UI;
using Tools;
using UpgradeDatas;

namespace Vozoduzede.UpgradeWindow
{
    static class ShopTexts
    {
        public const string MaxLevel = "已满级";
        public const string Locked = "需先解锁";

        /// <summary>
        /// Plain digits in any culture: 12000 becomes "$12000".
        /// </summary>
        public static string Price(int price) => "$" + price.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A button of a stat's row: follows the stat's level and the balance, and acts on a click.
    /// </summary>
    public abstract class StatButtonBase : Behaviour, IInit
    {
        public UpgradeValue? upgradeValue;
        public Text? buttonText;
        public Button? button;
        /// <summary>When set, the stat is not for sale until this is unlocked (a hunter's rate needs a hunter).</summary>
        public Unlocks.UnlockObject? requires;
        /// <summary>
        /// This and the next two fields hold the objects actually subscribed to, which may differ
        /// from the public fields once those are reassigned.
        /// </summary>
        MoneyManager? money;
        UpgradeValue? subscribed;
        Unlocks.UnlockObject? watched;

        /// <summary>
        /// A stat with no requirement is never locked.
        /// </summary>
        protected bool IsLocked => requires != null && !requires.IsUnlocked;

        /// <summary>A level was bought (or granted for a video): the row shows what changed.</summary>
        public event System.Action? Bought;

        protected void RaiseBought() => Bought?.Invoke();

        public void Init()
        {
            button = GetComponent<Button>();
            if (button is not null)
            {
                button.onClick.RemoveListener(OnClick);
                button.onClick.AddListener(OnClick);
            }
            // Must come before the fields are read again: it detaches from the old objects, so a
            // repeated Init neither doubles the handlers nor leaves some on a replaced stat.
            Unsubscribe();
            subscribed = upgradeValue;
            if (subscribed != null) subscribed.OnLevelChanged += OnLevelChanged;
            money = MoneyManager.Instance;
            if (money is not null) money.OnMoneyChanged += OnMoneyChanged;
            watched = requires;
            if (watched != null)
            {
                // Both directions are watched, so the button also closes again if the requirement
                // becomes locked.
                watched.OnUnlock += Refresh;
                watched.OnLock += Refresh;
            }
        }

        /// <summary>
        /// The event arguments are dropped; Refresh reads the current state itself, so it does not
        /// matter which event came.
        /// </summary>
        void OnLevelChanged(UpgradeValue value, bool changed) => Refresh();
        void OnMoneyChanged(int balance) => Refresh();

        /// <summary>
        /// May be called from any of the subscribed events, so an implementation has to cope with a
        /// null stat, button or label.
        /// </summary>
        public abstract void Refresh();
        public abstract void OnClick();

        /// <summary>
        /// Each field is cleared after detaching, so a second call does nothing, and neither does
        /// the first Init's call.
        /// </summary>
        void Unsubscribe()
        {
            if (subscribed != null) subscribed.OnLevelChanged -= OnLevelChanged;
            subscribed = null;
            if (money is not null) money.OnMoneyChanged -= OnMoneyChanged;
            money = null;
            if (watched != null)
            {
                watched.OnUnlock -= Refresh;
                watched.OnLock -= Refresh;
            }
            watched = null;
        }

        protected internal override void OnDestroy() => Unsubscribe();
    }

    /// <summary>Buys the next level of a stat; shows its price, clickable only when affordable.</summary>
    public class UpgradeButton : StatButtonBase
    {
        public override void Refresh()
        {
            // Tested first, so a locked stat shows the lock text whatever its level or price.
            if (IsLocked)
            {
                if (button is not null) button.interactable = false;
                if (buttonText is not null) buttonText.text = ShopTexts.Locked;
                return;
            }
            // The price is meaningful only when the call returns true. A missing stat is shown
            // like one at its last level.
            if (upgradeValue == null || !upgradeValue.TryGetUpgradeCost(out int price))
            {
                if (button is not null) button.interactable = false;
                if (buttonText is not null) buttonText.text = ShopTexts.MaxLevel;
                return;
            }
            int balance = MoneyManager.Instance?.Money ?? 0;
            // Having exactly the price is enough: 300 buys a level that costs 300.
            if (button is not null) button.interactable = balance >= price;
            if (buttonText is not null) buttonText.text = ShopTexts.Price(price);
        }

        public override void OnClick()
        {
            if (IsLocked || upgradeValue == null || !upgradeValue.CanUpgrade()) return;
            bool bought = BoughtManager.Instance?.TryBuyValue_Save(upgradeValue) == true;
            AudioManager.Instance?.PlayAudio("Buy");
            if (bought) RaiseBought();
        }
    }

    /// <summary>Grants the next level of a stat for a rewarded video; gone once the stat is at its last level.</summary>
    public class ForceUpgradeButton : StatButtonBase
    {
        public override void Refresh()
        {
            // Only the existence of a next level matters, so the price is discarded and the
            // balance plays no part.
            if (upgradeValue != null && upgradeValue.TryGetUpgradeCost(out _))
            {
                // A locked stat keeps the button visible but not clickable.
                if (button is not null) button.interactable = !IsLocked;
                return;
            }
            if (button is not null) button.interactable = false;
            if (buttonText is not null) buttonText.text = ShopTexts.MaxLevel;
            (button is not null ? button.gameObject : gameObject).SetActive(false);
        }

        public override void OnClick()
        {
            if (IsLocked || upgradeValue == null || !upgradeValue.CanUpgrade()) return;
            Log.Info("播放广告");
            var stat = upgradeValue;
            AdManager.ShowVideo(() =>
            {
                int before = stat.Level;
                BoughtManager.Instance?.ForceUpgradeValue_Save(stat);
                if (stat.Level > before) RaiseBought();
            });
        }
    }

    /// <summary>A stat's value now and after the next level.</summary>
    public class ValueText : Behaviour, IInit
    {
        public UpgradeValue? upgradeValue;
        public string unit = "";
        protected internal Text? text;
        UpgradeValue? subscribed;

        public void Init()
        {
            // A missing reference is logged but does not stop Init; the handler's own null check
            // then leaves the row unwritten.
            if (upgradeValue == null) Log.Error("UpgradeValue is null in ValueText: " + gameObject.name);
            text = GetComponent<Text>();
            if (text is null) Log.Error("Text component is null in ValueText: " + gameObject.name);
            if (subscribed != null) subscribed.OnLevelChanged -= OnUpgradeValueLevelChanged;
            subscribed = upgradeValue;
            if (subscribed != null) subscribed.OnLevelChanged += OnUpgradeValueLevelChanged;
        }

        /// <summary>
        /// Reads the upgradeValue field, not the arguments. With unit "s" and values that round to
        /// 1.5 and 1.7, the row reads "1.5 -&gt; 1.7 s"; at the last level only the current value
        /// and the unit remain.
        /// </summary>
        public virtual void OnUpgradeValueLevelChanged(UpgradeValue value, bool isChanged)
        {
            if (upgradeValue == null || text is null) return;
            string current = NumberType.RoundToOneDecimal(upgradeValue.GetValue());
            if (upgradeValue.CanUpgrade())
            {
                string next = NumberType.RoundToOneDecimal(NextValue(upgradeValue));
                text.text = current + " -> " + next + " " + unit;
            }
            else text.text = current + " " + unit;
        }

        /// <summary>The curve's value one level up (only asked while the stat can be upgraded, so a curve is set).</summary>
        protected static float NextValue(UpgradeValue stat) => stat.upgradeDataSO!.GetValue(stat.level + 1);

        protected internal override void OnDestroy()
        {
            if (subscribed != null) subscribed.OnLevelChanged -= OnUpgradeValueLevelChanged;
            subscribed = null;
        }
    }

    /// <summary>The reload row: at the last level the gun needs no reloading at all.</summary>
    public class ReloadMultiplierText : ValueText
    {
        const string NoReload = "不需要换弹";

        public override void OnUpgradeValueLevelChanged(UpgradeValue value, bool isChanged)
        {
            if (upgradeValue == null || text is null) return;
            // At the last level the value is not consulted at all: the fixed text replaces the
            // number.
            if (!upgradeValue.CanUpgrade())
            {
                text.text = NoReload;
                return;
            }
            string current = NumberType.RoundToOneDecimal(upgradeValue.GetValue());
            float next = NextValue(upgradeValue);
            // A next value of zero or less is worded as no reloading. With unit "s", going from
            // 0.4 to 0 reads "0.4 s -> 不需要换弹", and going to 0.2 reads "0.4 -> 0.2 s".
            text.text = next > 0f
                ? current + " -> " + NumberType.RoundToOneDecimal(next) + " " + unit
                : current + " " + unit + " -> " + NoReload;
        }
    }

    /// <summary>A yes/no ability sold as a level: the row says whether the dog can do it now and after buying.</summary>
    public class AbilityText : ValueText
    {
        public const string Yes = "能", No = "不能";
        /// <summary>Values above this mean the ability is on.</summary>
        public float onAbove = 1f;

        /// <summary>
        /// The comparison is strict: with the default threshold of 1, a value of 1 is still "不能"
        /// and 2 is "能", so buying that level reads "不能 -&gt; 能". At the last level only the
        /// present state is shown.
        /// </summary>
        public override void OnUpgradeValueLevelChanged(UpgradeValue value, bool isChanged)
        {
            if (upgradeValue == null || text is null) return;
            string now = upgradeValue.GetValue() > onAbove ? Yes : No;
            text.text = upgradeValue.CanUpgrade() ? now + " -> " + (NextValue(upgradeValue) > onAbove ? Yes : No) : now;
        }
    }
}
