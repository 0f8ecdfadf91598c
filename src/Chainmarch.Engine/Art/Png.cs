/*
 * Encodes RGBA pixel buffers as PNG and decodes PNG files back to RGBA, four bytes per pixel with
 * rows from the top. The writer's path and byte-array entry points both lead to its stream
 * version, which filters each row, compresses the rows together and frames the result as chunks.
 * The reader reverses this: it gathers and checks chunks, inflates the data, undoes the row
 * filters, then widens the pixels to RGBA. Both sides share the CRC code and the Paeth predictor,
 * so a change to either affects reading and writing alike.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Chainmarch.Engine.Art;

static class Crc32
{
    static readonly uint[] Table = BuildTable();

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Each of the 8 steps shifts out one low bit and folds in the reflected CRC-32
            // polynomial when that bit was set, so Update can handle a whole byte with one lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Takes and returns the raw running value, so calls can be chained over several spans. The
    /// caller seeds it with 0xFFFFFFFF and inverts the final result.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}

/// <summary>Writes 8-bit RGBA PNGs (previews, screenshots).</summary>
public static class PngWriter
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static void Write(string path, int w, int h, byte[] rgba)
    {
        // The path is made absolute first, so a bare file name still yields a directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        Write(file, w, h, rgba);
    }

    public static byte[] Encode(int w, int h, byte[] rgba, Func<int, int>? filterForRow = null)
    {
        using var ms = new MemoryStream();
        Write(ms, w, h, rgba, filterForRow);
        return ms.ToArray();
    }

    /// <summary>filterForRow forces a filter type (0-4) per row; by default the Paeth filter, which suits flat pixel art.</summary>
    public static void Write(Stream output, int w, int h, byte[] rgba, Func<int, int>? filterForRow = null)
    {
        if (w <= 0 || h <= 0) throw new ArgumentException($"Image size {w}x{h} is empty");
        if (rgba.Length < w * h * 4) throw new ArgumentException($"Pixel buffer holds {rgba.Length} bytes, {w}x{h} RGBA needs {w * h * 4}");
        output.Write(Signature);

        // Bytes 10 to 12 stay zero: standard compression, standard filtering and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        WriteChunk(output, "IHDR", ihdr);

        int stride = w * 4;
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since that flushes its last bytes;
        // leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            for (int y = 0; y < h; y++)
            {
                int filter = filterForRow?.Invoke(y) ?? 4;
                line[0] = (byte)filter;
                var cur = rgba.AsSpan(y * stride, stride);
                // Row 0 has no row above; the y > 0 tests below keep the empty span from being
                // indexed.
                var prev = y > 0 ? rgba.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
                for (int i = 0; i < stride; i++)
                {
                    // a, b and c are the bytes to the left, above and above-left, in the same
                    // channel. Neighbours outside the image count as 0.
                    int a = i >= 4 ? cur[i - 4] : 0;
                    int b = y > 0 ? prev[i] : 0;
                    int c = i >= 4 && y > 0 ? prev[i - 4] : 0;
                    int pred = filter switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        4 => PngReader.Paeth(a, b, c),
                        _ => 0,
                    };
                    // The cast keeps the difference modulo 256, which the reader's addition
                    // undoes: 3 - 5 is stored as 254, and 254 + 5 = 259 comes back as 3.
                    line[i + 1] = (byte)(cur[i] - pred);
                }
                z.Write(line);
            }
        }
        WriteChunk(output, "IDAT", raw.ToArray());
        WriteChunk(output, "IEND", []);
    }

    /// <summary>
    /// The length field counts only the data, while the CRC covers the type and the data but not
    /// the length.
    /// </summary>
    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc32.Update(0xFFFFFFFFu, head[4..]);
        crc = Crc32.Update(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}

/// <summary>Reads non-interlaced 8-bit PNGs (grey, grey+alpha, RGB, RGBA, indexed) into RGBA.</summary>
public static class PngReader
{
    public static (int w, int h, byte[] rgba) Read(string path)
    {
        using var file = File.OpenRead(path);
        return Read(file, path);
    }

    public static (int w, int h, byte[] rgba) Decode(byte[] data) => Read(new MemoryStream(data), "<memory>");

    public static (int w, int h, byte[] rgba) Read(Stream input, string name = "<stream>")
    {
        Span<byte> sig = stackalloc byte[8];
        ReadExactly(input, sig, name);
        if (sig[0] != 137 || sig[1] != 80 || sig[2] != 78 || sig[3] != 71)
            throw new InvalidDataException($"{name}: not a PNG file");

        int w = 0, h = 0, colorType = -1;
        byte[]? palette = null, alphaTable = null;
        using var idat = new MemoryStream();
        var head = new byte[8];
        while (true)
        {
            ReadExactly(input, head, name);
            int len = BinaryPrimitives.ReadInt32BigEndian(head);
            string type = System.Text.Encoding.ASCII.GetString(head, 4, 4);
            if (len < 0) throw new InvalidDataException($"{name}: bad chunk length");
            var data = new byte[len];
            ReadExactly(input, data, name);
            var crcBytes = new byte[4];
            ReadExactly(input, crcBytes, name);
            // Covers the four type bytes, then the data, matching WriteChunk. The check comes
            // before the switch, so no chunk is interpreted until its CRC has matched.
            uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, head.AsSpan(4)), data) ^ 0xFFFFFFFFu;
            if (crc != BinaryPrimitives.ReadUInt32BigEndian(crcBytes))
                throw new InvalidDataException($"{name}: CRC mismatch in {type} chunk");
            switch (type)
            {
                case "IHDR":
                    w = BinaryPrimitives.ReadInt32BigEndian(data);
                    h = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(4));
                    int depth = data[8];
                    colorType = data[9];
                    if (depth != 8) throw new NotSupportedException($"{name}: bit depth {depth} is not supported (8 only)");
                    if (data[12] != 0) throw new NotSupportedException($"{name}: interlaced PNGs are not supported");
                    if (colorType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException($"{name}: bad colour type {colorType}");
                    // The product is taken as long so it can't wrap before the test. With at most
                    // 2^28 pixels, the largest buffer below, 5 bytes per row for a one-pixel-wide
                    // RGBA image, is 1,342,177,280 bytes and still fits an int.
                    if (w <= 0 || h <= 0 || (long)w * h > 1 << 28) throw new InvalidDataException($"{name}: bad size {w}x{h}");
                    break;
                case "PLTE": palette = data; break;
                case "tRNS": alphaTable = data; break;
                // One compressed stream may be split over several IDAT chunks, so they are joined
                // in file order and inflated only after IEND.
                case "IDAT": idat.Write(data); break;
            }
            // A break inside the switch would leave only the switch, so the loop ends here.
            if (type == "IEND") break;
        }
        if (colorType < 0) throw new InvalidDataException($"{name}: no IHDR chunk");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = w * channels;
        // Each row carries a leading filter byte: a 2-pixel RGB row has stride 6 and takes 7 bytes
        // here.
        var raw = new byte[(stride + 1) * h];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0;
            // A single Read may return fewer bytes than asked for; 0 means the stream ended before
            // all rows were filled.
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) throw new InvalidDataException($"{name}: image data ends early");
                got += n;
            }
        }

        var pixels = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var cur = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours come from pixels, not raw, because prediction needs bytes already
                // restored. Rows must therefore run top to bottom and bytes left to right.
                int a = i >= channels ? cur[i - channels] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= channels && y > 0 ? prev[i - channels] : 0;
                int pred = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{name}: bad filter {filter} on row {y}"),
                };
                cur[i] = (byte)(src[i] + pred);
            }
        }

        var rgba = new byte[w * h * 4];
        for (int p = 0; p < w * h; p++)
        {
            int o = p * 4;
            switch (colorType)
            {
                case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[p]; rgba[o + 3] = 255; break;
                case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[p * 2]; rgba[o + 3] = pixels[p * 2 + 1]; break;
                case 2: rgba[o] = pixels[p * 3]; rgba[o + 1] = pixels[p * 3 + 1]; rgba[o + 2] = pixels[p * 3 + 2]; rgba[o + 3] = 255; break;
                case 6: Buffer.BlockCopy(pixels, o, rgba, o, 4); break;
                case 3:
                    int idx = pixels[p];
                    if (palette == null || idx * 3 + 2 >= palette.Length) throw new InvalidDataException($"{name}: palette index {idx} out of range");
                    rgba[o] = palette[idx * 3]; rgba[o + 1] = palette[idx * 3 + 1]; rgba[o + 2] = palette[idx * 3 + 2];
                    // The alpha table may be shorter than the palette; entries beyond its end are
                    // opaque.
                    rgba[o + 3] = alphaTable != null && idx < alphaTable.Length ? alphaTable[idx] : (byte)255;
                    break;
            }
        }
        return (w, h, rgba);
    }

    /// <summary>
    /// Picks whichever neighbour is closest to a + b - c, with ties going to a, then b. For a = 10,
    /// b = 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    internal static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Turns a short read into InvalidDataException carrying the source name, like the reader's
    /// other format errors.
    /// </summary>
    static void ReadExactly(Stream s, Span<byte> buffer, string name)
    {
        try { s.ReadExactly(buffer); }
        catch (EndOfStreamException) { throw new InvalidDataException($"{name}: file ends early"); }
    }
}
