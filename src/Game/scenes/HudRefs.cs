using Characters;
using Marshfowl.Platform.UI;
using UIFrame;
using Vozoduzede;

namespace Scenes;

/// <summary>What the HUD shows and drives. Anything left unset leaves its part inert.</summary>
public sealed class HudRefs
{
    public Gun? gun;
    public DuckBox? box;
    public PlayerHand? playerHand;
    public FindDeadDuck? findDeadDuck;
    public FindBox? findBox;
    public FindDog? findDog;
    public List<Dog> dogs = new();
    public FirstCameraInput? cameraInput;
    /// <summary>The player, for the nearest dead duck.</summary>
    public Transform? player;
    /// <summary>Show the shoot and reload buttons (touch play).</summary>
    public bool touchControls;
    /// <summary>Only the on-screen controls: the tutorial speaks of them rather than of keys.</summary>
    public bool touchOnly;
    /// <summary>When set, the shop is built into the HUD's popup layer (its prompt defaults to the HUD's).</summary>
    public ShopRefs? shop;
}

public sealed class HudRoots
{
    public required GameObject root;
    public required TextPrompt prompt;
    public required PopupWindowManager popups;
    public required PopupWindow pauseWindow;
    public required ContinueButton continueButton;
    public required Slider sensitivity;
    public required Button shopButton, pauseButton;
    public required TakeDuckButton take;
    public required PutInBoxButton putIn;
    public required PetDogButton pet;
    public required TakeDuckFromDog fromDog;
    public required GameObject shootButton, reloadButton;
    public required Text bullets;
    public required Dictionary<DuckEnum, Text> duckCounts;
    public required DesktopShortcuts shortcuts;
    public required HitMarker hitMarker;
    public required DeadDuckMarkers deadDuckMarkers;
    public required BoxGainText boxGain;
    public required Tutorial tutorial;
    public required SavingMark savingMark;
    public ShopRoots? shop;
    public Settings.SettingsPanel? settings;
}
