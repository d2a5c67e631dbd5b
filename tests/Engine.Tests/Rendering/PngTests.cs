/*
 * Checks the PNG encoder and decoder: a round trip through both, the row order inside the encoded
 * bytes, the refusal of damaged input, and the checksum. The row order is read without Png.Decode,
 * because a flip made by both encoder and decoder would cancel out in the round trip.
 */
using System.IO.Compression;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class PngTests
{
    private static Texture2D Sample(int w, int h)
    {
        var t = new Texture2D(w, h);
        // Every channel depends on the position, so swapped rows, columns or channels show up.
        // Products over 255 wrap in the cast: x = 7 gives 259, stored as 3.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 37), (byte)(y * 11), (byte)(x ^ y), (byte)(255 - x - y)));
        return t;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 40)]
    public void Encoded_pixels_decode_to_the_same_pixels_rows_included(int w, int h)
    {
        var t = Sample(w, h);
        var back = Png.Decode(t.EncodeToPng());
        Assert.Equal(w, back.Width);
        Assert.Equal(h, back.Height);
        Assert.Equal(t.Pixels.ToArray(), back.Pixels.ToArray());
    }

    [Fact]
    public void The_top_row_comes_first_in_the_file()
    {
        var t = new Texture2D(1, 2);
        t.SetPixel(0, 1, new Color32(255, 0, 0)); // top
        t.SetPixel(0, 0, new Color32(0, 0, 255)); // bottom
        var bytes = t.EncodeToPng();
        // Unpack the single IDAT by hand: filter byte + RGBA per row, top row first.
        int idat = IndexOf(bytes, "IDAT"u8) + 4;
        // A chunk starts with its length, four bytes with the highest first, then its type. As
        // idat points just past the type, the length begins 8 bytes before it.
        int len = (bytes[idat - 8] << 24) | (bytes[idat - 7] << 16) | (bytes[idat - 6] << 8) | bytes[idat - 5];
        using var z = new ZLibStream(new MemoryStream(bytes, idat, len), CompressionMode.Decompress);
        // Two rows of one filter byte and four channel bytes each.
        var raw = new byte[10];
        z.ReadExactly(raw);
        Assert.Equal(255, raw[1]); // first row's red, unfiltered against an empty row above
    }

    [Fact]
    public void A_damaged_file_is_refused_not_misread()
    {
        var bytes = Sample(8, 8).EncodeToPng();
        // The signature and the header chunk take 8 + 25 = 33 bytes, so byte 40 belongs to the
        // chunk after them. The cut at 30 bytes below ends inside the header chunk.
        bytes[40] ^= 0x55;
        Assert.Throws<FormatException>(() => Png.Decode(bytes));
        Assert.Throws<FormatException>(() => Png.Decode(bytes.AsSpan(0, 30)));
        Assert.Throws<FormatException>(() => Png.Decode("not a png"u8));
    }

    [Fact]
    public void The_checksum_is_the_standard_crc32()
    {
        // 0xCBF43926 is the well-known CRC-32 check value for these nine digits.
        Assert.Equal(0xCBF43926u, Png.Crc("123456789"u8));
    }

    private static int IndexOf(byte[] hay, ReadOnlySpan<byte> needle) => hay.AsSpan().IndexOf(needle);
}
