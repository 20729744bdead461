/*
 * Turns a string with optional style tags into positioned text draw commands. Emit asks GetLayout
 * for a TextLayout, which translates the source, may pick a smaller size and then splits the text
 * into lines and runs; Emit aligns those in the rectangle and adds one command per visible run.
 * TextLayout works in layout units: Parse strips the tags, Compute fills lines and AddLine cuts
 * each line into runs of one style. Both classes cache by their inputs, so a result stands until
 * an input changes. The scratch lists in TextLayout are shared between these steps, so Parse must
 * run first.
 */
using System.Numerics;
using System.Text;

namespace Marshfowl.Platform.UI;

/// <summary>
/// The order of the values matters: Emit reads the column as value % 3 and the row as value / 3.
/// LowerCenter is 7, so column 1 and row 2.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum FontStyle { Normal, Bold }

/// <summary>
/// A text in its element's rectangle: wrapped at the rectangle's width (or not), broken at
/// line breaks, aligned by <see cref="alignment"/>. With rich text on, the tags
/// &lt;b&gt;, &lt;size=N&gt; and &lt;color=#rrggbb[aa]&gt; (each with its closing tag) style runs;
/// any other tag is shown as written.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public bool supportRichText = true;
    public float lineSpacing = 1f;
    /// <summary>
    /// Sets the text in a smaller size, down to <see cref="minFontSize"/>, when its longest line
    /// would not fit the rectangle's width at <see cref="fontSize"/> (a label whose translation
    /// runs longer than its button).
    /// </summary>
    public bool shrinkToFit;
    public int minFontSize = 12;

    /// <summary>
    /// Reused for each request, so a layout handed out by GetLayout is overwritten when this text
    /// is next laid out with other inputs.
    /// </summary>
    readonly TextLayout layout = new();
    /// <summary>
    /// Holds the full-size, unwrapped measurement for shrinkToFit. It is separate because a
    /// TextLayout remembers one set of inputs; sharing one would recompute both passes on every
    /// draw.
    /// </summary>
    readonly TextLayout unwrapped = new();

    // The last translation, kept until the text or the translator's version changes.
    string? shownSource, shown;
    ITextTranslator? shownBy;
    int shownVersion;

    /// <summary>The text as it reaches the screen: <see cref="text"/> passed through the UI's translator.</summary>
    public string shownText => Shown(World.HasCurrent ? UiSystem.Current.Translator : null);

    internal string Shown(ITextTranslator? translator)
    {
        var source = text ?? "";
        if (translator is null) return source;
        // References are compared, not contents, which keeps the check cheap; an equal string in
        // another instance only costs one more translation. shownSource starts as null and source
        // cannot be null, so the first call with a translator always fills the cache.
        if (!ReferenceEquals(source, shownSource) || !ReferenceEquals(translator, shownBy) || translator.Version != shownVersion)
        {
            shown = translator.Translate(source);
            shownSource = source;
            shownBy = translator;
            shownVersion = translator.Version;
        }
        return shown!;
    }

    /// <summary>Lays the shown text out for a width in layout units (for tests and tools; drawing does it itself).</summary>
    public TextLayout GetLayout(float width, ITextMeasurer measurer) =>
        GetLayout(width, measurer, World.HasCurrent ? UiSystem.Current.Translator : null);

    /// <summary>
    /// The translator is a parameter so that drawing uses the one handed to Emit, while the public
    /// overload takes the current world's.
    /// </summary>
    TextLayout GetLayout(float width, ITextMeasurer measurer, ITextTranslator? translator)
    {
        var shown = Shown(translator);
        bool bold = fontStyle == FontStyle.Bold;
        float size = fontSize;
        // A zero, negative or infinite width gives no ratio to shrink by, so the full size stays.
        if (shrinkToFit && width > 0f && float.IsFinite(width))
        {
            unwrapped.Update(shown, fontSize, bold, supportRichText, lineSpacing, float.PositiveInfinity, measurer);
            // Scales by the ratio of widths and rounds down: size 20, width 100 and a longest line
            // of 130 give 15.38, so 15. The inner Min keeps a minFontSize above fontSize from
            // enlarging the text.
            if (unwrapped.Width > width)
                size = MathF.Max(MathF.Min(minFontSize, fontSize), MathF.Floor(fontSize * width / unwrapped.Width));
        }
        layout.Update(shown, size, bold, supportRichText, lineSpacing,
            horizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity, measurer);
        return layout;
    }

    /// <summary>The size the text is set in at a width, after <see cref="shrinkToFit"/>.</summary>
    public float FittedSize(float width, ITextMeasurer measurer)
    {
        var l = GetLayout(width, measurer);
        // Text without runs, such as an empty string or only line breaks, falls back to fontSize.
        return l.Runs.Count > 0 ? l.Runs[0].FontSize : fontSize;
    }

    /// <summary>Size in layout units the text needs at a width (infinite: no wrapping).</summary>
    public Vector2 GetPreferredSize(float width, ITextMeasurer measurer)
    {
        var l = GetLayout(width, measurer);
        return new Vector2(l.Width, l.Height);
    }

    internal override void Emit(UiDrawList list, in ScreenRect rect, Vector2 scale, float groupAlpha, ITextMeasurer measurer, ITextTranslator? translator)
    {
        var baseColor = EffectiveColor(groupAlpha);
        if (baseColor.a <= 0f && !layout.HasColorRuns) return;
        // The absolute value lets a mirrored element still show readable text; a zero scale has no
        // area and would divide by zero below.
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        if (sx <= 0f || sy <= 0f) return;
        // The rectangle is in pixels but layout is in unscaled units: 200 pixels at scale 2 wrap
        // at 100. Positions and sizes are multiplied back when the command is made.
        var l = GetLayout(rect.width / sx, measurer, translator);
        float boxW = rect.width / sx, boxH = rect.height / sy;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        // When the text is taller than the box the offset turns negative, so centred text sticks
        // out equally at top and bottom, and lower-aligned text at the top.
        float top = row switch { 0 => 0f, 1 => (boxH - l.Height) * 0.5f, _ => boxH - l.Height };
        var runs = l.RunList;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var line = l.LineList[run.Line];
            float left = col switch { 0 => 0f, 1 => (boxW - line.Width) * 0.5f, _ => boxW - line.Width };
            // A color from a tag replaces the element's color, so group alpha and the disabled
            // tint have to be applied to it here.
            var c = run.Color is { } rc ? (rc with { a = rc.a * groupAlpha }) * DimOnly() : baseColor;
            if (c.a <= 0f) continue;
            list.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Text,
                Position = new Vector2(rect.x + (left + run.X) * sx, rect.y + (top + line.Top + line.Height - run.Height) * sy),
                Size = new Vector2(run.Width * sx, run.Height * sy),
                Color = c,
                Text = run.Text,
                FontSize = run.FontSize * sy,
                Bold = run.Bold,
            });
        }
    }

    Color DimOnly() => dimmedBy is not null && dimmedBy && !dimmedBy.IsInteractable() ? dimmedBy.disabledTint : Color.white;
}

