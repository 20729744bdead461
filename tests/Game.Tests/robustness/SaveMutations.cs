/*
 * Builds a numbered list of damaged copies of one save record, each holding the bytes for a file,
 * the text for the preference store and what reading either should give. Record makes the record
 * and Valid holds its JSON once; Generate edits that text through Replace, ReplaceAll and Insert,
 * which rely on ValueSpan and Occurrences to find values without a JSON parser. Its results pass
 * through the local functions Text and Bytes, which drop copies equal to Valid and number the
 * rest. One seeded generator feeds the random choices in sequence, so an extra or removed draw
 * changes the mutations after it.
 */
using System.Text;
using Marshfowl.Platform.Storage;
using Unlocks;
using UpgradeDatas;
using Vozoduzede;

namespace Marshfowl.Game.Tests.robustness;

/// <summary>
/// A damaged save: the bytes a file holds and the text the preference store holds. The two
/// expectations say whether the game must still read it from a file or from the store; null
/// means either way is fine as long as nothing breaks.
/// </summary>
sealed record Mutation(int Index, string Kind, byte[] Bytes, string Text, bool? FileReadable, bool? TextReadable)
{
    /// <summary>
    /// True just for the entries of the closing loop in Generate, whose kinds start with "random";
    /// a structured kind must not be given that prefix.
    /// </summary>
    public bool Random => Kind.StartsWith("random", StringComparison.Ordinal);

    /// <summary>
    /// The number and kind are enough to find a failing case again: the same seed gives the same
    /// list, and a larger count only adds entries at its end.
    /// </summary>
    public override string ToString() => "#" + Index + " " + Kind;
}

/// <summary>Damaged variants of a realistic save text, derived deterministically from a seed.</summary>
static class SaveMutations
{
    /// <summary>
    /// Order matters: Record derives each level from the position, giving 1, 2, 3, 4, 1, 2, 3, 4.
    /// The loader test also loads a curve by each name.
    /// </summary>
    public static readonly string[] Stats =
    [
        "bulletCountPerShoot", "canPutInBox", "dogSpeed", "duckCarryCapacity",
        "duckFrequency", "gunSpread", "hunterFrequency", "reloadMultiplier",
    ];

    /// <summary>
    /// Record gives these the levels 0, 1, 2, 0, 1, none above the number of prices. Generate looks
    /// up "Dog" by its exact text; under another name the replacements would change nothing and
    /// Bytes would silently drop those cases.
    /// </summary>
    public static readonly (string name, int[] prices, int objects)[] Tracks =
    [
        ("Dog", [500], 1), ("Hunter", [1500, 8000, 30000], 3), ("Spawner", [300, 900], 2),
        ("Decoy", [200, 400, 800, 1600], 4), ("Blind", [2500], 1),
    ];

    public static DuckSaveData Record(int money, long onlineTime) => new()
    {
        isFirstTime = false,
        money = money,
        onlineTime = onlineTime,
        upgradeValueSaveDatas = Stats.Select((n, i) => new UpgradeValueSaveData { valueName = n, currentLevel = i % 4 + 1 }).ToList(),
        unlockValueSaveDatas = Tracks.Select((t, i) => new UnlockSaveData { progressName = t.name, level = i % 3 }).ToList(),
        boxDucks = [new(DuckEnum.Normal, 4), new(DuckEnum.Green, 2), new(DuckEnum.Red, 1)],
    };

    /// <summary>
    /// Must stay below Stats and Tracks: static initialisers run in textual order, and Record would
    /// otherwise enumerate arrays that are still null. The text is plain ASCII, so a character
    /// index into it is also a byte index into its UTF-8 form.
    /// </summary>
    public static readonly string Valid = JsonUtility.ToJson(Record(1234, 5678));

    /// <summary>
    /// Each key listed here and below must occur in Valid, or ValueSpan throws and no list is
    /// produced.
    /// </summary>
    static readonly string[] TopKeys = ["isFirstTime", "money", "onlineTime", "upgradeValueSaveDatas", "unlockValueSaveDatas", "boxDucks"];
    static readonly string[] ElementKeys = ["valueName", "currentLevel", "progressName", "level", "type", "count"];
    static readonly string[] NumberKeys = ["money", "onlineTime", "currentLevel", "level", "type", "count"];
    static readonly string[] ListKeys = ["upgradeValueSaveDatas", "unlockValueSaveDatas", "boxDucks"];

    /// <summary>
    /// All are well-formed JSON, so the text stays readable whatever key they land on. Some do fit
    /// their key, such as true for isFirstTime or [] for a list.
    /// </summary>
    static readonly string[] WrongTypes =
        ["\"x\"", "\"\"", "true", "false", "null", "[]", "{}", "1.5", "-1", "\"1234\"", "[1,2]", "{\"a\":1}", "[null]", "[{}]"];

