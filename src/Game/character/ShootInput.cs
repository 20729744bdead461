using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;

namespace Vozoduzede;

/// <summary>What the shoot input fires and reloads: the player's gun holder.</summary>
public interface IPlayerShoot
{
    void ShootBullet();
    /// <summary>Reloads the held gun.</summary>
    void Reload();
}

/// <summary>Fires and reloads the player's gun from the mouse and keys, or the "Shoot"/"Reload" touch buttons.</summary>
public sealed class ShootInput : Behaviour, IInput
{
    public IPlayerShoot? shoot;

    public void InputFromKeyboard()
    {
        if (shoot == null) return;
        if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(Key.Space)) shoot.ShootBullet();
        if (Input.GetKeyDown(Key.R)) shoot.Reload();
    }

    public void InputFromPhone()
    {
        if (shoot == null) return;
        if (CrossPlatformInputManager.GetButtonDown("Shoot")) shoot.ShootBullet();
        if (CrossPlatformInputManager.GetButtonDown("Reload")) shoot.Reload();
    }
}
