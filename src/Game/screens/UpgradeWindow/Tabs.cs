/*
 * Drives the shop's tabs: selecting one changes its picture and sends an event that switches the
 * visible content. BannerSelect triggers its eventName with eventArg on the EventBus. When that
 * name is GlobalString.OnSelectBanner, SubBannerController looks the argument up as a page id;
 * when it is GlobalString.OnDisplayContent, ContentController looks it up as a tag. Both
 * controllers hide the old content before they show the new, and both fill their lookups in Init,
 * so Init has to come before the first selection event.
 */
using EventSystems;
using Inits;
using Marshfowl.Platform.UI;

namespace Vozoduzede.UpgradeWindow
{
    /// <summary>A tab: swaps its picture when selected and announces the selection on the event bus.</summary>
    public class BannerSelect : Behaviour, IInit
    {
        public bool defaultSelect;
        public Toggle? toggle;
        public Image? image;
        public string? highLightSprite;
        public string? defaultSprite;
        public string eventName = "";
        public string eventArg = "";
        /// <summary>
        /// Set only around the direct OnValueChanged call in OnEnable, so that this call makes no
        /// click sound.
        /// </summary>
        public bool changeFromOnEnable;
        bool initDone;

        public void Init()
        {
            toggle = GetComponent<Toggle>();
            image = GetComponent<Image>();
            // Takes whatever sprite the image shows at this call as the unselected picture,
            // replacing any value set beforehand.
            if (image is not null) defaultSprite = image.sprite;
            if (toggle is not null)
            {
                toggle.onValueChanged.RemoveListener(OnValueChanged);
                toggle.onValueChanged.AddListener(OnValueChanged);
            }
            initDone = true;
        }

        protected internal override void OnEnable()
        {
            // A tab enabled before any InitChild reached it still needs its toggle.
            if (!initDone) Init();
            if (!defaultSelect) return;
            if (toggle is not null) toggle.isOn = true;
            changeFromOnEnable = true;
            // Called directly so that the picture and the event do not depend on the toggle
            // reporting a change, which it need not do when it was already on.
            OnValueChanged(true);
            changeFromOnEnable = false;
            // The search starts at the parent, so a group on the tab's own object is not
            // considered.
            var group = transform.parent is { } p ? p.gameObject.GetComponentInParent<MyToggleGroup>() : null;
            if (group is not null && toggle is not null) group.OnToggleSelected(toggle);
        }

        public void OnValueChanged(bool isOn)
        {
            // Deselecting only restores the picture; it sends no event and plays no sound, so the
            // newly selected tab alone decides what is shown.
            if (!isOn)
            {
                if (image is not null) image.sprite = defaultSprite;
                return;
            }
            if (image is not null) image.sprite = highLightSprite;
            // An empty eventName makes a tab that changes only its own look.
            if (!string.IsNullOrEmpty(eventName)) EventBus.EventTrigger(eventName, eventArg);
            if (!changeFromOnEnable) AudioManager.Instance?.PlayAudio("PointButton");
        }
    }

    /// <summary>
    /// Lets SubBannerController find pages by interface; SubBannerId is the key that a tab's
    /// eventArg has to match.
    /// </summary>
    public interface ISubBanner
    {
        string SubBannerId { get; }
        void OnSelect();
    }

    /// <summary>What a tab shows when it is selected.</summary>
    public class SubBanner : Behaviour, ISubBanner
    {
        public string subBannerId = "SubBannerBase";
        public List<GameObject> needActiveOnSelect = new();

        public string SubBannerId => subBannerId;

        /// <summary>
        /// Only switches objects on; SubBannerController has already hidden the previous page by
        /// the time it calls this.
        /// </summary>
        public void OnSelect()
        {
            foreach (var go in needActiveOnSelect)
                if (go != null) go.SetActive(true);
        }
    }

    /// <summary>Switches the pages when a tab is selected.</summary>
    public class SubBannerController : Behaviour, IInit
    {
        public List<GameObject> contentParents = new();
        [NonSerialized] public Dictionary<string, ISubBanner> subBannerDict = new();
        public GameObject? unlock;
        bool listening;