    /// <summary>
    /// Correct JSON syntax with awkward values, so they count as readable: 2147483648 is one more
    /// than an int holds, 9223372036854775808 one more than a long, and 1e400 is beyond a double.
    /// </summary>
    static readonly string[] GoodNumbers =
    [
        "2147483647", "2147483648", "-2147483648", "-2147483649", "9223372036854775807", "9223372036854775808",
        "-9223372036854775809", "18446744073709551616", "123456789012345678901234567890123456789", "1" + new string('0', 400),
        "1e400", "-1e400", "1e-400", "-0", "-0.0", "0e0", "1E+2", "4.9e-324", "1.7976931348623157e308", "\"NaN\"",
    ];

    /// <summary>
    /// Each breaks the JSON number grammar, for example by a leading plus or zero, a missing digit
    /// or a non-ASCII digit, so the whole text must be refused.
    /// </summary>
    static readonly string[] BadNumbers =
        ["NaN", "-NaN", "Infinity", "-Infinity", "nan", "inf", "0x10", "+1", "01", "-01", ".5", "1.", "1e", "--1", "1e+", "1_000", "\u0661\u0662"];

    static readonly byte[][] InvalidUtf8 =
    [
        [0xFF], [0xFE], [0xC0, 0x80], [0xC1, 0xBF], [0x80], [0xBF], [0xE2, 0x82], [0xF0, 0x9F, 0x98],
        [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xE4],
    ];

    /// <summary>
    /// Some of these are valid JSON, such as null, [] or 0, but the root must be a single object
    /// with nothing after it. A bare {} is left out because Generate expects it to be readable.
    /// </summary>
    static readonly string[] NotARecord =
        ["", " ", "\n\t", "null", "[]", "[{}]", "0", "\"x\"", "true", "{}garbage", "{}{}", "}", "{", "\"", "{\"money\"}", "{\"money\":}"];

    /// <summary>
    /// Slips that lenient parsers often let through, such as trailing commas, single quotes and
    /// comments, next to plain breakage; here each one must be refused.
    /// </summary>
    static readonly string[] SyntaxSlips =
    [
        "{\"money\":1,}", "{\"boxDucks\":[{\"type\":1,\"count\":2},]}", "{'money':1}", "{money:1}", "{\"money\":1 // note\n}",
        "{/* note */\"money\":1}", "{\"money\":1 \"onlineTime\":2}", "{\"money\" 1}", "{\"money\":1}}", "{\"money\":[1}", "{\"money\":tru}",
    ];

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
    static string Decode(byte[] b) => Encoding.UTF8.GetString(b); // what a careless reader would hold

