using System.Text;
using System.Text.RegularExpressions;
using Marshfowl.Platform.UI;

namespace Languages
{
    /// <summary>
    /// Shows the game's Chinese texts in the chosen language. Chinese passes everything through;
    /// English looks a text up whole, then piece by piece between rich-text tags and line breaks,
    /// then by the patterns of formatted texts. A piece with Chinese and no English form stays as
    /// written and is listed in <see cref="Missing"/>.
    /// </summary>
    public sealed class GameTranslator : ITextTranslator
    {
        public const string Chinese = "zh", English = "en";

        readonly Dictionary<string, string> exact;
        readonly (Regex pattern, string english)[] patterns;
        readonly Dictionary<string, string> cache = new();
        readonly SortedSet<string> missing = new(StringComparer.Ordinal);
        string language = Chinese;

        public GameTranslator(string language = Chinese)
            : this(EnglishTexts.Exact, EnglishTexts.Patterns, language) { }

        public GameTranslator(Dictionary<string, string> exact, (string chinese, string english)[] patterns, string language = Chinese)
        {
            this.exact = exact;
            this.patterns = Array.ConvertAll(patterns, p => (Compile(p.chinese), p.english));
            Language = language;
        }

        public int Version { get; private set; }

        /// <summary>"zh" or "en"; anything else counts as Chinese.</summary>
        public string Language
        {
            get => language;
            set
            {
                var next = value == English ? English : Chinese;
                if (next == language) return;
                language = next;
                cache.Clear();
                Version++;
            }
        }

        /// <summary>Chinese pieces met since the start that have no English form.</summary>
        public IReadOnlyCollection<string> Missing => missing;

        public string Translate(string text)
        {
            if (language == Chinese || !HasChinese(text)) return text;
            if (cache.TryGetValue(text, out var done)) return done;
            var result = exact.TryGetValue(text, out var whole) ? whole : TranslatePieces(text);
            // Texts that change every second (counters) would grow the cache without end.
            if (cache.Count > 4096) cache.Clear();
            cache[text] = result;
            return result;
        }

        /// <summary>True when the text holds a CJK character (what still needs a translation).</summary>
        public static bool HasChinese(string text)
        {
            foreach (var c in text)
                if (c >= '\u2E80' && c <= '\u9FFF' || c >= '\uF900' && c <= '\uFAFF' || c >= '\uFF00' && c <= '\uFFEF') return true;
            return false;
        }

        string TranslatePieces(string text)
        {
            var sb = new StringBuilder(text.Length * 2);
            int start = 0;
            for (int i = 0; i <= text.Length; i++)
            {
                bool end = i == text.Length;
                char c = end ? '\0' : text[i];
                if (!end && c != '<' && c != '\n') continue;
                sb.Append(TranslatePiece(text.Substring(start, i - start)));
                if (end) break;
                if (c == '\n')
                {
                    sb.Append('\n');
                    start = i + 1;
                    continue;
                }
                int close = text.IndexOf('>', i + 1);
                if (close < 0) { start = i; i = text.Length - 1; continue; }
                sb.Append(text, i, close - i + 1);
                start = close + 1;
                i = close;
            }
            return sb.ToString();
        }

        string TranslatePiece(string piece)
        {
            if (!HasChinese(piece)) return piece;
            if (exact.TryGetValue(piece, out var english)) return english;
            // Surrounding spaces are kept as they are; the table holds trimmed texts.
            var trimmed = piece.Trim();
            if (trimmed.Length != piece.Length && exact.TryGetValue(trimmed, out english))
                return piece[..piece.IndexOf(trimmed[0])] + english + piece[(piece.IndexOf(trimmed[0]) + trimmed.Length)..];
            foreach (var (pattern, form) in patterns)
            {
                var m = pattern.Match(piece);
                if (!m.Success) continue;
                var sb = new StringBuilder(form);
                for (int g = 1; g < m.Groups.Count; g++) sb.Replace("{" + (g - 1) + "}", TranslatePiece(m.Groups[g].Value));
                return sb.ToString();
            }
            missing.Add(piece);
            return piece;
        }

        static Regex Compile(string chinese)
        {
            var sb = new StringBuilder("^");
            int i = 0;
            while (i < chinese.Length)
            {
                int open = chinese.IndexOf('{', i);
                if (open < 0) { sb.Append(Regex.Escape(chinese[i..])); break; }
                int close = chinese.IndexOf('}', open);
                sb.Append(Regex.Escape(chinese[i..open])).Append("(.+?)");
                i = close + 1;
            }
            return new Regex(sb.Append('$').ToString(), RegexOptions.Singleline | RegexOptions.CultureInvariant);
        }
    }
}
