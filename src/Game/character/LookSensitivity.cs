using System;
using Marshfowl.Platform.Storage;

namespace Characters;

/// <summary>
/// The player's look sensitivity: one multiplier for mouse and touch turning, set by the pause
/// window's slider and remembered in the preference store between runs.
/// </summary>
public static class LookSensitivity
{
    public const string PreferenceKey = "LookSensitivity";
    public const float Default = 1f, Min = 0.2f, Max = 3f;

    /// <summary>The stored value, or the default when none (or a damaged one) is stored.</summary>
    public static float Load()
    {
        float v = PlayerPrefs.GetFloat(PreferenceKey, Default);
        return float.IsFinite(v) ? Math.Clamp(v, Min, Max) : Default;
    }

    /// <summary>Keeps the value in the store (in memory; <see cref="Flush"/> writes it out).</summary>
    public static void Remember(float value)
    {
        if (float.IsFinite(value)) PlayerPrefs.SetFloat(PreferenceKey, Math.Clamp(value, Min, Max));
    }

    /// <summary>Writes the store to its file; false (with the reason logged) when it cannot be written.</summary>
    public static bool Flush()
    {
        try
        {
            PlayerPrefs.Save();
            return true;
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            Marshfowl.Platform.Log.Warning("LookSensitivity: the preferences could not be written: " + e.Message);
            return false;
        }
    }

    /// <summary>The slider's number, e.g. "1.0".</summary>
    public static string Format(float value) => value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
}