    /// <summary>Exactly <paramref name="count"/> mutations: every structured kind first, then random damage.</summary>
    public static List<Mutation> Generate(int count, int seed)
    {
        var rng = new Random(seed);
        var list = new List<Mutation>(count);
        var validBytes = Utf8(Valid);
        // For damage that survives UTF-8 encoding: file and store get the same content and share
        // one expectation.
        void Text(string kind, string text, bool? readable) => Bytes(kind, Utf8(text), readable, readable, text);
        // For damage that exists only as bytes, or that file and store see differently. Without an
        // explicit text the store gets the decoded bytes, in which invalid sequences have become
        // replacement characters.
        void Bytes(string kind, byte[] bytes, bool? fileReadable, bool? textReadable, string? text = null)
        {
            // A replacement that happens to write the value already there is no damage.
            if (bytes.AsSpan().SequenceEqual(validBytes)) return;
            // The index is the list length, so dropped copies leave no gaps. Example:
            // isFirstTime=false from WrongTypes equals the record's own value and never gets here.
            list.Add(new(list.Count, kind, bytes, text ?? Decode(bytes), fileReadable, textReadable));
        }

        // Truncated at every position: inside keys, after colons, inside numbers and literals, between elements.
        for (int n = 0; n < Valid.Length; n++) Text("truncated at " + n, Valid[..n], false);
        // Every seventh cut, at 1, 8, 15 and so on, again with a line end, so that a closing
        // newline does not make a cut text pass as complete.
        for (int n = 1; n < Valid.Length; n += 7) Text("truncated at " + n + " with a newline", Valid[..n] + "\n", false);

        foreach (var key in TopKeys.Concat(ElementKeys))
            foreach (var value in WrongTypes)
                Text("wrong type " + key + "=" + value, Replace(Valid, key, rng, value), true);

        foreach (var key in NumberKeys)
        {
            foreach (var value in GoodNumbers) Text("number " + key + "=" + Short(value), Replace(Valid, key, rng, value), true);
            foreach (var value in BadNumbers) Text("bad number " + key + "=" + value, Replace(Valid, key, rng, value), false);
        }

        // Nesting: within the reader's depth limit it is only a wrong type; beyond it, or unclosed, it is unreadable.
        foreach (var key in TopKeys)
            foreach (int depth in new[] { 10, 60, 200, 1000, 5000, 20000 })
            {
                // Of the depths tried, 10 and 60 must be read and 200 upwards refused, so the
                // reader's limit has to lie between 60 and 200.
                bool shallow = depth <= 60;
                Text($"nested arrays {key} x{depth}", Replace(Valid, key, rng, new string('[', depth) + "1" + new string(']', depth)), shallow);
                Text($"nested objects {key} x{depth}", Replace(Valid, key, rng, Repeat("{\"a\":", depth) + "1" + new string('}', depth)), shallow);
                // Unreadable even at depth 10, because the rest of the record follows and the
                // added brackets are never closed.
                Text($"unclosed brackets {key} x{depth}", Replace(Valid, key, rng, new string('[', depth)), false);
            }
        Text("nested root", new string('[', 5000) + new string(']', 5000), false);
        Text("nested record", Repeat("{\"money\":", 3000) + "1" + new string('}', 3000), false);

        // Bytes that are not UTF-8: inside a string they read as a replacement character, between tokens they break the text.
        foreach (var bad in InvalidUtf8)
        {
            string hex = Convert.ToHexString(bad);
            // The searched text is 13 characters long, so the offset lands on the first character
            // of the first stat name, and the draw moves it at most four further, still inside the
            // string.
            int inName = Valid.IndexOf("\"valueName\":\"", StringComparison.Ordinal) + 13 + rng.Next(0, 5);
            Bytes("bytes " + hex + " inside a name", Insert(validBytes, inName, bad), true, true);
            // The draw gives 1 to 19, and Valid has more commas than that; none is inside a name,
            // so the position just after one is always between tokens.
            int structural = NthIndex(Valid, ',', rng.Next(1, 20)) + 1;
            Bytes("bytes " + hex + " between tokens", Insert(validBytes, structural, bad), false, false);
            Bytes("bytes " + hex + " at the end", [.. validBytes, .. bad], false, false);
        }
        byte[] bom = [0xEF, 0xBB, 0xBF];
        Bytes("UTF-8 BOM", [.. bom, .. validBytes], true, null, "\uFEFF" + Valid);
        Bytes("two UTF-8 BOMs", [.. bom, .. bom, .. validBytes], null, null);
        // A file reader can tell the encoding from the byte order mark, but the store's text is
        // these bytes decoded as UTF-8, with a NUL beside each character, and cannot be parsed.
        // Without the mark, the file is expected to fail as well.
        Bytes("UTF-16 LE with BOM", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(Valid)).ToArray(), true, false);
        Bytes("UTF-16 BE with BOM", Encoding.BigEndianUnicode.GetPreamble().Concat(Encoding.BigEndianUnicode.GetBytes(Valid)).ToArray(), true, false);
        Bytes("UTF-16 LE without BOM", Encoding.Unicode.GetBytes(Valid), false, false);
        Bytes("UTF-16 BE without BOM", Encoding.BigEndianUnicode.GetBytes(Valid), false, false);
        Bytes("UTF-32 LE with BOM", Encoding.UTF32.GetPreamble().Concat(Encoding.UTF32.GetBytes(Valid)).ToArray(), true, false);
        // The last letter becomes one byte that is not valid UTF-8 before the closing quote. It
        // decodes to a replacement character inside the string, so the record stays readable with
        // an altered name.
        Bytes("Latin-1 name", Encoding.Latin1.GetBytes(Valid.Replace("\"Dog\"", "\"Hund\u00e4\"")), true, true);
        Bytes("NUL padding after the record", [.. validBytes, .. new byte[1000]], false, false);
        Bytes("NUL bytes only", new byte[validBytes.Length], false, false);
        // The zero byte goes between the opening quote and the D. JSON forbids raw control
        // characters inside strings, as in the two cases that follow.
        Bytes("NUL inside a name", Insert(validBytes, Valid.IndexOf("Dog", StringComparison.Ordinal), [0]), false, false);
        Text("raw control character inside a name", Valid.Replace("\"Dog\"", "\"D\u0001og\""), false);
        Text("raw newline inside a name", Valid.Replace("\"Dog\"", "\"D\nog\""), false);
        Text("lone surrogate escape in a name", Valid.Replace("\"Dog\"", "\"\\ud800Dog\""), true);
        Text("reversed surrogate escapes in a name", Valid.Replace("\"Dog\"", "\"\\udc00\\ud800\""), true);
        Text("lone surrogate escape in a key", Valid.Replace("{\"isFirstTime\"", "{\"\\ud800\":1,\"isFirstTime\""), true);
        // The key no longer spells money, and a reader may refuse it or skip it, so both outcomes
        // are accepted.
        Text("lone surrogate escape in a known key", Valid.Replace("\"money\"", "\"mon\\udfffey\""), null);
        // The escape stands for the letter e, so a correct reader still sees the key money.
        Text("escaped key", Valid.Replace("\"money\"", "\"mon\\u0065y\""), true);
        // UTF-8 cannot carry a lone surrogate, so the file version holds the replacement character
        // while the store's text keeps the surrogate itself.
        Bytes("raw lone surrogate in a name", Utf8(Valid.Replace("\"Dog\"", "\"\uFFFDDog\"")), true, null, Valid.Replace("\"Dog\"", "\"\uD800Dog\""));
        Text("trailing whitespace", Valid + " \r\n\t", true);

