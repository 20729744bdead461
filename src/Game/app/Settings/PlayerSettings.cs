using Languages;
using Marshfowl.Platform.Audio;
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.UI;

namespace Settings
{
    /// <summary>
    /// Puts the player's stored settings to work in a world: reads the settings file once,
    /// chooses the language (the command line's, else the stored one, else the system's, which
    /// is then stored), and keeps the audio mix and the shown language in step with every change.
    /// </summary>
    public static class PlayerSettings
    {
        /// <summary>
        /// Loads the settings of <paramref name="folder"/> into the world's store and applies them.
        /// <paramref name="hostReadSameFile"/>: the host's settings, read from the same file, have
        /// already reported a damaged file (one warning, not two).
        /// </summary>
        public static GameTranslator Install(World world, string folder, string? commandLineLanguage, string? systemLocale, bool hostReadSameFile)
        {
            var store = UserSettingsStore.For(world);
            var translator = new GameTranslator();
            UiSystem.For(world).Translator = translator;
            // The command line's language holds until the player picks one in the settings.
            string? overriding = commandLineLanguage;
            string? lastStored = null;
            store.Changed += s =>
            {
                if (lastStored is not null && s.Language != lastStored && s.Language.Length > 0 && lastStored.Length > 0) overriding = null;
                lastStored = s.Language;
                Apply(world, translator, s, overriding);
            };
            store.Load(folder, out bool damaged);
            if (damaged && !hostReadSameFile)
                Log.Warning($"Settings file {UserSettings.FileIn(folder)} could not be read; default settings are used.");
            else if (store.FileProblem is { } problem && !hostReadSameFile)
                Log.Warning($"Settings file {UserSettings.FileIn(folder)} {problem}; what could be read of it is used.");
            if (store.Settings.Language.Length == 0)
            {
                // The first start decides from the system; the player can change it in the settings.
                var chosen = LanguageChoice.FromLocale(systemLocale);
                store.Update(s => s with { Language = chosen });
                store.Save();
            }
            Log.Info("Interface language: " + translator.Language);
            return translator;
        }

        static void Apply(World world, GameTranslator translator, UserSettings s, string? commandLineLanguage)
        {
            var audio = AudioSystem.For(world);
            audio.MasterVolume = s.MasterVolume;
            audio.EffectsVolume = s.EffectsVolume;
            audio.MusicVolume = s.MusicVolume;
            audio.Muted = s.Muted;
            translator.Language = LanguageChoice.Resolve(commandLineLanguage, s.Language, null);
        }
    }
}
