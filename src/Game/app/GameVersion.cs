using System.Reflection;

namespace Vozoduzede
{
    /// <summary>The game's version, as the build stamped it from the VERSION file.</summary>
    public static class GameVersion
    {
        public static string Text { get; } =
            typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

        /// <summary>"Marshfowl 1.2.3": the first line of the log and the answer to --version.</summary>
        public static string Line => "Marshfowl " + Text;
    }
}