        // Duplicate keys: both copies are syntactically fine, whichever wins is a value of the right kind or a default.
        foreach (var key in TopKeys.Concat(ElementKeys))
        {
            string value = ValueOf(Valid, key);
            int at = Valid.IndexOf("\"" + key + "\":", StringComparison.Ordinal);
            Text("duplicate key " + key + " before", Valid.Insert(at, "\"" + key + "\":" + value + ","), true);
            // The 3 covers the two quotes and the colon, so the copy goes right behind the first
            // value: "money":1234 becomes "money":1234,"money":1234.
            Text("duplicate key " + key + " after", Valid.Insert(at + key.Length + 3 + value.Length, ",\"" + key + "\":" + value), true);
            Text("duplicate key " + key + " of another type", Valid.Insert(at, "\"" + key + "\":{\"x\":[null]},"), true);
        }

        foreach (var key in ListKeys)
        {
            Text("empty list " + key, Replace(Valid, key, rng, "[]"), true);
            Text("list of nulls " + key, Replace(Valid, key, rng, "[null,null,null]"), true);
            Text("list of empty records " + key, Replace(Valid, key, rng, "[{},{}]"), true);
            Text("list of wrong elements " + key, Replace(Valid, key, rng, "[1,\"x\",true,[],[[]]]"), true);
        }
        foreach (var key in new[] { "valueName", "progressName" })
        {
            Text("empty string " + key, Replace(Valid, key, rng, "\"\""), true);
            Text("every " + key + " empty", ReplaceAll(Valid, key, "\"\""), true);
        }
        foreach (var key in TopKeys.Concat(ElementKeys)) Text("every " + key + " null", ReplaceAll(Valid, key, "null"), true);
        Text("empty record", "{}", true);
        Text("record of nulls", "{" + string.Join(",", TopKeys.Select(k => "\"" + k + "\":null")) + "}", true);
        foreach (var text in NotARecord) Text("not a record " + Short(text), text, false);
        foreach (var text in SyntaxSlips) Text("syntax slip " + text, text, false);

        // Keeps the promise of an exact count: a smaller one would have to cut structured cases,
        // so it fails loudly instead.
        if (list.Count > count) throw new InvalidOperationException("More structured mutations than asked for: " + list.Count);

