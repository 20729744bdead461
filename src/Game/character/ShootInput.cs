using Characters;
using Marshfowl.Platform.Input;

namespace Vozoduzede;

/// <summary>Fires and reloads the player's gun from the mouse and keys, or the "Shoot"/"Reload" touch buttons.</summary>
public sealed class ShootInput : Behaviour, IInput
{
    public PlayerShoot? shoot;
    /// <summary>The keys that fire and reload besides the mouse (the player's settings may move them).</summary>
    public Key shootKey = Key.Space;
    public Key reloadKey = Key.R;
    /// <summary>Where a trigger pulled on an empty magazine says how to reload (the HUD's one-line message).</summary>
    public TextPrompt? prompt;

    public const string EmptyKeys = "没有子弹了，按 {0} 换弹";
    public const string EmptyTouch = "没有子弹了，点“换弹”";

    public void InputFromKeyboard()
    {
        if (shoot == null || Marshfowl.Platform.UI.OverlayRule.GameCovered) return;
        // A click meant for the interface does not fire.
        bool click = Input.GetMouseButtonDown(0) && !Marshfowl.Platform.UI.UiSystem.IsPointerOverUI;
        if (click || Input.GetKeyDown(shootKey)) Fire(string.Format(EmptyKeys, Settings.Controls.KeyName(reloadKey)));
        if (Input.GetKeyDown(reloadKey) && shoot.gun != null) shoot.gun.Reload();
    }

    public void InputFromPhone()
    {
        if (shoot == null || Marshfowl.Platform.UI.OverlayRule.GameCovered) return;
        if (CrossPlatformInputManager.GetButtonDown("Shoot")) Fire(EmptyTouch);
        if (CrossPlatformInputManager.GetButtonDown("Reload") && shoot.gun != null) shoot.gun.Reload();
    }

    // An empty gun fires nothing; without a word the trigger would just seem dead.
    void Fire(string emptyHint)
    {
        var gun = shoot!.gun;
        if (gun != null && gun.bulletCount <= 0 && !gun.infiniteBullets && gun.State != Gun.GunState.Reload && prompt != null)
            prompt.Show(emptyHint, 2f);
        shoot.ShootBullet();
    }
}
