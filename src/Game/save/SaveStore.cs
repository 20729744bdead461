using System.IO;
using Marshfowl.Platform.Storage;

namespace LoadSaveSystem
{
    /// <summary>
    /// One place a save record is kept: the preference store under a key, or a file. Each keeps
    /// the record's checksum beside it (a second key, a sidecar file) so the record's own bytes
    /// stay exactly what was written.
    /// </summary>
    public sealed class SaveStore
    {
        public string? PreferenceKey { get; }
        public string? FilePath { get; }

        SaveStore(string? key, string? file)
        {
            PreferenceKey = key;
            FilePath = file;
        }

        public static SaveStore Preferences(string key) => new(key, null);
        public static SaveStore File(string path) => new(null, path);

        public bool IsPreferences => PreferenceKey is not null;

        /// <summary>The preference key or the file path, as the log names the store.</summary>
        public string Name => PreferenceKey is { } k ? "the preference store entry '" + k + "'" : FilePath!;

        public string ChecksumKey => PreferenceKey + RecordChecksum.Suffix;
        public string ChecksumFile => FilePath + RecordChecksum.Suffix;

        /// <summary>Suffix of the key and sidecar file that hold a record's save counter (see <see cref="SaveGenerations"/>).</summary>
        public const string GenerationSuffix = ".generation";
        public string GenerationKey => PreferenceKey + GenerationSuffix;
        public string GenerationFile => FilePath + GenerationSuffix;

        /// <summary>Where a damaged or unreadable text of this store is kept for the player.</summary>
        public string CorruptCopyPath(string saveFolder) =>
            FilePath is { } f ? f + ".corrupt" : Path.Combine(saveFolder, PreferenceKey + ".corrupt");

        public override string ToString() => Name;
    }
}
