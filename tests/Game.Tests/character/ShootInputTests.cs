/*
 * Presses one or more inputs in a simulated world and checks which gun events follow under each
 * input type. The gun's callbacks write words into a list, and the rows give that list joined by
 * commas.
 */
using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Vozoduzede;

namespace Marshfowl.Game.Tests.character;

public class ShootInputTests
{

    /// <summary>
    /// The same press can count under one type and be ignored under another: "Shoot" is a virtual
    /// button, so Keyboard gives nothing for it, and "mouse" gives nothing on Phone. In the last
    /// row the shot comes first, so the reload that follows raises OnReload before OnReloadFinish.
    /// </summary>
    [Theory]
    [InlineData(InputManager.InputType.Keyboard, "mouse", "shoot")]
    [InlineData(InputManager.InputType.Keyboard, "space", "shoot")]
    [InlineData(InputManager.InputType.Keyboard, "r", "full")]          // a full magazine reloads to its end at once
    [InlineData(InputManager.InputType.Keyboard, "Shoot", "")]
    [InlineData(InputManager.InputType.Phone, "Shoot", "shoot")]
    [InlineData(InputManager.InputType.Phone, "Reload", "full")]
    [InlineData(InputManager.InputType.Phone, "mouse", "")]
    [InlineData(InputManager.InputType.Both, "space+Reload", "shoot,reload,full")]
    public void ShootsAndReloadsOnceOnThePressFrame(InputManager.InputType type, string press, string expected)
    {
        var world = new World();
        var calls = new List<string>();
        using (world.Construct())
        {
            var gun = new GameObject("Gun").AddComponent<Gun>();
            gun.OnShoot += () => calls.Add("shoot");
            gun.OnReload += _ => calls.Add("reload");
            gun.OnReloadFinish += () => calls.Add("full");
            var shoot = gun.gameObject.AddComponent<PlayerShoot>(p => { p.gun = gun; p.cameraTransform = gun.transform; });
            new GameObject("Input").AddComponent<InputManager>(m => m.type = type).gameObject.AddComponent<ShootInput>(s => s.shoot = shoot);
        }
        // One step passes with nothing pressed, so the press below is a change from released to
        // down.
        world.Step(0.02);
        foreach (var p in press.Split('+'))
        {
            switch (p)
            {
                case "mouse": world.Input.SetMouseButton(0, true); break;
                case "space": world.Input.SetKey(Key.Space, true); break;
                case "r": world.Input.SetKey(Key.R, true); break;
                default: CrossPlatformInputManager.SetButtonDown(p); break;
            }
        }
        world.Step(0.02);
        world.Step(0.02);   // held: no repeat
        Assert.Equal(expected, string.Join(",", calls));
    }
}
