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

    public void InputFromKeyboard()
    {
        if (shoot == null || Marshfowl.Platform.UI.OverlayRule.GameCovered) return;
        // A click meant for the interface does not fire.
        bool click = Input.GetMouseButtonDown(0) && !Marshfowl.Platform.UI.UiSystem.IsPointerOverUI;
        if (click || Input.GetKeyDown(shootKey)) shoot.ShootBullet();
        if (Input.GetKeyDown(reloadKey) && shoot.gun != null) shoot.gun.Reload();
    }

    public void InputFromPhone()
    {
        if (shoot == null || Marshfowl.Platform.UI.OverlayRule.GameCovered) return;
        if (CrossPlatformInputManager.GetButtonDown("Shoot")) shoot.ShootBullet();
        if (CrossPlatformInputManager.GetButtonDown("Reload") && shoot.gun != null) shoot.gun.Reload();
    }
}
