using Marshfowl.Platform.Storage;

namespace Characters;

/// <summary>
/// The player's look sensitivity: one multiplier for mouse, pad and touch turning. It is the
/// "sensitivity" of the player's settings file, so the pause window's slider and the settings
/// window set the same value.
/// </summary>
public static class LookSensitivity
{
    public const float Default = 1f, Min = UserSettings.MinSensitivity, Max = UserSettings.MaxSensitivity;
    /// <summary>The sliders move in tenths, the precision their number shows.</summary>
    public const float Step = 0.1f;

    /// <summary>The stored value, kept within the slider's range (the default for a damaged one).</summary>
    public static float Load() => Clamp(UserSettingsStore.Current.Settings.Sensitivity);

    /// <summary>Keeps the value in the settings (in memory; <see cref="Flush"/> writes them out).</summary>
    public static void Remember(float value)
    {
        if (!float.IsFinite(value)) return;
        float v = Clamp(value);
        UserSettingsStore.Current.Update(s => s with { Sensitivity = v });
    }

    /// <summary>Writes the settings file when something changed; false (logged) when it cannot be written.</summary>
    public static bool Flush() => UserSettingsStore.Current.Save();

    public static float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, Min, Max) : Default;

    /// <summary>The slider's number, e.g. "1.0".</summary>
    public static string Format(float value) => value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
}