        public void Init()
        {
            // Rebuilt from nothing on each Init. Only banners active at that moment are
            // registered, and of two with the same id the later one found wins.
            subBannerDict.Clear();
            foreach (var sub in GetComponentsInChildren<ISubBanner>(includeInactive: false))
                subBannerDict[sub.SubBannerId] = sub;
            // Guards against a second subscription when Init runs again, which would handle each
            // selection twice.
            if (!listening)
            {
                EventBus.AddEventListener<string>(GlobalString.OnSelectBanner, OnSelectBanner);
                listening = true;
            }
        }

        /// <summary>
        /// Hides all pages first, then shows the one asked for, so an unknown id leaves every page
        /// hidden. The null test is needed because a dictionary lookup throws on a null key.
        /// </summary>
        public void OnSelectBanner(string subBannerId)
        {
            if (unlock != null) unlock.SetActive(false);
            foreach (var parent in contentParents)
            {
                if (parent == null) continue;
                HideChildren(parent.transform);
            }
            if (subBannerId is not null && subBannerDict.TryGetValue(subBannerId, out var sub)) sub.OnSelect();
        }

        /// <summary>
        /// Switches off direct children and leaves the parent itself as it is; ContentController
        /// uses it too.
        /// </summary>
        internal static void HideChildren(Transform parent)
        {
            for (int i = 0; i < parent.childCount; i++) parent.GetChild(i).gameObject.SetActive(false);
        }

        protected internal override void OnDestroy()
        {
            if (listening) EventBus.RemoveEventListener<string>(GlobalString.OnSelectBanner, OnSelectBanner);
            listening = false;
        }
    }

    /// <summary>Shows the content blocks and sub-title of a selected sub-tab.</summary>
    public class ContentController : Behaviour, IInit
    {
        [Serializable]
        public class ContentItem
        {
            public string tag = "";
            public string subTitle = "";
            public List<GameObject> contentList = new();
        }

        public GameObject? contentParent;
        public Text? subTitleText;
        public List<ContentItem> contentList = new();
        [NonSerialized] public Dictionary<string, ContentItem> subBannerDict = new();
        bool listening;

        public void Init()
        {
            subBannerDict.Clear();
            // Of two items with the same tag, the later one in the list replaces the earlier.
            foreach (var item in contentList)
                if (item is not null) subBannerDict[item.tag] = item;
            if (!listening)
            {
                EventBus.AddEventListener<string>(GlobalString.OnDisplayContent, OnSelectContent);
                listening = true;
            }
        }

        public void OnSelectContent(string tag)
        {
            // Runs before the tag is checked, so an unknown tag still clears the content but
            // leaves the sub-title unchanged. Objects in an item's contentList that are not under
            // contentParent are not hidden here.
            if (contentParent != null)
                SubBannerController.HideChildren(contentParent.transform);
            if (tag is null || !subBannerDict.TryGetValue(tag, out var item)) return;
            if (subTitleText != null)
            {
                // An item without a sub-title hides the label, so the previous item's title does
                // not stay on the screen.
                if (!string.IsNullOrEmpty(item.subTitle))
                {
                    subTitleText.text = item.subTitle;
                    subTitleText.gameObject.SetActive(true);
                }
                else subTitleText.gameObject.SetActive(false);
            }
            foreach (var go in item.contentList)
                if (go != null) go.SetActive(true);
        }

        protected internal override void OnDestroy()
        {
            if (listening) EventBus.RemoveEventListener<string>(GlobalString.OnDisplayContent, OnSelectContent);
            listening = false;
        }
    }
}

/// <summary>Above a row of tabs: one tab selected switches the others off.</summary>
public class MyToggleGroup : Behaviour
{
    public List<Toggle> toggles = new();

    /// <summary>
    /// Leaves the selected toggle untouched and does not turn it on itself. Switching the others
    /// off cannot loop back here through BannerSelect, whose deselect path never calls the group.
    /// </summary>
    public void OnToggleSelected(Toggle selectedToggle)
    {
        foreach (var t in toggles)
            if (t != null && t != selectedToggle) t.isOn = false;
    }
}
