/*
 * Tests StartupProfile.Check, which gives null for a record fit for use and otherwise a text with
 * the reason. One real game run supplies the record, which the tests share and copy before they
 * change it. Parse takes the good bytes apart into assembly entries and the smaller entries behind
 * them, and the tests use those offsets to damage a chosen field or to judge a random hit. The
 * refusal tests compare part of the reason, so a record turned down for another cause still fails
 * them.
 */
using System.Buffers.Binary;
using System.Text;

namespace Marshfowl.Desktop.Tests;

/// <summary>The check a start-up record must pass before the runtime may read it, against records this build really writes.</summary>
public class StartupRecordCheckTests
{
    /// <summary>
    /// The game runs when the first test asks for the value, and later tests get the same array, so
    /// none of them may write to it. A failed run is remembered too: the exception is kept and
    /// thrown again to each test that asks.
    /// </summary>
    static readonly Lazy<byte[]> Recorded = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-record");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var r = GameProcess.Run(false, "--headless", "--scene", "Marshfowl", "--seconds", "1", "--data-dir", data, "--quiet");
            Assert.True(r.ExitCode == 0, r.Errors);
            return File.ReadAllBytes(Path.Combine(data, "cache", "headless.jitprofile"));
        }
        finally { dir.Delete(true); }
    });

    /// <summary>A record as the runtime wrote it, taken apart into its entries.</summary>
    sealed record Layout(int Modules, List<(int at, string name, int length)> ModuleEntries, List<(int at, int kind, int size)> Entries);

    /// <summary>
    /// Walks the record without checks of its own, so it must be given undamaged bytes; a wrong
    /// length would lead it astray or make it throw. The header is 64 bytes with the number of
    /// assemblies at offset 12. An assembly entry holds its length in the low 24 bits of its first
    /// word, the length of its name at 38 and the name from 44.
    /// </summary>
    static Layout Parse(byte[] b)
    {
        int modules = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(12));
        var list = new List<(int, string, int)>();
        int at = 64;
        for (int i = 0; i < modules; i++)
        {
            int length = (int)(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at)) & 0xFFFFFF);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 38));
            list.Add((at, Encoding.ASCII.GetString(b, at + 44, nameLength), length));
            at += length;
        }
        var entries = new List<(int, int, int)>();
        while (at < b.Length)
        {
            int kind = b[at + 3];
            // Other kinds hold a 2-byte length and a signature behind the 4-byte head, padded
            // together to a multiple of four. A signature of 6 bytes gives (2 + 6 + 3) & ~3 = 8
            // and a size of 12; one of 7 gives 12 and a size of 16.
            int size = kind switch
            {
                3 => 4,
                4 => 8,
                _ => 4 + ((2 + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 4)) + 3) & ~3),
            };
            entries.Add((at, kind, size));
            at += size;
        }
        return new(modules, list, entries);
    }

    [Fact]
    public void WhatTheRuntimeWritesPassesAndTheSha1OfTheTokensIsRight()
    {
        var record = Recorded.Value;
        Assert.Null(StartupProfile.Check(record));
        var layout = Parse(record);
        Assert.Contains(layout.ModuleEntries, m => m.name == "System.Private.CoreLib");
        Assert.Contains(layout.Entries, e => e.kind == 5); // generic methods, with their signatures
        // The token of a full name comes from a SHA-1 of its key: the reader's own agrees with the library's.
        var rng = new Random(33);
        // The lengths sit around the edges of SHA-1's 64-byte blocks. With 55 bytes the end mark
        // and the 8-byte length just fit (55 + 1 + 8 = 64), while 56 needs a second block for the
        // padding.
        foreach (int n in new[] { 0, 1, 55, 56, 63, 64, 65, 160, 1000 })
        {
            var data = new byte[n];
            rng.NextBytes(data);
            Assert.Equal(System.Security.Cryptography.SHA1.HashData(data), Sha1.Hash(data));
        }
    }

    [Fact]
    public void TheEmptyRecordASingleFileBuildWritesIsHarmlessButNotOneThatClaimsEntries()
    {
        // The slice is a new array, so clearing bytes 12 to 23 leaves the shared record alone.
        // Those bytes hold the number of assemblies, the number of methods at 16 and the word at
        // 20.
        var empty = Recorded.Value[..64];
        for (int at = 12; at < 24; at++) empty[at] = 0;
        Assert.Null(StartupProfile.Check(empty)); // no warning at every start of the players' build
        var claims = (byte[])empty.Clone();
        // Counts are little-endian, so a 1 in the lowest byte makes the count 1 while the record
        // still ends at its header.
        claims[16] = 1; // one method, and none there
        Assert.NotNull(StartupProfile.Check(claims));
    }

    static void Put32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);

    /// <summary>
    /// Equal lengths keep each offset and length field valid, so the changed text is the one thing
    /// wrong. A text that is not found fails at once with its own name as the message.
    /// </summary>
    static void ReplaceText(byte[] b, string from, string to)
    {
        Assert.Equal(from.Length, to.Length);
        int at = b.AsSpan().IndexOf(Encoding.ASCII.GetBytes(from));
        Assert.True(at >= 0, from);
        Encoding.ASCII.GetBytes(to).CopyTo(b, at);
    }

    // Damage of every kind that stopped a start once the runtime had the record: each one is
    // caught here, with its reason, before the runtime sees it.
    [Theory]
    [InlineData("a culture", "Culture=xeutral, PublicKeyToken=null', which is not this program's Marshfowl")]
    [InlineData("a key token", "which is not this program's System.Text.Json")]
    [InlineData("a version in a full name", "which is not this program's System.Private.CoreLib")]
    [InlineData("a version number", "another version of Marshfowl")]
    [InlineData("a module id", "another build of")]
    [InlineData("an assembly the program lacks", "which this program does not have")]
    [InlineData("a name that is not text", "not plain text")]
    [InlineData("an assembly entry's length", "not laid out as the runtime writes it")]
    [InlineData("the format version", "its header is not one this runtime writes")]
    [InlineData("the method count", "its counts do not match")]
    [InlineData("a method beyond its table", "names a method")]
    [InlineData("an entry naming a missing assembly", "names assembly")]
    [InlineData("signature flags", "flags")]
    [InlineData("a signature cut short", "an entry at")]
    [InlineData("a signature overwritten", "signature")]
    [InlineData("an unknown entry", "of no kind")]
    [InlineData("bytes after the last entry", "ends inside an entry")]
    [InlineData("truncated in the header", "shorter than its header")]
    public void DamageThatOnceStoppedTheStartIsRefusedBeforeTheRuntimeSeesIt(string damage, string reason)
    {
        var b = (byte[])Recorded.Value.Clone();
        // Parsed before the damage is done, since Parse relies on sound lengths.
        var layout = Parse(b);
        // A size of 16 means a signature of at least 7 bytes. That leaves room for the eight bytes
        // overwritten at offsets 7 to 14, and makes a length cut to 3 end the entry too early.
        var generic = layout.Entries.First(e => e.kind == 5 && e.size >= 16);
        var method = layout.Entries.First(e => e.kind == 4);
        var coreLib = layout.ModuleEntries.Single(m => m.name == "System.Private.CoreLib");
        var own = layout.ModuleEntries.Single(m => m.name == "Marshfowl");
        switch (damage)
        {
            case "a culture":
            {
                // The game's own full name, whatever its version.
                int at = b.AsSpan().IndexOf("Marshfowl, Version="u8);
                // The second search starts at the game's name, otherwise it would find the first
                // culture in the record, which may belong to another assembly.
                at += b.AsSpan(at).IndexOf("Culture=neutral"u8);
                b[at + "Culture=".Length] = (byte)'x';
                break;
            }
            case "a key token": ReplaceText(b, "System.Text.Json, Version=10.0.0.0, Culture=neutral, PublicKeyToken=cc7b13ffcd2ddd51", "System.Text.Json, Version=10.0.0.0, Culture=neutral, PublicKeyToken=cc7b13ffcd2ddd52"); break;
            case "a version in a full name": ReplaceText(b, "System.Private.CoreLib, Version=10.0.0.0", "System.Private.CoreLib, Version=19.0.0.0"); break;
            case "a version number": b[own.at + 4] ^= 0x02; break;
            case "a module id": b[coreLib.at + 20] ^= 0x10; break;
            // The name stands both in a full name and in the assembly's own entry, where 44 + 8 is
            // its ninth and last letter. Changing both keeps them in agreement, so the unknown
            // name is what remains to be refused.
            case "an assembly the program lacks": ReplaceText(b, "Marshfowl, Version", "Marshfowk, Version"); b[own.at + 44 + 8] = (byte)'k'; break;
            case "a name that is not text": b[own.at + 45] = 0xA2; break;
            // Four bytes more make the next entry start in the wrong place, though no other byte
            // has changed.
            case "an assembly entry's length": Put32(b, own.at, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(own.at)) + 4); break;
            case "the format version": Put32(b, 4, 101); break;
            case "the method count": Put32(b, 16, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(16)) + 1); break;
            // The high byte 06 still marks a method token, but its row number, 0xFFFFF0, lies far
            // beyond the methods of an assembly here.
            case "a method beyond its table": Put32(b, method.at + 4, 0x06FFFFF0); break;
            // The two low bytes are the assembly's index, lowest first, so this entry now points
            // to number 255.
            case "an entry naming a missing assembly": b[method.at] = 0xFF; b[method.at + 1] = 0x00; break;
            case "signature flags": b[generic.at + 6] |= 0x80; break; // the "switch context" flag, as a flipped bit makes it
            // A length of 3 gives a size of 12 where the entry has 16 or more, so the next entry
            // would be read from the middle of this signature.
            case "a signature cut short": BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(generic.at + 4), 3); break;
            case "a signature overwritten":
                // Starts one byte behind the flags at offset 6, so the flags stay good and the
                // content after them is what fails. The values run 0x9D, 0xB8 and so on.
                for (int i = 0; i < 8; i++) b[generic.at + 7 + i] = (byte)(0x9D ^ i * 37);
                break;
            case "an unknown entry": b[method.at + 3] = 0x09; break;
            case "bytes after the last entry": b = [.. b, 0x01]; break;
            case "truncated in the header": b = b[..40]; break;
        }
        var problem = StartupProfile.Check(b);
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void NoRandomDamageGetsThroughUnlessItLeavesTheRecordAsTheRuntimeWouldWriteIt()
    {
        var good = Recorded.Value;
        var rng = new Random(2026);
        int refused = 0, passed = 0;
        var layout = Parse(good);
        // The end of the last assembly entry, where the smaller entries begin.
        int body = layout.ModuleEntries[^1].at + layout.ModuleEntries[^1].length;
        for (int i = 0; i < 3000; i++)
        {
            var b = (byte[])good.Clone();
            // Even rounds hit anywhere behind the header and odd rounds hit the entries after the
            // assemblies, so both regions get at least half of the rounds' attention in turn.
            int at = rng.Next(i % 2 == 0 ? 64 : body, b.Length);
            b[at] ^= (byte)(1 << rng.Next(8));
            if (StartupProfile.Check(b) is not null) { refused++; continue; }
            passed++;
            // What passes names only what exists (an entry that still points into the tables), or
            // is what the runtime only counts or tunes by: the header's time stamp and tallies, an
            // assembly's number of methods, the one flag bit of its version, how far it was loaded.
            var module = layout.ModuleEntries.FirstOrDefault(m => at >= m.at && at < m.at + m.length);
            // A hit behind the assembly entries finds no module, and the default tuple's name is
            // null, hence the test for it. Offset 12 is judged by the good value and offset 36 by
            // the damaged one: a flip from 2 to 3 there may pass, but one from 2 to 130 may not.
            bool counted = at is >= 8 and < 12 or >= 24 and < 64 ||
                           module.name is not null && (at - module.at is 32 or 33 || at == module.at + 12 && good[at] <= 1 || at == module.at + 36 && b[at] <= 8);
            Assert.True(at >= body || counted, $"a flipped bit at {at} passed");
        }
        // Keeps the test from being satisfied by a Check that accepts nearly everything.
        Assert.True(refused > passed, $"{refused} refused, {passed} passed");
    }
}
