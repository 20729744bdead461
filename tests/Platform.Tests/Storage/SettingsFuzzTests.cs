/*
 * Damages a sound settings file at random, 1500 times for each format, and checks the readers and
 * the write-back after each mutation. A case loads the host's view, saves a fixed set of player
 * settings, and then looks at the new file, any copy kept aside and a second save. Problems are
 * gathered in a list and not asserted at once, so one run reports many of them. The sequence is
 * repeatable because one generator with a fixed seed drives it.
 */
using System.Text;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Storage;
using Xunit.Abstractions;

namespace Marshfowl.Platform.Tests.Storage;

/// <summary>
/// The settings file damaged the ways an editor, a disk or a hostile player damage it: neither
/// reader throws, the write-back always leaves a file that reads back whole, and what the write-back
/// does not carry over is kept byte for byte beside it.
/// </summary>
public sealed class SettingsFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Each format starts its own generator from this seed. The cases draw from it in turn, so
    /// reaching case #n again means running the ones before it too.
    /// </summary>
    const int Seed = 33;
    const int CasesPerKind = 1500;

    readonly string dir = Directory.CreateTempSubdirectory("marshfowl-settingsfuzz-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    const string Ini = "# mine\nchannel = OPPO\nvideo_seconds = 2\nmaster_volume = 0.5\n[window]\nwindow_width = 1024\nlanguage = en\nip_location_base = http://127.0.0.1:9/\n";
    const string Json = "{\n  \"channel\": \"HUAWEI\",\n  \"notice_seconds\": 1.5,\n  \"muted\": true,\n  \"Sensitivity\": 2,\n  \"extra\": {\"a\": [1, 2]},\n  \"language\": \"zh\"\n}\n";

    /// <summary>
    /// Fragments to splice in: syntax of both formats, escapes for lone surrogates, a byte order
    /// mark, and whole entries that can repeat a key. The surrogates are spelled as JSON escapes,
    /// because encoding real ones to UTF-8 would replace them.
    /// </summary>
    static readonly string[] Pieces =
        ["\"", "\\", "\\u", "\\ud800", "\\udc00", "{", "}", "[", "]", ",", ":", "=", "\n", "\r\n", "#", ";", "\u0000", "\uFEFF", "é", "深",
         "\"channel\":\"VIVO\",", "\"master_volume\":0.7,", "master_volume = 0.9\n", "channel = XIAOMI\n", "true", "null", "1e400", "-0"];

    static byte[] Mutate(byte[] original, Random rng)
    {
        var b = new List<byte>(original);
        // Makes one to three changes. The count check ends the loop once a truncation at position
        // 0 has emptied the list, where indexing would throw.
        for (int k = rng.Next(1, 4); k > 0 && b.Count > 0; k--)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(6))
            {
                // Flips a single bit, so the byte always changes; the next case may happen to draw
                // the value already there.
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b[at] = (byte)rng.Next(256); break;
                case 2: b.RemoveRange(at, b.Count - at); break;
                case 3: b.InsertRange(at, Encoding.UTF8.GetBytes(Pieces[rng.Next(Pieces.Length)])); break;
                case 4: b.InsertRange(at, [(byte)rng.Next(0x80, 0x100)]); break; // a byte that is no UTF-8 on its own
                default:
                    // Copies up to 29 bytes to another place, clipped at the end: with 100 bytes
                    // and a start at 95, at most 5 are taken. GetRange makes a copy, so inserting
                    // inside the same stretch is fine.
                    int length = Math.Min(rng.Next(1, 30), b.Count - at);
                    b.InsertRange(rng.Next(b.Count), b.GetRange(at, length));
                    break;
            }
        }
        return [.. b];
    }

    static readonly UserSettings Chosen = new() { MasterVolume = 0.25f, EffectsVolume = 0.75f, Muted = true, Sensitivity = 1.5f, Language = "en", WindowX = 5, WindowHeight = 700 };

    [Theory]
    [InlineData(HostSettings.IniFileName)]
    [InlineData(HostSettings.JsonFileName)]
    public void NoDamageStopsAReaderOrTheWriteBackAndNothingIsLost(string name)
    {
        var path = Path.Combine(dir, name);
        var original = Encoding.UTF8.GetBytes(name == HostSettings.IniFileName ? Ini : Json);
        var rng = new Random(Seed);
        var failures = new List<string>();
        int keptAside = 0;
        using var quiet = Log.Capture(); // the readers' warnings are expected; only what they do is judged
        for (int i = 0; i < CasesPerKind; i++)
        {
            // Clears the previous case's files, or an old damaged copy would be taken for this
            // case's.
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            var bytes = Mutate(original, rng);
            File.WriteAllBytes(path, bytes);
            try
            {
                // Must be read before Save, as it is the baseline for the comparison after a
                // carry-over.
                var hostBefore = HostSettings.LoadFrom(dir);
                UserSettings.Load(dir, out _);
                Chosen.Save(dir);

                var written = DataFile.Read(path, DataFile.SettingsBound);
                if (!written.IsRead) { failures.Add($"#{i}: the written file {written.Problem}"); continue; }
                if (UserSettings.Load(dir, out bool damaged) != Chosen || damaged) { failures.Add($"#{i}: the written settings do not read back"); continue; }
                var aside = path + SettingsFile.DamagedSuffix;
                // A kept copy must equal the mutated bytes. Only without one must the host's
                // settings be unchanged, since a file put aside may have lost some of them.
                if (File.Exists(aside))
                {
                    keptAside++;
                    if (!File.ReadAllBytes(aside).AsSpan().SequenceEqual(bytes)) failures.Add($"#{i}: the kept copy is not the file as it was");
                }
                // Carried over: the host reads what it read before, and so would the next start.
                else if (HostSettings.LoadFrom(dir) != hostBefore) failures.Add($"#{i}: the write-back changed the host's settings");
                // Saving the same settings again has to be a fixed point, or the file would drift
                // with each save.
                var once = File.ReadAllBytes(path);
                Chosen.Save(dir);
                if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(once)) failures.Add($"#{i}: a second write-back of the same settings changed the file");
            }
            catch (Exception e)
            {
                // An exception counts as one failed case and the loop goes on.
                failures.Add($"#{i}: {e.GetType().Name}: {e.Message}");
            }
        }
        output.WriteLine($"{CasesPerKind} damaged {name} files: {keptAside} kept aside as .damaged, {CasesPerKind - keptAside} carried over, {failures.Count} failures.");
        Assert.True(failures.Count == 0, failures.Count + " failures:\n" + string.Join("\n", failures.Take(20)));
        // Guards the test itself: if all cases went one way, the other branch would have passed
        // unchecked.
        Assert.InRange(keptAside, 1, CasesPerKind - 1); // both ways were taken
    }
}
