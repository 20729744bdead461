using System.Text;
using Marshfowl.Platform.UI;

namespace Marshfowl.Platform.Rendering;

/// <summary>
/// Fonts tried in order for each character (the Latin font first, then the CJK one), measured
/// on one shared em so that mixed runs such as "子弹数量：8/8" sit on one baseline at one size.
/// A font size is the em height in pixels. Bold is drawn twice, <see cref="BoldOffset"/> apart.
/// </summary>
public sealed class FontSet : ITextMeasurer
{
    public const string LatinFileName = "DejaVuSans-Subset.ttf";
    public const string CjkFileName = "DroidSansFallback-Subset.ttf";
    public const string CharsetFileName = "charset.txt";

    TrueTypeFont[] fonts;
    string?[] paths;
    // System fallbacks are read on a worker while the window opens (reading the large CJK font
    // cost about 20 ms of the start on the main thread); the first member that needs them waits
    // for it. Only the main thread uses a font set.
    Task<(TrueTypeFont[] fonts, string[] paths)>? fallbacksLoading;
    float ascentEm, descentEm;

    /// <summary>Environment variable naming extra font files (separated by the path separator) tried for missing glyphs.</summary>
    public const string FallbackVariable = "MARSHFOWL_FALLBACK_FONTS";

    /// <summary>System fonts tried, in order, for a glyph the bundled fonts lack (TrueType files only).</summary>
    public static readonly string[] SystemFallbackCandidates =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        @"C:\Windows\Fonts\simhei.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
    ];

    /// <summary>How many of <see cref="Fonts"/> are the bundled ones; the rest are system fallbacks.</summary>
    public int BundledCount { get; }

    public IReadOnlyList<TrueTypeFont> Fonts { get { Complete(); return fonts; } }
    /// <summary>Highest ascent of the fonts, in ems: where the baseline sits below a line's top.</summary>
    public float AscentEm { get { Complete(); return ascentEm; } }
    /// <summary>Deepest descent of the fonts, in ems (positive).</summary>
    public float DescentEm { get { Complete(); return descentEm; } }

    public FontSet(params TrueTypeFont[] fonts) : this(fonts, fonts.Length, new string?[fonts.Length], null) { }

    FontSet(TrueTypeFont[] fonts, int bundledCount, string?[] paths, Task<(TrueTypeFont[] fonts, string[] paths)>? fallbacks)
    {
        if (fonts.Length == 0) throw new ArgumentException("A font set needs at least one font.");
        this.fonts = fonts;
        this.paths = paths;
        BundledCount = bundledCount;
        fallbacksLoading = fallbacks;
        if (fallbacks is null) Measure();
    }

    void Measure()
    {
        ascentEm = fonts.Max(f => (float)f.Ascent / f.UnitsPerEm);
        descentEm = fonts.Max(f => -(float)f.Descent / f.UnitsPerEm);
    }

    /// <summary>Waits for the fallbacks being read, if any, and adds them after the bundled fonts.</summary>
    void Complete()
    {
        if (fallbacksLoading is not { } loading) return;
        fallbacksLoading = null;
        var (extra, extraPaths) = loading.GetAwaiter().GetResult();
        fonts = [.. fonts, .. extra];
        paths = [.. paths, .. extraPaths];
        Measure();
    }

    /// <summary>Index of the first font that has the character; 0 (its missing-glyph box) when none has.</summary>
    public int FontFor(int codepoint)
    {
        // The bundled fonts hold every text of the game: the fallbacks are waited for only past them.
        for (int i = 0; i < BundledCount; i++)
            if (fonts[i].HasGlyph(codepoint)) return i;
        Complete();
        for (int i = BundledCount; i < fonts.Length; i++)
            if (fonts[i].HasGlyph(codepoint)) return i;
        return 0;
    }

    // The first font that has it has it; none has it when that is font 0's missing-glyph box.
    public bool HasGlyph(int codepoint) => fonts[FontFor(codepoint)].HasGlyph(codepoint);

    /// <summary>Horizontal advance of one character at an em of <paramref name="fontSize"/> pixels.</summary>
    public float Advance(int codepoint, float fontSize)
    {
        if (codepoint < 0x20 || codepoint == 0x7F) return 0f;
        var f = fonts[FontFor(codepoint)];
        return (float)f.AdvanceWidth(codepoint) / f.UnitsPerEm * fontSize;
    }

    public static float BoldOffset(float fontSize) => MathF.Max(1f, fontSize / 24f);

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0f;
        foreach (var rune in text.EnumerateRunes()) w += Advance(rune.Value, fontSize);
        return bold && w > 0f ? w + BoldOffset(fontSize) : w;
    }

    public float LineHeight(float fontSize) => (AscentEm + DescentEm) * fontSize;

    /// <summary>Loads the bundled Latin and CJK fonts from a folder (default: the bundled assets).</summary>
    /// <summary>The file a font was read from (null for fonts made in memory).</summary>
    public string? PathOf(int index)
    {
        Complete();
        return paths[index];
    }

    /// <summary>
    /// The bundled fonts; with <paramref name="systemFallback"/>, followed by the system fonts that
    /// exist (the environment's list first), used only for glyphs the bundled fonts lack.
    /// </summary>
    public static FontSet LoadBundled(string? fontsDirectory = null, bool systemFallback = false)
    {
        var dir = fontsDirectory ?? BundledFontsDirectory();
        var list = new List<TrueTypeFont>();
        var files = new List<string?>();
        foreach (var name in new[] { LatinFileName, CjkFileName })
        {
            var path = Path.Combine(dir, name);
            list.Add(TrueTypeFont.Load(path));
            files.Add(path);
        }
        int bundled = list.Count;
        if (!systemFallback) return new FontSet(list.ToArray(), bundled, files.ToArray(), null);
        var extra = Environment.GetEnvironmentVariable(FallbackVariable)?.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries) ?? [];
        var candidates = extra.Concat(SystemFallbackCandidates).Where(p => !files.Contains(p)).Distinct().ToArray();
        return new FontSet(list.ToArray(), bundled, files.ToArray(), Task.Run(() => LoadFallbacks(candidates)));
    }

    static (TrueTypeFont[] fonts, string[] paths) LoadFallbacks(string[] candidates)
    {
        var fonts = new List<TrueTypeFont>();
        var paths = new List<string>();
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            try
            {
                fonts.Add(TrueTypeFont.Load(path));
                paths.Add(path);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Fonts: '{path}' is not a usable TrueType font ({e.Message}).");
            }
        }
        return (fonts.ToArray(), paths.ToArray());
    }

    /// <summary>
    /// The bundled fonts folder: assets/fonts beside the program, else the nearest one in a
    /// parent folder (tests and tools run from inside the source tree).
    /// </summary>
    public static string BundledFontsDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "fonts");
            if (File.Exists(Path.Combine(candidate, LatinFileName))) return candidate;
        }
        throw new DirectoryNotFoundException($"The bundled fonts (assets/fonts/{LatinFileName}) were not found from {AppContext.BaseDirectory}.");
    }

    /// <summary>The characters a charset file lists: every character but line breaks.</summary>
    public static IEnumerable<int> ReadCharset(string path)
    {
        var seen = new HashSet<int>();
        foreach (var rune in File.ReadAllText(path, Encoding.UTF8).EnumerateRunes())
            if (rune.Value is not ('\n' or '\r' or 0xFEFF) && seen.Add(rune.Value)) yield return rune.Value;
    }
}