/// <summary>
/// The text split into lines and runs of one style, in layout units from the top-left of the
/// text block. Recomputed only when its inputs change, so a steady text allocates nothing.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// Line indexes Lines, and X counts from the line's left edge before alignment. Height already
    /// includes the line spacing.
    /// </summary>
    public readonly record struct Run(string Text, int Line, float X, float Width, float Height, float FontSize, bool Bold, Color? Color);
    public readonly record struct Line(float Top, float Width, float Height);

    readonly List<Run> runs = new();
    readonly List<Line> lines = new();
    public IReadOnlyList<Run> Runs => runs;
    public IReadOnlyList<Line> Lines => lines;
    internal List<Run> RunList => runs;
    internal List<Line> LineList => lines;
    public float Width { get; private set; }
    public float Height { get; private set; }
    internal bool HasColorRuns { get; private set; }

    string? keyText;
    float keySize = -1, keySpacing, keyWidth = -1;
    bool keyBold, keyRich;
    ITextMeasurer? keyMeasurer;

    // Scratch, reused between layouts.
    readonly StringBuilder chars = new();
    /// <summary>
    /// Runs parallel to chars, as charWidth does: entry i is the index in styles of character i.
    /// Whatever adds a character must add its style too.
    /// </summary>
    readonly List<int> charStyle = new();
    readonly List<Style> styles = new();
    readonly List<float> charWidth = new();

    /// <summary>
    /// A record struct for its value equality, which Parse relies on to find a style it already
    /// has.
    /// </summary>
    readonly record struct Style(float Size, bool Bold, Color? Color);

    internal void Update(string text, float size, bool bold, bool rich, float spacing, float width, ITextMeasurer measurer)
    {
        // Infinity minus infinity is NaN, which would never compare as equal, so unwrapped layouts
        // are matched separately. The tolerance keeps rounding noise in the width from forcing a
        // new layout.
        bool sameWidth = float.IsInfinity(width) ? float.IsInfinity(keyWidth) : MathF.Abs(width - keyWidth) <= 0.01f;
        if (text == keyText && size == keySize && bold == keyBold && rich == keyRich && spacing == keySpacing
            && sameWidth && measurer == keyMeasurer)
            return;
        Compute(text, size, bold, rich, spacing, width, measurer);
        keyText = text; keySize = size; keyBold = bold; keyRich = rich; keySpacing = spacing; keyWidth = width; keyMeasurer = measurer;
    }

    void Compute(string text, float baseSize, bool baseBold, bool rich, float spacing, float maxWidth, ITextMeasurer m)
    {
        Parse(text, baseSize, baseBold, rich);
        runs.Clear();
        lines.Clear();
        HasColorRuns = false;
        charWidth.Clear();
        Span<char> one = stackalloc char[1];
        for (int i = 0; i < chars.Length; i++)
        {
            one[0] = chars[i];
            var s = styles[charStyle[i]];
            // Characters are measured one by one, so a run's width is the sum of its characters. A
            // line break stays in chars as a marker with no width.
            charWidth.Add(chars[i] == '\n' ? 0f : m.MeasureWidth(one, s.Size, s.Bold));
        }

        float top = 0f, widest = 0f;
        int start = 0;
        // The bound includes the length itself so that empty text still gets one line, and "a\n"
        // gets an empty second one.
        while (start <= chars.Length)
        {
            // Greedy fill: take characters while they fit; break at the last chance to break.
            int end = start;
            float w = 0f;
            int lastBreak = -1;
            while (end < chars.Length && chars[end] != '\n')
            {
                if (end > start && CanBreakBefore(end)) lastBreak = end;
                float cw = charWidth[end];
                // The first character of a line is accepted whatever its width, or a very narrow
                // box would loop forever. Whitespace may hang over the edge, and the small
                // allowance absorbs rounding in the sum.
                if (end > start && w + cw > maxWidth + 0.001f && !char.IsWhiteSpace(chars[end]))
                {
                    // With characters 5.5 wide and a width of 20, "aa bb" overflows at the first b
                    // (22) and goes back to the break before it, giving "aa" and "bb". Without a
                    // break the word is cut before the character that overflowed.
                    if (lastBreak > start) end = lastBreak;
                    break;
                }
                w += cw;
                end++;
            }
            // A line break is consumed, while a wrap leaves next equal to end. That difference
            // decides below whether leading spaces are dropped: after a wrap yes, after a line
            // break no.
            int next = end < chars.Length && chars[end] == '\n' ? end + 1 : end;
            int visibleEnd = end;
            while (visibleEnd > start && chars[visibleEnd - 1] == ' ') visibleEnd--;
            AddLine(start, visibleEnd, ref top, ref widest, baseSize, spacing, m);
            if (end >= chars.Length) break;
            start = next;
            // Spaces that caused a wrap do not start the next line.
            if (next == end) while (start < chars.Length && chars[start] == ' ') start++;
        }
        Width = widest;
        Height = top;
    }

    void AddLine(int from, int to, ref float top, ref float widest, float baseSize, float spacing, ITextMeasurer m)
    {
        float lineH = 0f;
        for (int i = from; i < to; i++) lineH = MathF.Max(lineH, m.LineHeight(styles[charStyle[i]].Size));
        // An empty line has no run to take a height from, so it uses the style of the character
        // where it starts, or the base size at the end of the text.
        if (to == from) lineH = m.LineHeight(from < charStyle.Count ? styles[charStyle[from]].Size : baseSize);
        lineH *= spacing;
        int lineIndex = lines.Count;
        float x = 0f;
        int runStart = from;
        // Goes one step past the last character so that the final run is closed as well; on an
        // empty line nothing is added.
        for (int i = from; i <= to; i++)
        {
            if (i < to && charStyle[i] == charStyle[runStart]) continue;
            if (i > runStart)
            {
                var s = styles[charStyle[runStart]];
                float rw = 0f;
                for (int k = runStart; k < i; k++) rw += charWidth[k];
                runs.Add(new Run(chars.ToString(runStart, i - runStart), lineIndex, x, rw, m.LineHeight(s.Size) * spacing, s.Size, s.Bold, s.Color));
                if (s.Color is not null) HasColorRuns = true;
                x += rw;
            }
            runStart = i;
        }
        lines.Add(new Line(top, x, lineH));
        top += lineH;
        widest = MathF.Max(widest, x);
    }

    /// <summary>
    /// Needs i to be at least 1, which the caller ensures by testing end &gt; start. Closing
    /// punctuation may not start a line, even after a space; otherwise a break is allowed after a
    /// space or on either side of a wide character.
    /// </summary>
    bool CanBreakBefore(int i)
    {
        char c = chars[i], prev = chars[i - 1];
        if (IsNoLineStart(c)) return false;
        return prev == ' ' || IsWide(c) || IsWide(prev);
    }

    static bool IsWide(char c) => c >= 0x2E80;
    static bool IsNoLineStart(char c) => "，。！？：；、）」』》】”’,.!?:;)".Contains(c);

    void Parse(string text, float baseSize, bool baseBold, bool rich)
    {
        chars.Clear();
        charStyle.Clear();
        styles.Clear();
        var sizeStack = new Stack<float>();
        var colorStack = new Stack<Color>();
        int boldDepth = 0;
        int current;

        // Gives the index of the style now in force, adding it only if new, so text that returns
        // to an earlier style shares its index. The innermost size and color win, and a closing
        // bold tag cannot undo a bold base.
        int StyleIndex()
        {
            var s = new Style(sizeStack.Count > 0 ? sizeStack.Peek() : baseSize, baseBold || boldDepth > 0,
                colorStack.Count > 0 ? colorStack.Peek() : null);
            for (int k = 0; k < styles.Count; k++) if (styles[k] == s) return k;
            styles.Add(s);
            return styles.Count - 1;
        }

        current = StyleIndex();
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // A refused tag leaves its '<' as plain text and scanning resumes at the next
                // character. In "a < b <b>c" the first '<' is therefore shown and the later tag
                // still works.
                if (close > i && ApplyTag(text.AsSpan(i + 1, close - i - 1), sizeStack, colorStack, ref boldDepth))
                {
                    current = StyleIndex();
                    i = close;
                    continue;
                }
            }
            // Dropped so that "\r\n" counts as one line break.
            if (ch == '\r') continue;
            chars.Append(ch);
            charStyle.Add(current);
        }
    }

    /// <summary>
    /// Returns true when the tag is to be hidden, false when it is to be shown as written. A
    /// closing tag with nothing open is hidden without effect, and matching is exact, including
    /// case.
    /// </summary>
    static bool ApplyTag(ReadOnlySpan<char> tag, Stack<float> sizes, Stack<Color> colors, ref int bold)
    {
        if (tag.SequenceEqual("b")) { bold++; return true; }
        if (tag.SequenceEqual("/b")) { if (bold > 0) bold--; return true; }
        if (tag.SequenceEqual("/size")) { if (sizes.Count > 0) sizes.Pop(); return true; }
        if (tag.SequenceEqual("/color")) { if (colors.Count > 0) colors.Pop(); return true; }
        if (tag.StartsWith("size="))
        {
            // The invariant culture reads "1.5" alike on every system. Zero, negative and
            // unreadable sizes are refused, so such a tag appears in the text.
            if (float.TryParse(tag[5..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                sizes.Push(n);
                return true;
            }
            return false;
        }
        if (tag.StartsWith("color="))
        {
            // Quotes around the value are optional.
            var v = tag[6..].Trim('"');
            if (Color.TryParseHex(v.ToString(), out var c)) { colors.Push(c); return true; }
            return false;
        }
        return false;
    }
}
