namespace Marshfowl.Platform.Input;

/// <summary>
/// The touch-control package: virtual axes and buttons by name, written by the on-screen
/// controls (or by any code) and read by game code. Lives in the current world, so a new
/// world starts with every axis at 0 and every button up.
/// </summary>
public static class CrossPlatformInputManager
{
    static InputState S => World.Current.Input;

    public static float GetAxis(string name) => S.GetVirtualAxis(name);
    public static float GetAxisRaw(string name) => S.GetVirtualAxis(name);
    public static void SetAxis(string name, float value) => S.SetVirtualAxis(name, value);
    public static void SetAxisZero(string name) => S.SetVirtualAxis(name, 0f);

    /// <summary>Held down now.</summary>
    public static bool GetButton(string name) => S.GetVirtualButton(name);
    /// <summary>Went down this frame.</summary>
    public static bool GetButtonDown(string name) => S.GetVirtualButtonDown(name);
    /// <summary>Went up this frame.</summary>
    public static bool GetButtonUp(string name) => S.GetVirtualButtonUp(name);
    public static void SetButtonDown(string name) => S.SetVirtualButtonDown(name);
    public static void SetButtonUp(string name) => S.SetVirtualButtonUp(name);
}
