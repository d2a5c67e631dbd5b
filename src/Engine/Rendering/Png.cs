/*
 * Converts between Texture2D pixels and PNG bytes. Encode turns the rows over, filters and
 * deflates them, and frames the result with WriteChunk. Decode walks the chunks, checks each
 * against Crc, inflates the joined image data, has Unfilter restore the samples in place and then
 * fills a texture. Both directions share one raw layout: every row is a filter byte followed by
 * its samples. The only state is the checksum table, built once and read from then on.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Reads and writes PNG images of <see cref="Texture2D"/>s: 8-bit RGBA out; 8-bit grey, grey-alpha, RGB, RGBA and
/// palette images in (not interlaced). Rows are turned over, since PNG lists the top row first.
/// </summary>
public static class Png
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The texture as PNG bytes (colour type RGBA, 8 bits a channel).</summary>
    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height, stride = w * 4;
        // One extra byte a row holds the filter type: a 2×3 texture has stride 8 and takes (8 + 1)
        // * 3 = 27 bytes.
        var raw = new byte[(stride + 1) * h];
        var src = texture.Pixels;
        // Starts as zeros, so the top row is stored unchanged; PNG likewise counts the row above
        // the first as zero.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int row = 0; row < h; row++)
        {
            var line = src.Slice((h - 1 - row) * w, w);
            for (int x = 0; x < w; x++)
            {
                var c = line[x];
                cur[x * 4] = c.R;
                cur[x * 4 + 1] = c.G;
                cur[x * 4 + 2] = c.B;
                cur[x * 4 + 3] = c.A;
            }
            // The Up filter costs nothing to compute and shrinks smooth pictures (skies, gradients) well.
            int o = row * (stride + 1);
            raw[o] = 2;
            // The cast keeps the low 8 bits, which the reader's addition undoes: 10 − 250 is
            // stored as 16, and 16 + 250 wraps back to 10. Both buffers hold unfiltered samples,
            // so they can simply trade places for the next row.
            for (int i = 0; i < stride; i++) raw[o + 1 + i] = (byte)(cur[i] - prev[i]);
            (prev, cur) = (cur, prev);
        }

        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The zlib stream must be closed before z is measured, since closing writes the last
            // block and checksum; leaveOpen keeps z usable after that.
            using (var zlib = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zlib.Write(raw);
            // GetBuffer returns the whole backing array, which can be longer than the data, hence
            // the cut to Length.
            WriteChunk(ms, "IDAT", z.GetBuffer().AsSpan(0, (int)z.Length));
        }
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>Writes the texture as a PNG file, atomically.</summary>
    public static void Write(Texture2D texture, string path) => AtomicFile.WriteAllBytes(path, Encode(texture));

    /// <summary>Decodes PNG bytes; throws <see cref="FormatException"/> on a damaged or unsupported file.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) throw new FormatException("Not a PNG file.");
        int pos = 8, width = 0, height = 0, colorType = -1;
        byte[]? palette = null, alphas = null;
        using var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // 12 bytes is the fixed cost of a chunk: length, type and checksum, 4 each.
            if (pos + 12 > data.Length) throw new FormatException("PNG file ends early.");
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            if (len < 0 || pos + 12 + len > data.Length) throw new FormatException("PNG chunk runs past the end.");
            // The checksum covers type and body but not the length, so those two are sliced
            // together.
            var typeAndBody = data.Slice(pos + 4, 4 + len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + len)..]);
            if (Crc(typeAndBody) != crc) throw new FormatException("PNG chunk checksum does not match.");
            string type = System.Text.Encoding.ASCII.GetString(typeAndBody[..4]);
            var body = typeAndBody[4..];
            // Chunk types not listed here are passed over once their checksum has matched.
            switch (type)
            {
                case "IHDR":
                    if (body.Length != 13) throw new FormatException("Bad PNG header.");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    colorType = body[9];
                    if (body[8] != 8) throw new FormatException($"Only 8-bit PNG images are read, not {body[8]}-bit.");
                    if (body[12] != 0) throw new FormatException("Interlaced PNG images are not read.");
                    // The limit is 67,108,864 pixels, so 8192×8192 just passes. Multiplying as
                    // long keeps large sides from wrapping, and the limit keeps the raw buffer's
                    // size within an int.
                    if (width <= 0 || height <= 0 || (long)width * height > 1 << 26) throw new FormatException("Bad PNG size.");
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    alphas = body.ToArray();
                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks, so the bodies are
                    // joined before inflating.
                    idat.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            pos += 12 + len;
        }
        // Samples per pixel; a palette image stores one index. If no header chunk was met,
        // colorType is still −1 and ends in the throw.
        int channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new FormatException($"PNG colour type {colorType} is not read."),
        };
        if (colorType == 3 && palette == null) throw new FormatException("Palette PNG without a palette.");

        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, so rewind before inflating.
        idat.Position = 0;
        using (var zlib = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // Read may return fewer bytes than asked for, so only 0 means the data has run
                // out.
                int n = zlib.Read(raw, read, raw.Length - read);
                if (n == 0) throw new FormatException("PNG image data ends early.");
                read += n;
            }
        }
        Unfilter(raw, stride, channels, height);

        var tex = new Texture2D(width, height);
        var dst = tex.Pixels;
        for (int row = 0; row < height; row++)
        {
            var line = raw.AsSpan(row * (stride + 1) + 1, stride);
            var outRow = dst.Slice((height - 1 - row) * width, width);
            for (int x = 0; x < width; x++)
            {
                outRow[x] = colorType switch
                {
                    0 => new Color32(line[x], line[x], line[x]),
                    2 => new Color32(line[x * 3], line[x * 3 + 1], line[x * 3 + 2]),
                    3 => PaletteColor(palette!, alphas, line[x]),
                    4 => new Color32(line[x * 2], line[x * 2], line[x * 2], line[x * 2 + 1]),
                    _ => new Color32(line[x * 4], line[x * 4 + 1], line[x * 4 + 2], line[x * 4 + 3]),
                };
            }
        }
        tex.Apply();
        return tex;
    }

    private static Color32 PaletteColor(byte[] palette, byte[]? alphas, byte index)
    {
        // A 6-byte palette holds two colours: index 1 reaches byte 5 and passes, index 2 would
        // need byte 8 and is refused.
        if (index * 3 + 2 >= palette.Length) throw new FormatException("PNG palette index out of range.");
        // The alpha list may be shorter than the palette; entries past its end are opaque.
        byte a = alphas != null && index < alphas.Length ? alphas[index] : (byte)255;
        return new Color32(palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2], a);
    }

    /// <summary>
    /// Works in place, top to bottom and left to right, because each byte is predicted from
    /// neighbours that must already be restored. bpp is bytes per pixel, so the left neighbour is
    /// the same channel.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int bpp, int height)
    {
        for (int row = 0; row < height; row++)
        {
            int o = row * (stride + 1);
            int filter = raw[o];
            var line = raw.AsSpan(o + 1, stride);
            // Skips the previous row's filter byte: with stride 8, row 2 starts at 18 and the
            // samples above it at 10.
            var up = row > 0 ? raw.AsSpan(o - stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours outside the image count as 0.
                int a = i >= bpp ? line[i - bpp] : 0;
                int b = row > 0 ? up[i] : 0;
                int c = row > 0 && i >= bpp ? up[i - bpp] : 0;
                line[i] = filter switch
                {
                    0 => line[i],
                    1 => (byte)(line[i] + a),
                    2 => (byte)(line[i] + b),
                    3 => (byte)(line[i] + ((a + b) >> 1)),
                    4 => (byte)(line[i] + Paeth(a, b, c)),
                    _ => throw new FormatException($"Unknown PNG row filter {filter}."),
                };
            }
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b − c. For a = 10, b = 20, c = 12 the estimate is 18, the
    /// distances are 8, 2 and 6, and b wins. Ties must go to a, then b, or the result differs from
    /// what the encoder predicted.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        uint crc = Crc(head[4..], body);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>The CRC-32 (ISO 3309, as PNG uses it) of the bytes of <paramref name="a"/> then <paramref name="b"/>.</summary>
    public static uint Crc(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b = default)
    {
        // c carries over from a to b, so the result equals that of the two spans joined, without
        // copying them together.
        uint c = 0xFFFFFFFFu;
        foreach (byte x in a) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (byte x in b) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Handles the low bit first, with the polynomial reversed to match: n = 128 shifts
            // down to 1 in seven steps, and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
