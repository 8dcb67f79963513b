/*
 * Turns a PNG file into plain RGBA bytes so that tests can look at single pixels of a screenshot.
 * Read checks the signature, walks the chunks to collect the header and the compressed data,
 * inflates that data, and then undoes the row filters from top to bottom, because a row may depend
 * on the one above. RGB pixels are widened to four bytes with full alpha, so Pixel needs only one
 * layout. Files it cannot handle end in an InvalidDataException that names the reason.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Laneway.Desktop.Tests.Support;

/// <summary>Reads the PNG files the window writes: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Four bytes per pixel, rows from the top.</summary>
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        // Rows lie end to end, so with a width of 540 the pixel (3, 2) starts at (2 * 540 + 3) * 4
        // = 4332. Keep x below Width: x equal to Width would land on the next row.
        var i = ((y * Width) + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public static PngImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        var offset = 8;
        // A chunk has 12 bytes besides its data: length, type and checksum, four each. The
        // checksum is stepped over. A 13-byte header chunk at offset 8 puts the next one at 33.
        while (offset + 12 <= bytes.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(offset));
            var type = Encoding.ASCII.GetString(bytes, offset + 4, 4);
            var data = bytes.AsSpan(offset + 8, length);
            offset += 12 + length;
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                var (depth, colourType, interlace) = (data[8], data[9], data[12]);
                // Colour type 2 is RGB and 6 is RGBA.
                if (depth != 8 || interlace != 0 || colourType is not (2 or 6))
                {
                    throw new InvalidDataException($"Unsupported PNG: depth {depth}, colour type {colourType}, interlace {interlace}.");
                }

                channels = colourType == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The data chunks are pieces of one zlib stream, so they are joined before
                // inflating.
                compressed.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
        }

        // Still zero only if no header chunk was read.
        if (channels == 0)
        {
            throw new InvalidDataException($"{path} has no image header.");
        }

        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }

        var raw = inflated.ToArray();
        var stride = width * channels;
        // Each row carries one filter byte before its pixels: 540 RGB pixels make a stride of 1620
        // and 1621 bytes per row.
        if (raw.Length < height * (stride + 1))
        {
            throw new InvalidDataException($"{path} holds {raw.Length} bytes of pixels, too few for {width}x{height}.");
        }

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // then swap after each row, which saves allocating new ones.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * (stride + 1), stride + 1);
            Unfilter(row[0], row[1..], previous, current, channels);
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = current[x * channels];
                rgba[o + 1] = current[(x * channels) + 1];
                rgba[o + 2] = current[(x * channels) + 2];
                rgba[o + 3] = channels == 4 ? current[(x * channels) + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Restores one row by adding to each byte a prediction from its decoded neighbours. The
    /// distance to the left neighbour is bpp bytes, so red is predicted from red; neighbours
    /// outside the image count as 0.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> line, byte[] above, byte[] output, int bpp)
    {
        for (var i = 0; i < line.Length; i++)
        {
            // Reads output, not line: the left neighbour must already be decoded, so the loop has
            // to run from left to right.
            int left = i >= bpp ? output[i - bpp] : 0;
            int up = above[i];
            int upLeft = i >= bpp ? above[i - bpp] : 0;
            var predictor = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                4 => Paeth(left, up, upLeft),
                _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
            };
            // The cast keeps the low eight bits, as the format's arithmetic needs: 250 + 10 gives
            // 4.
            output[i] = (byte)(line[i] + predictor);
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For 10, 20 and 12 that is 18, with distances 8, 2
    /// and 6, so b wins. Ties go to a, then b; another order would decode wrong pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
