/*
 * Offers one unlock at a time, for the tab selected through the OnSelectBanner event. Init has to
 * run first: it builds the tag lookup and hooks that event, both buttons and the balance. Refresh
 * then stores the shown track and its price, and both click handlers act on the stored track. One
 * click buys through BoughtManager, the other adds a level after a video; on success either one
 * refreshes the panel, plays a sound and raises Unlocked.
 */
using EventSystems;
using Inits;
using LoadSaveSystem;
using Marshfowl.Platform.UI;
using Unlocks;

namespace Vozoduzede.UpgradeWindow
{
    /// <summary>The unlock offer of the selected tab: buy the track's next step, or take it for a rewarded video.</summary>
    public class UnlockSet : Behaviour, IInit
    {
        [Serializable]
        public class UnlockItem
        {
            /// <summary>
            /// Has to equal the track's progressName, because both click handlers refresh by that
            /// name and a name missing from the lookup hides the panel. An item left with the empty
            /// default is never offered.
            /// </summary>
            public string tag = "";
            public string unlockText = "";
            /// <summary>Said instead once the track has a step, when the next one adds another of the same (a second dog).</summary>
            public string nextText = "";
            public UnlockProgress? unlockProgress;
        }

        public Text? unlockText;
        public Button? button;
        public Button? forceUnlockButton;
        /// <summary>A step of the shown track was bought (or granted for a video).</summary>
        public event Action? Unlocked;
        public Text? buttonText;
        public List<UnlockItem> unlockItems = new();
        [NonSerialized] public Dictionary<string, UnlockItem> unlockItemDict = new();
        public int currentPrice;
        public UnlockProgress? currentUnlockProgress;
        public string currentTag = "";
        MoneyManager? money;
        bool listening;

        /// <summary>
        /// Can run again: the lookup is rebuilt, and each subscription is either guarded by a flag
        /// or removed before it is added, so one click still runs its handler once.
        /// </summary>
        public void Init()
        {
            buttonText = button != null ? button.GetComponentInChildren<Text>(includeInactive: true) : null;
            unlockItemDict.Clear();
            foreach (var item in unlockItems)
            {
                if (item is null) continue;
                // The first item with a tag wins; Add would throw on the second.
                if (unlockItemDict.ContainsKey(item.tag))
                {
                    Log.Warning("UnlockSet 已经包含名为 '" + item.tag + "' 的 UnlockItem。");
                    continue;
                }
                unlockItemDict.Add(item.tag, item);
            }
            if (!listening)
            {
                EventBus.AddEventListener<string>(GlobalString.OnSelectBanner, Refresh);
                listening = true;
            }
            if (button != null)
            {
                button.onClick.RemoveListener(OnUnlockClicked);
                button.onClick.AddListener(OnUnlockClicked);
            }
            if (forceUnlockButton != null)
            {
                forceUnlockButton.onClick.RemoveListener(OnForceUnlockClicked);
                forceUnlockButton.onClick.AddListener(OnForceUnlockClicked);
            }
            if (money is not null) money.OnMoneyChanged -= OnMoneyChanged;
            money = MoneyManager.Instance;
            if (money is not null) money.OnMoneyChanged += OnMoneyChanged;
        }

        void OnMoneyChanged(int balance) => Refresh(currentTag);

        public void Refresh(string tag)
        {
            if (string.IsNullOrEmpty(tag) || !unlockItemDict.TryGetValue(tag, out var item))
            {
                gameObject.SetActive(false);
                // With the tag cleared, a later balance change ends in this same branch and the
                // panel stays hidden.
                currentTag = "";
                return;
            }
            if (item.unlockProgress == null)
            {
                Log.Warning("UnlockSet 中的 UnlockItem '" + tag + "' 缺少 UnlockProgress。");
                return;
            }
            currentPrice = item.unlockProgress.GetUnlockCost();
            // A negative cost means nothing is for sale; zero passes as a free step.
            if (currentPrice < 0)
            {
                gameObject.SetActive(false);
                return;
            }
            currentTag = tag;
            currentUnlockProgress = item.unlockProgress;
            // At level 0 the label is unlockText; from level 1 it is nextText, or still unlockText
            // when nextText is empty.
            if (unlockText != null)
                unlockText.text = item.unlockProgress.Level > 0 && item.nextText.Length > 0 ? item.nextText : item.unlockText;
            if (buttonText != null) buttonText.text = ShopTexts.Price(currentPrice);
            gameObject.SetActive(item.unlockProgress.CanUnlock());
            RefreshButtonState();
        }

        public void RefreshButtonState()
        {
            if (currentUnlockProgress == null)
            {
                if (button != null) button.interactable = false;
                gameObject.SetActive(false);
                return;
            }
            int price = currentUnlockProgress.GetUnlockCost();
            // Without a MoneyManager the balance counts as 0, so only a free step could be bought.
            int balance = MoneyManager.Instance?.Money ?? 0;
            // The exact amount is enough: at a price of 300, a balance of 300 enables the button
            // and 299 does not.
            if (button != null) button.interactable = price >= 0 && balance >= price;
            // The video button ignores the balance, since watching costs no money.
            if (forceUnlockButton != null) forceUnlockButton.interactable = currentPrice >= 0;
        }

        public void OnUnlockClicked()
        {
            var track = currentUnlockProgress;
            if (track == null)
            {
                if (button != null) button.interactable = false;
                return;
            }
            // A missing BoughtManager counts as a failed purchase, and a failure leaves the panel
            // as it was.
            if (BoughtManager.Instance is not { } bought || !bought.TryUnlock_Save(track))
            {
                Log.Warning("解锁失败，可能是金钱不足或已解锁。");
                return;
            }
            Refresh(track.progressName);
            AudioManager.Instance?.PlayAudio("Buy");
            Unlocked?.Invoke();
        }

        public void OnForceUnlockClicked()
        {
            var track = currentUnlockProgress;
            if (track == null)
            {
                if (forceUnlockButton != null) forceUnlockButton.interactable = false;
                return;
            }
            // The callback uses the local track, so selecting another tab in the meantime does not
            // change which track gets the level.
            AdManager.ShowVideo(() =>
            {
                // The track may have moved on while the video played.
                if (track == null || !track.CanUnlock())
                {
                    Log.Warning("强制解锁失败，可能是已解锁。");
                    return;
                }
                Log.Info("强制解锁  播放广告" + track.progressName);
                // Adds one level directly, such as 1 to 2, with no price taken. Save comes after
                // the write so that the new level is there to be stored.
                track.Level = track.Level + 1;
                SaveThisScene.Instance?.Save();
                Refresh(track.progressName);
                AudioManager.Instance?.PlayAudio("Buy");
                Unlocked?.Invoke();
            });
        }

        /// <summary>
        /// The event bus and the money manager hold references to this panel's handlers, and would
        /// go on calling them after it is destroyed.
        /// </summary>
        protected internal override void OnDestroy()
        {
            if (listening) EventBus.RemoveEventListener<string>(GlobalString.OnSelectBanner, Refresh);
            listening = false;
            if (money is not null) money.OnMoneyChanged -= OnMoneyChanged;
            money = null;
        }
    }
}
