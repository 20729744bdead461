/*
 * Plays the real game in child processes on temporary data folders to show that a bad start-up
 * record cannot stop a start. Beside each record lies a seal, a side file with the record's
 * checksum. The common path is a first run that writes a good record, damage to the record, its
 * seal or its trial mark, and a further run that must exit with 0 and leave a sealed record.
 * Damage in the first class breaks or removes the seal, while the second also seals damaged bytes
 * again or puts pipes, links and folders in place. Two tests call StartupProfile.Prepare directly,
 * with short texts as records.
 */
namespace Marshfowl.Desktop.Tests;

/// <summary>The start-up compilation record a run leaves in its data folder's cache, and what a damaged one does to the next start.</summary>
public class StartupProfileTests
{
    /// <summary>
    /// The record is kept beneath the given data folder, so two runs with the same folder share one
    /// record, and the second run meets whatever the test did to it in between.
    /// </summary>
    static GameProcess.Result Headless(string data) =>
        GameProcess.Run(false, "--headless", "--scene", "Marshfowl", "--seconds", "1", "--data-dir", data, "--quiet");

    /// <summary>
    /// The checksum is recomputed from the record's present bytes, so an old seal beside a changed
    /// record gives false. Both files are looked for first because reading a missing one would
    /// throw instead of giving false.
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
                    // Spoils the first byte after each "Version=". The search resumes in a slice
                    // that starts at at + 1, so its result is relative and at + 1 is added back: a
                    // hit at 10 in the slice after position 100 lies at 111. The bound in the
                    // condition keeps the write inside the array when the text stands at the very
                    // end.
                    for (int at = bytes.AsSpan().IndexOf(version); at >= 0 && at + version.Length < bytes.Length;)
                    {
                        bytes[at + version.Length] = 0xA2;
                        int later = bytes.AsSpan(at + 1).IndexOf(version);
                        at = later < 0 ? -1 : at + 1 + later;
                    }
                    File.WriteAllBytes(record, bytes);
                    break;
                case "truncated":
                    // The seal still holds the checksum of the full length, so record and seal
                    // disagree although the bytes that remain are unharmed.
                    File.WriteAllBytes(record, bytes[..(bytes.Length / 2)]);
                    break;
                case "unsealed":
                    // As a run cut off after the runtime wrote its record and before the checksum.
                    File.Delete(record + StartupProfile.SealSuffix);
                    break;
            }

            // This run has to notice the damage, play on without the record and write a fresh one.
            // An exit code of 0 alone would not show the last step, hence the second look at the
            // seal.
            var next = Headless(data);
            Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{next.Output}\n{next.Errors}");
            Assert.True(Sealed(record), "the run after the damage left no sealed record");
        }
        finally { dir.Delete(true); }
    }

    public enum State { Missing, Intact, Damaged, Unsealed }

    /// <summary>
    /// Leaves a record or seed in one of the four states: Missing writes neither file, Unsealed
    /// writes the content alone, and Intact and Damaged write both and differ in the seal. The
    /// checksum is taken over UTF-8 bytes because that is how WriteAllText stores the content.
    /// </summary>
    static void Put(string path, State state, string content)
    {
        if (state == State.Missing) return;
        File.WriteAllText(path, content);
        if (state == State.Unsealed) return;
        var seal = StartupProfile.Checksum(System.Text.Encoding.UTF8.GetBytes(content));
        // A damaged seal keeps its length and differs in its last character: one ending in 7 ends
        // in 0 instead, and one ending in 0 ends in 1, so the result can never equal the true
        // seal.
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
            Put(Path.Combine(cache, "window.jitprofile"), record, "own");
            Put(seedPath, seed, "seed");

            // The contents "own" and "seed" are far shorter than a record's header, yet Kept and
            // Seeded are expected, so in these cases the outcome rests on which files exist and
            // whether their seals match, not on the layout of the bytes.
            Assert.Equal(expected, StartupProfile.Prepare(cache, "window.jitprofile", seedPath).ToString());
            var path = Path.Combine(cache, "window.jitprofile");
            if (left is null) Assert.False(File.Exists(path), "a record the runtime may not trust was left");
            else
            {
                // The content tells which file won, as both were written under different texts. A
                // seed that is taken must arrive with a matching seal, or the next start would
                // treat it as unsealed.
                Assert.Equal(left, File.ReadAllText(path));
                Assert.True(Sealed(path));
            }
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>A start-up record that is no regular file, is too large, or was damaged and sealed again: every start still plays, without it.</summary>
public class DamagedStartupRecordTests
{
    static GameProcess.Result Headless(string data) =>
        GameProcess.Run(false, "--headless", "--scene", "Marshfowl", "--seconds", "1", "--data-dir", data, "--quiet");

    /// <summary>
    /// Makes the checksum agree with whatever bytes the record now has, so that damage gets past
    /// the seal and has to be caught by something else.
    /// </summary>
    static void Seal(string record) =>
        File.WriteAllText(record + StartupProfile.SealSuffix, StartupProfile.Checksum(File.ReadAllBytes(record)));

    /// <summary>
    /// Opening a pipe for reading waits until someone opens it for writing, so a start that simply
    /// read this record would hang rather than fail.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// The order matters: a record that is still a link is turned down before its bytes are read,
    /// because reading /dev/zero to its end would not finish. After that the seal must match, and
    /// Check must find no problem in the content, which is stricter than a matching seal.
    /// </summary>
    static bool SealedAndSound(string record) =>
        new FileInfo(record).LinkTarget is null && File.Exists(record + StartupProfile.SealSuffix) &&
        File.ReadAllText(record + StartupProfile.SealSuffix).Trim() == StartupProfile.Checksum(File.ReadAllBytes(record)) &&
        StartupProfile.Check(File.ReadAllBytes(record)) is null;

    /// <summary>The record's bytes with one kind of damage, or null where the damage is done to the files instead.</summary>
    static byte[]? Damage(byte[] good, string kind, Random rng)
    {
        // The good bytes are shared by many cases, among them the 32 random ones, so the damage
        // goes into a copy.
        var b = (byte[])good.Clone();
        // Overwrites the first occurrence in place; from and to have equal lengths in the calls
        // below, so nothing behind them moves. When the text is absent the index is -1 and CopyTo
        // throws, which fails the test instead of letting it run on undamaged bytes.
        void Replace(string from, string to)
        {
            int at = b.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(from));
            System.Text.Encoding.ASCII.GetBytes(to).CopyTo(b, at);
        }
        switch (kind)
        {
            case "a culture that does not exist": Replace("Culture=neutral", "Culture=xeutral"); return b;
            // "PublicKeyToken=" takes 15 characters, so offset 29 is the fifteenth of the token's
            // 16 digits. The byte 0xA2 is no hexadecimal digit and not ASCII.
            case "an assembly name that does not parse": b[b.AsSpan().IndexOf("PublicKeyToken=cc7b13ffcd2ddd51"u8) + 29] = 0xA2; return b;
            case "a version no file has": Replace("System.Memory, Version=10.0.0.0", "System.Memory, Version=10.0.0.9"); return b;
            case "a signature flag flipped":
            {
                // The first generic method's signature, where a flipped bit made the runtime read past it.
                int at = 64;
                // The assembly entries start behind the 64-byte header; their count stands at
                // offset 12 and the low 24 bits of each entry's first word give its length. The
                // next loop steps over the smaller entries, 8 bytes for kind 4 and 4 bytes
                // otherwise, until it meets kind 5.
                for (uint m = BitConverter.ToUInt32(b, 12); m > 0; m--) at += (int)(BitConverter.ToUInt32(b, at) & 0xFFFFFF);
                while (b[at + 3] != 5) at += b[at + 3] == 4 ? 8 : 4;
                // An entry of kind 5 has a 4-byte head and a 2-byte length, so offset 6 is the
                // first byte of the signature.
                b[at + 6] |= 0x80;
                return b;
            }
            case "random":
                switch (rng.Next(4))
                {
                    // The four choices flip one bit, set one byte, cut the record or overwrite 16
                    // bytes. A set byte may draw the value it already had, so a random case can
                    // turn out undamaged; the test that uses them asks for a working start, not
                    // for a refusal.
                    case 0: b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8)); break;
                    case 1: b[rng.Next(b.Length)] = (byte)rng.Next(256); break;
                    // The upper bound of Next is exclusive, so the result is at least one byte
                    // shorter and may be empty.
                    case 2: b = b[..rng.Next(b.Length)]; break;
                    default:
                        // The start is at most Length - 17, which keeps all 16 bytes inside the
                        // record.
                        int run = rng.Next(b.Length - 16);
                        for (int i = 0; i < 16; i++) b[run + i] = (byte)rng.Next(256);
                        break;
                }
                return b;
            default: return null;
        }
    }

    [Theory]
    [InlineData("a culture that does not exist")]
    [InlineData("an assembly name that does not parse")]
    [InlineData("a version no file has")]
    [InlineData("a signature flag flipped")]
    [InlineData("a record that is a pipe")]
    [InlineData("a record linked to /dev/zero")]
    [InlineData("a seal linked to /dev/zero")]
    [InlineData("a seal of 1.2 GiB")]
    [InlineData("a record that is a folder")]
    [InlineData("a record on trial when the last start ended")]
    public void EveryStartPlaysAndTheRecordIsReplacedBySoundOne(string damage)
    {
        // The faults need mkfifo and /dev/zero. On other systems the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("marshfowl-badrecord");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var record = Path.Combine(data, "cache", "headless.jitprofile");
            var first = Headless(data);
            Assert.True(first.ExitCode == 0, first.Errors);
            var good = File.ReadAllBytes(record);
            // A null result sends the case to the switch below, which changes the files
            // themselves. The kinds named in this theory draw nothing from the random source, so
            // its seed has no effect here.
            if (Damage(good, damage, new Random(1)) is { } bytes)
            {
                File.WriteAllBytes(record, bytes);
                Seal(record); // sealed again: only the check of what it names can tell
                // Proves that the damage is real before the game runs; a change that Check
                // accepted would make the starts below prove nothing.
                Assert.NotNull(StartupProfile.Check(bytes));
            }
            else
            {
                switch (damage)
                {
                    case "a record that is a pipe": File.Delete(record); MakeFifo(record); break;
                    case "a record linked to /dev/zero": File.Delete(record); File.CreateSymbolicLink(record, "/dev/zero"); break;
                    case "a seal linked to /dev/zero": File.Delete(record + StartupProfile.SealSuffix); File.CreateSymbolicLink(record + StartupProfile.SealSuffix, "/dev/zero"); break;
                    case "a seal of 1.2 GiB":
                        // SetLength gives the file its size without writing that much content. A
                        // start that read the seal whole would have to take in over a gibibyte.
                        using (var fs = new FileStream(record + StartupProfile.SealSuffix, FileMode.Create)) fs.SetLength(1288490189L);
                        break;
                    // The inner folder keeps the record's folder from being empty, so a delete
                    // that is not recursive would fail on it.
                    case "a record that is a folder": File.Delete(record); Directory.CreateDirectory(Path.Combine(record, "inside")); break;
                    // Record and seal are both intact here. The leftover mark alone must make the
                    // start drop the record, as the warning checked below shows.
                    case "a record on trial when the last start ended": File.WriteAllText(record + StartupProfile.TrialSuffix, "Kept"); break;
                }
            }

            // The first start meets the damage and the second meets what the first left, so a
            // repair that lasts a single start would be caught.
            for (int start = 0; start < 2; start++)
            {
                var r = Headless(data);
                Assert.True(r.ExitCode == 0, $"start {start}: exit {r.ExitCode}\n{r.Errors}");
                Assert.DoesNotContain("Unhandled exception", r.Errors);
                Assert.True(SealedAndSound(record), $"start {start} left no sound record");
                Assert.False(File.Exists(record + StartupProfile.TrialSuffix), "the trial mark outlived the start");
                if (start == 0) Assert.Contains(record, r.Errors); // the warning names the record it deleted
            }
            Assert.True(File.Exists("/dev/zero")); // a link is deleted, never what it points to
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void RandomDamageWithARecomputedSealNeverStopsAStart()
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-fuzzrecord");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var first = Headless(data);
            Assert.True(first.ExitCode == 0, first.Errors);
            var good = File.ReadAllBytes(Path.Combine(data, "cache", "headless.jitprofile"));
            var rng = new Random(359);
            // The cases are drawn in order before the parallel part: Random must not be shared
            // between threads, and a fixed order lets a failing case number be reproduced from the
            // seed and the same good record.
            var cases = Enumerable.Range(0, 32).Select(i => Damage(good, "random", rng)!).ToList();
            var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
            Parallel.For(0, cases.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
            {
                // A folder for each case keeps the parallel runs away from one another's record
                // and lock.
                var own = Path.Combine(dir.FullName, "case" + i);
                var record = Path.Combine(own, "cache", "headless.jitprofile");
                Directory.CreateDirectory(Path.GetDirectoryName(record)!);
                File.WriteAllBytes(record, cases[i]);
                Seal(record);
                var r = Headless(own);
                // Failures are collected, not asserted on the spot, so the final message lists the
                // bad cases together.
                if (r.ExitCode != 0) failures.Add($"case {i}: exit {r.ExitCode}: {r.Errors.Split('\n')[0]}");
                else if (!SealedAndSound(record)) failures.Add($"case {i}: no sound record after the start");
            });
            Assert.True(failures.IsEmpty, string.Join("\n", failures));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The mark's text says where the record on trial came from. "Kept" blames the run's own
    /// record, so the seed may still replace it; "Seeded" blames the seed, so nothing is left to
    /// take.
    /// </summary>
    [Theory]
    [InlineData("Kept", "Seeded")]
    [InlineData("Seeded", "None")]
    public void ARecordStillOnTrialIsDeletedUnreadAndAFailedSeedIsNotTakenAgain(string onTrial, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-trial");
        try
        {
            var cache = Path.Combine(dir.FullName, "cache");
            Directory.CreateDirectory(cache);
            var record = Path.Combine(cache, "window.jitprofile");
            var seed = Path.Combine(dir.FullName, StartupProfile.SeedFileName);
            // Both files are properly sealed. Without the mark this same state gives "Kept", so a
            // different result can come from the mark alone.
            foreach (var (path, text) in new[] { (record, "own"), (seed, "seed") })
            {
                File.WriteAllText(path, text);
                Seal(path);
            }
            File.WriteAllText(record + StartupProfile.TrialSuffix, onTrial);
            Assert.Equal(expected, StartupProfile.Prepare(cache, "window.jitprofile", seed).ToString());
            // Prepare uses up the mark and sets no new one, even when it has just taken the seed.
            Assert.False(File.Exists(record + StartupProfile.TrialSuffix));
            if (expected == "None") Assert.False(File.Exists(record));
            else Assert.Equal("seed", File.ReadAllText(record));
        }
        finally { dir.Delete(true); }
    }
}
