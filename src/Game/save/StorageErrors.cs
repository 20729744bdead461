using System.IO;

namespace LoadSaveSystem
{
    /// <summary>The failures a disk, a folder or the platform can give a save: logged and survived, never thrown at the game.</summary>
    static class StorageErrors
    {
        public static bool Are(Exception e) =>
            e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
    }
}
