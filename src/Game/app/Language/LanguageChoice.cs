namespace Languages
{
    /// <summary>Which language the game shows: the command line's, else the stored one, else the system's.</summary>
    public static class LanguageChoice
    {
        /// <summary>
        /// <paramref name="commandLine"/> ("en"/"zh", or null), then <paramref name="stored"/>
        /// (empty until the first start stored one), then the locale: Chinese locales and an
        /// unknown or neutral one ("C", "POSIX", none) give Chinese, every other one English.
        /// </summary>
        public static string Resolve(string? commandLine, string stored, string? systemLocale)
        {
            if (commandLine is GameTranslator.English or GameTranslator.Chinese) return commandLine;
            if (stored is GameTranslator.English or GameTranslator.Chinese) return stored;
            return FromLocale(systemLocale);
        }

        public static string FromLocale(string? locale)
        {
            var l = (locale ?? "").Trim().ToLowerInvariant();
            if (l.Length == 0 || l == "c" || l.StartsWith("c.", StringComparison.Ordinal) || l == "posix") return GameTranslator.Chinese;
            return l.StartsWith("zh", StringComparison.Ordinal) ? GameTranslator.Chinese : GameTranslator.English;
        }

        /// <summary>The user's locale as POSIX systems give it (LC_ALL, then LC_MESSAGES, then LANG); null when unset.</summary>
        public static string? SystemLocale(Func<string, string?>? environment = null)
        {
            environment ??= Environment.GetEnvironmentVariable;
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
                if (environment(name) is { Length: > 0 } v) return v;
            return null;
        }
    }
}
