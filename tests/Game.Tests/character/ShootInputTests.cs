using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Vozoduzede;

namespace Marshfowl.Game.Tests.character;

public class ShootInputTests
{
    sealed class Recorder : IPlayerShoot
    {
        public readonly List<string> calls = new();
        public void ShootBullet() => calls.Add("shoot");
        public void Reload() => calls.Add("reload");
    }

    [Theory]
    [InlineData(InputManager.InputType.Keyboard, "mouse", "shoot")]
    [InlineData(InputManager.InputType.Keyboard, "space", "shoot")]
    [InlineData(InputManager.InputType.Keyboard, "r", "reload")]
    [InlineData(InputManager.InputType.Keyboard, "Shoot", "")]
    [InlineData(InputManager.InputType.Phone, "Shoot", "shoot")]
    [InlineData(InputManager.InputType.Phone, "Reload", "reload")]
    [InlineData(InputManager.InputType.Phone, "mouse", "")]
    [InlineData(InputManager.InputType.Both, "space+Reload", "shoot,reload")]
    public void ShootsAndReloadsOnceOnThePressFrame(InputManager.InputType type, string press, string expected)
    {
        var world = new World();
        var recorder = new Recorder();
        using (world.Construct())
            new GameObject("Input").AddComponent<InputManager>(m => m.type = type).gameObject.AddComponent<ShootInput>(s => s.shoot = recorder);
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
        Assert.Equal(expected, string.Join(",", recorder.calls));
    }
}
