using Marshfowl.Platform.Rendering;

namespace Marshfowl.Platform.Tests.Rendering;

/// <summary>A damaged font file must read as "not a usable font", never as a crash of the reader.</summary>
public class DamagedFontTests
{
    static byte[] Bundled(string name) => File.ReadAllBytes(Path.Combine(FontSet.BundledFontsDirectory(), name));

    [Theory]
    [InlineData(FontSet.LatinFileName)]
    [InlineData(FontSet.CjkFileName)]
    public void EveryDamagedCopyIsReadOrRejectedAsInvalidData(string font)
    {
        var good = Bundled(font);
        var rng = new Random(16);
        var failures = new List<string>();
        for (int i = 0; i < 3000; i++)
        {
            var bytes = (byte[])good.Clone();
            // Damage where the offsets and counts live: the table directory and the first tables.
            int span = Math.Min(bytes.Length, i % 3 == 0 ? 512 : 8192);
            for (int k = rng.Next(1, 6); k > 0; k--) bytes[rng.Next(span)] = (byte)rng.Next(256);
            if (i % 7 == 0) bytes = bytes[..rng.Next(12, bytes.Length)];
            try { TrueTypeFont.Parse(bytes, "damaged"); }
            catch (InvalidDataException) { }
            catch (Exception e) { failures.Add($"#{i}: {e.GetType().Name}: {e.Message}"); }
        }
        Assert.True(failures.Count == 0, failures.Count + " copies crashed the reader:\n" + string.Join("\n", failures.Take(10)));
    }
}
