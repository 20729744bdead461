/*
 * Checks that a start-up record is kept only while the checksum file beside it matches. One test
 * runs the whole program twice on the same data folder and damages the record in between. The
 * other calls StartupProfile.Prepare directly on small text files, covering combinations of the
 * record's and the seed's condition. Both judge what is left with Sealed.
 */
namespace Marshfowl.Desktop.Tests;

/// <summary>The start-up compilation record a run leaves in its data folder's cache, and what a damaged one does to the next start.</summary>
public class StartupProfileTests
{
    static GameProcess.Result Headless(string data) =>
        GameProcess.Run(false, "--headless", "--scene", "Marshfowl", "--seconds", "1", "--data-dir", data, "--quiet");

    /// <summary>
    /// Recomputes the checksum from the bytes on disk and compares it with the text of the seal.
    /// The existence checks come first, so a missing file gives false and not an exception.
    /// </summary>
    static bool Sealed(string record) =>
        File.Exists(record) && File.Exists(record + StartupProfile.SealSuffix)
        && File.ReadAllText(record + StartupProfile.SealSuffix).Trim() == StartupProfile.Checksum(File.ReadAllBytes(record));

    [Theory]
    [InlineData("flipped")]
    [InlineData("truncated")]
    [InlineData("unsealed")]
    public void ARunLeavesASealedRecordAndADamagedOneIsDroppedNotTrusted(string damage)
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-jitprofile");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var record = Path.Combine(data, "cache", "headless.jitprofile");
            var first = Headless(data);
            Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Output}\n{first.Errors}");
            Assert.True(Sealed(record), "the first run left no sealed record");

            var bytes = File.ReadAllBytes(record);
            switch (damage)
            {
                case "flipped":
                    // The assembly names' versions made unreadable: trusted, such a record ended the program.
                    var version = "Version="u8.ToArray();
                    // Overwrites the first byte of each version number: in "Version=10" the 1
                    // becomes 0xA2, which cannot begin a UTF-8 character. The length check keeps
                    // the write inside the array.
                    for (int at = bytes.AsSpan().IndexOf(version); at >= 0 && at + version.Length < bytes.Length;)
                    {
                        bytes[at + version.Length] = 0xA2;
                        // The search starts one past the current match, so its result is relative
                        // to that point: with at 100 and later 39, the next match is at 140.
                        int later = bytes.AsSpan(at + 1).IndexOf(version);
                        at = later < 0 ? -1 : at + 1 + later;
                    }
                    // The seal is left alone, here and in the truncated case, so it no longer
                    // matches the record.
                    File.WriteAllBytes(record, bytes);
                    break;
                case "truncated":
                    File.WriteAllBytes(record, bytes[..(bytes.Length / 2)]);
                    break;
                case "unsealed":
                    // As a run cut off after the runtime wrote its record and before the checksum.
                    File.Delete(record + StartupProfile.SealSuffix);
                    break;
            }

            var next = Headless(data);
            Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{next.Output}\n{next.Errors}");
            // Surviving the damage is not enough: the second run must also leave a new record with
            // a matching seal.
            Assert.True(Sealed(record), "the run after the damage left no sealed record");
        }
        finally { dir.Delete(true); }
    }

    public enum State { Missing, Intact, Damaged, Unsealed }

    /// <summary>
    /// Builds the state with up to two files. Unsealed writes the content alone, and Damaged keeps
    /// the content whole but gives it a wrong seal.
    /// </summary>
    static void Put(string path, State state, string content)
    {
        if (state == State.Missing) return;
        File.WriteAllText(path, content);
        if (state == State.Unsealed) return;
        var seal = StartupProfile.Checksum(System.Text.Encoding.UTF8.GetBytes(content));
        // Swaps the last character for one that surely differs: a seal ending in 0 gets 1, any
        // other ending gets 0. The length stays the same, so only a real comparison notices.
        File.WriteAllText(path + StartupProfile.SealSuffix, state == State.Damaged ? seal[..^1] + (seal[^1] == '0' ? '1' : '0') : seal);
    }

    // What a start hands the runtime: its own record while intact, else the program's seed while
    // that is intact, else nothing; a damaged record never stays.
    [Theory]
    [InlineData(State.Intact, State.Intact, "Kept", "own")]
    [InlineData(State.Damaged, State.Intact, "Seeded", "seed")]
    [InlineData(State.Missing, State.Intact, "Seeded", "seed")]
    [InlineData(State.Unsealed, State.Intact, "Seeded", "seed")]
    [InlineData(State.Missing, State.Damaged, "None", null)]
    [InlineData(State.Damaged, State.Unsealed, "None", null)]
    [InlineData(State.Unsealed, State.Missing, "None", null)]
    [InlineData(State.Intact, State.Missing, "Kept", "own")]
    public void AStartKeepsAnIntactRecordElseTakesAnIntactSeed(State record, State seed, string expected, string? left)
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-seed");
        try
        {
            var cache = Path.Combine(dir.FullName, "cache");
            Directory.CreateDirectory(cache);
            var seedPath = Path.Combine(dir.FullName, StartupProfile.SeedFileName);
            // The two contents differ, so the text left in the cache afterwards tells which file
            // it came from.
            Put(Path.Combine(cache, "window.jitprofile"), record, "own");
            Put(seedPath, seed, "seed");

            Assert.Equal(expected, StartupProfile.Prepare(cache, "window.jitprofile", seedPath).ToString());
            var path = Path.Combine(cache, "window.jitprofile");
            if (left is null) Assert.False(File.Exists(path), "a record the runtime may not trust was left");
            else
            {
                Assert.Equal(left, File.ReadAllText(path));
                // Applies to a seeded record too, which must therefore arrive in the cache with a
                // matching seal.
                Assert.True(Sealed(path));
            }
        }
        finally { dir.Delete(true); }
    }
}
