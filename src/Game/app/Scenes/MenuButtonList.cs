using LoadSaveSystem;
using Marshfowl.Platform.UI;
using UIFrame;
using Vozoduzede;

namespace Menus
{
    using Managers;

    /// <summary>The menu's continue and new-game buttons; continue shows only once a game was played.</summary>
    public class MenuButtonList : Behaviour
    {
        public Button? startGameButton;
        public Button? newGame;
        public bool isFirstTime = true;
        public PopupWindow? newGamePopupWindow;

        protected internal override void Awake()
        {
            startGameButton?.onClick.AddListener(OnStartGameButtonClicked);
            newGame?.onClick.AddListener(OnNewGameButtonClicked);
            var saves = SaveManager<DuckSaveData>.Instance;
            isFirstTime = saves == null || saves.LoadOut().isFirstTime;
            if (isFirstTime && startGameButton != null) startGameButton.gameObject.SetActive(false);
        }

        public void OnStartGameButtonClicked() => MenuFlow.StartHunt();

        public void OnNewGameButtonClicked()
        {
            if (!isFirstTime)
            {
                newGamePopupWindow?.Open();
                return;
            }
            MenuFlow.StartHunt();
        }
    }

    static class MenuFlow
    {
        /// <summary>Through the start box, then to the hunting scene.</summary>
        public static void StartHunt() =>
            MyAdManager.Instance.MyShowStartBox(() => GameSceneManager.Instance?.LoadScene("Marshfowl", 0.8f, 0.8f));
    }
}

/// <summary>The confirm button of the new-game window: resets the save, then starts the hunt.</summary>
public class NewGameConfirm : Behaviour
{
    public Button? button;

    protected internal override void Awake()
    {
        button = GetComponent<Button>();
        button?.onClick.AddListener(OnConfirm);
    }

    void OnConfirm()
    {
        SaveManager<DuckSaveData>.Instance?.SaveInit();
        MyAdManager.Instance.MyShowStartBox(() => Managers.GameSceneManager.Instance?.LoadScene("Marshfowl", 0.8f, 0.8f));
    }
}