        // The rest: random byte damage, where either outcome is fine.
        byte[] alphabet = Utf8("{}[]:,\"\\0123456789-+.eEtrufalsn \t\n");
        while (list.Count < count)
        {
            // Each mutation starts from the intact bytes and gets one to four edits, each applied
            // to the result of the one before. The Count check stops the edits once nothing is
            // left to index.
            var b = new List<byte>(validBytes);
            int ops = rng.Next(1, 5);
            var kinds = new List<string>();
            for (int k = 0; k < ops && b.Count > 0; k++)
            {
                int at = rng.Next(b.Count);
                switch (rng.Next(6))
                {
                    case 0: b.RemoveAt(at); kinds.Add("delete@" + at); break;
                    case 1: b.Insert(at, alphabet[rng.Next(alphabet.Length)]); kinds.Add("insert@" + at); break;
                    case 2: b[at] = alphabet[rng.Next(alphabet.Length)]; kinds.Add("replace@" + at); break;
                    case 3: b[at] = (byte)rng.Next(256); kinds.Add("byte@" + at); break;
                    case 4:
                        // Limited to the bytes left from the chosen position: a draw of 20 three
                        // bytes before the end copies 3. GetRange returns a separate list, so
                        // inserting it into the same buffer is fine.
                        int len = Math.Min(rng.Next(1, 40), b.Count - at);
                        b.InsertRange(rng.Next(b.Count), b.GetRange(at, len));
                        kinds.Add("copy@" + at + "+" + len);
                        break;
                    default:
                        int cut = Math.Min(rng.Next(1, 40), b.Count - at);
                        b.RemoveRange(at, cut);
                        kinds.Add("cut@" + at + "+" + cut);
                        break;
                }
            }
            // A result equal to Valid is dropped by Bytes without growing the list, and the loop
            // simply tries again.
            Bytes("random " + string.Join(" ", kinds), b.ToArray(), null, null);
        }
        return list;
    }

    /// <summary>
    /// Keeps kinds printable: a 1 followed by 400 zeros shows as 100000000000…(401).
    /// </summary>
    static string Short(string s) => s.Length > 24 ? s[..12] + "…(" + s.Length + ")" : s;

    static string Repeat(string s, int n) => new StringBuilder(s.Length * n).Insert(0, s, n).ToString();

    /// <summary>
    /// Counts from 1. The caller must keep n within the number of matches: after a miss the index
    /// is -1 and the search begins again at the front.
    /// </summary>
    static int NthIndex(string s, char c, int n)
    {
        int at = -1;
        for (int i = 0; i < n; i++) at = s.IndexOf(c, at + 1);
        return at;
    }

    /// <summary>
    /// Returns a new array and leaves the input alone, which matters because validBytes is reused
    /// throughout and is what Bytes compares against.
    /// </summary>
    static byte[] Insert(byte[] bytes, int at, byte[] insert) => [.. bytes[..at], .. insert, .. bytes[at..]];

    /// <summary>Where the value of the <paramref name="occurrence"/>-th "<paramref name="key"/>" starts and ends.</summary>
    static (int start, int end) ValueSpan(string json, string key, int occurrence)
    {
        // The quotes keep "level" from matching inside "currentLevel". The colon must follow
        // directly, so this works on compact JSON only.
        string marker = "\"" + key + "\":";
        int at = -1;
        // The occurrence counts from 0, so the loop runs once more than its number; asking for one
        // that is not there throws.
        for (int i = 0; i <= occurrence; i++)
        {
            at = json.IndexOf(marker, at + 1, StringComparison.Ordinal);
            if (at < 0) throw new ArgumentException("no " + key + " #" + occurrence);
        }
        int start = at + marker.Length, end = start;
        if (json[start] == '"')
        {
            // Ends after the next quote, without regard to escapes; the strings in Valid contain
            // none.
            end = json.IndexOf('"', start + 1) + 1;
        }
        else if (json[start] is '[' or '{')
        {
            // Both bracket kinds share one counter, and brackets inside strings would count too,
            // so names must not contain any. For [{"type":1}] the depth goes 1, 2, 1, 0 and the
            // end lies just past the last bracket.
            int depth = 0;
            do
            {
                if (json[end] is '[' or '{') depth++;
                else if (json[end] is ']' or '}') depth--;
                end++;
            } while (depth > 0);
        }
        else
        {
            while (json[end] is not (',' or '}' or ']')) end++;
        }
        return (start, end);
    }

    /// <summary>
    /// Searches for the same marker as ValueSpan, so any number below this count is one that
    /// ValueSpan can find.
    /// </summary>
    static int Occurrences(string json, string key)
    {
        int n = 0;
        for (int at = json.IndexOf("\"" + key + "\":", StringComparison.Ordinal); at >= 0; at = json.IndexOf("\"" + key + "\":", at + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Takes the first occurrence, the same one Generate finds with IndexOf when it places
    /// duplicate keys.
    /// </summary>
    static string ValueOf(string json, string key)
    {
        var (s, e) = ValueSpan(json, key, 0);
        return json[s..e];
    }

    /// <summary>The value of one occurrence of the key, chosen by the generator, replaced.</summary>
    static string Replace(string json, string key, Random rng, string value)
    {
        var (s, e) = ValueSpan(json, key, rng.Next(Occurrences(json, key)));
        return json[..s] + value + json[e..];
    }

    static string ReplaceAll(string json, string key, string value)
    {
        // From last to first, so a replacement that itself contains the key cannot shift the
        // occurrences still to be done.
        for (int i = Occurrences(json, key) - 1; i >= 0; i--)
        {
            var (s, e) = ValueSpan(json, key, i);
            json = json[..s] + value + json[e..];
        }
        return json;
    }
}
