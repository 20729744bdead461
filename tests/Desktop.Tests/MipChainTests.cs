/*
 * Checks how a square RGBA texture is reduced to a chain of smaller levels in one byte array, the
 * given pixels first and a single texel last. The tests cover the number of levels, the averaging
 * with its rounding, textures whose smaller levels are known beforehand, and input that is
 * refused. They call MipChain directly, with no game process or window.
 */
using Marshfowl.Desktop.Rendering;

namespace Marshfowl.Desktop.Tests;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(128, 8)]
    [InlineData(256, 9)]
    [InlineData(512, 10)]
    public void ALevelHalvesDownToOneTexel(int size, int levels) => Assert.Equal(levels, MipChain.Levels(size));

    [Fact]
    public void EachTexelIsTheRoundedMeanOfTheFourUnderItLevelByLevel()
    {
        const int size = 4;
        var pixels = new byte[size * size * 4];
        var random = new Random(7);
        random.NextBytes(pixels);
        var chain = MipChain.Build(pixels, size);

        // 4×4, then 2×2, then 1×1, one after the other.
        Assert.Equal((16 + 4 + 1) * 4, chain.Length);
        Assert.Equal(pixels, chain[..(16 * 4)]);
        byte[] Level(int offset, int side) => chain[offset..(offset + side * side * 4)];
        // Offsets count bytes: the 2×2 level starts after 16 texels, at 64, and the 1×1 level
        // after 20, at 80.
        var two = Level(16 * 4, 2);
        var one = Level(20 * 4, 1);
        static byte Mean(byte[] level, int side, int x, int y, int c)
        {
            int At(int px, int py) => level[(py * side + px) * 4 + c];
            // Adding 2 before the division rounds to the nearest value: a sum of 6 gives 8 / 4 =
            // 2, where plain division would give 1.
            return (byte)((At(2 * x, 2 * y) + At(2 * x + 1, 2 * y) + At(2 * x, 2 * y + 1) + At(2 * x + 1, 2 * y + 1) + 2) / 4);
        }
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                for (int c = 0; c < 4; c++)
                    Assert.Equal(Mean(pixels, 4, x, y, c), two[(y * 2 + x) * 4 + c]);
        // The last level is averaged from the already rounded 2×2 level, which can differ from the
        // mean of all 16 texels.
        for (int c = 0; c < 4; c++) Assert.Equal(Mean(two, 2, 0, 0, c), one[c]);
    }

    [Fact]
    public void AFlatTextureStaysFlatAndAFineCheckerTurnsGrey()
    {
        var flat = Enumerable.Repeat(new byte[] { 10, 200, 33, 255 }, 64 * 64).SelectMany(t => t).ToArray();
        var flatChain = MipChain.Build(flat, 64);
        for (int i = 0; i < flatChain.Length; i++) Assert.Equal(flat[i % 4], flatChain[i]);

        // Black and white texels in turn: every smaller level is the same mid grey (the half rounds up).
        var checker = new byte[8 * 8 * 4];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                for (int c = 0; c < 4; c++) checker[(y * 8 + x) * 4 + c] = (byte)((x + y) % 2 == 0 ? 0 : 255);
        var chain = MipChain.Build(checker, 8);
        // Each 2×2 block holds two 0s and two 255s: (510 + 2) / 4 = 128.
        Assert.All(chain[(64 * 4)..], b => Assert.Equal(128, b));
    }

    [Theory]
    [InlineData(3, 3 * 3 * 4)]    // not a power of two
    [InlineData(4, 4 * 4 * 3)]    // not RGBA
    [InlineData(0, 0)]
    public void OddSizesAndShortPixelsAreRefused(int size, int bytes) =>
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[bytes], size));
}
