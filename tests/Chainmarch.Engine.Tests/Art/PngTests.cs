/*
 * Encodes random pixels with PngWriter and expects PngReader to return the same bytes, in memory
 * and through a file, then checks that damaged data is refused.
 */
using Chainmarch.Engine.Art;

namespace Chainmarch.Engine.Tests.Art;

public class PngTests
{
    static byte[] Noise(int w, int h)
    {
        // The fixed seed gives the same pixels on every run, so a failure can be repeated.
        var rng = new Random(3);
        var px = new byte[w * h * 4];
        rng.NextBytes(px);
        return px;
    }

    [Fact]
    public void RoundTripsThroughEveryRowFilter()
    {
        var px = Noise(13, 10);
        // PNG has five row filters, 0 to 4, so ten rows use each twice.
        var bytes = PngWriter.Encode(13, 10, px, row => row % 5);
        var (w, h, back) = PngReader.Decode(bytes);
        Assert.Equal((13, 10), (w, h));
        Assert.Equal(px, back);
    }

    [Fact]
    public void RoundTripsThroughAFile()
    {
        var path = Path.Combine(Path.GetTempPath(), $"chainmarch-png-{Guid.NewGuid():N}.png");
        try
        {
            var px = Noise(64, 3);
            PngWriter.Write(path, 64, 3, px);
            var (w, h, back) = PngReader.Read(path);
            Assert.Equal((64, 3), (w, h));
            Assert.Equal(px, back);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void CorruptDataIsRejectedWithAClearMessage()
    {
        var bytes = PngWriter.Encode(4, 4, Noise(4, 4));
        bytes[40] ^= 0xFF; // inside the first data chunk
        var ex = Assert.Throws<InvalidDataException>(() => PngReader.Decode(bytes));
        Assert.Contains("CRC", ex.Message);
        // Twenty bytes end inside the header chunk, and sixteen zeros lack the PNG signature.
        Assert.Throws<InvalidDataException>(() => PngReader.Decode(bytes[..20]));
        Assert.Throws<InvalidDataException>(() => PngReader.Decode(new byte[16]));
    }
}
