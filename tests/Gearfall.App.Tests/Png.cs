/*
 * Decodes a PNG screenshot into plain RGB bytes so that a test can check its size and count its
 * colours. Read walks the chunks, gathers the IDAT bodies into one stream, inflates that, then
 * undoes the row filters from top to bottom. Each row needs the finished row above it, so the rows
 * cannot be decoded out of order. Alpha is read, because the filters run over it, but it is left
 * out of Rgb.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Gearfall.App.Tests;

/// <summary>Just enough of PNG to check screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>RGB triples, row by row from the top.</summary>
    public byte[] Rgb { get; private init; } = [];

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, hence the
        // step of 12 + length; the checksum is passed over.
        for (int i = 8; i + 8 <= data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(i));
            var type = System.Text.Encoding.ASCII.GetString(data, i + 4, 4);
            var body = data.AsSpan(i + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNG files are read");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]} is not read") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            i += 12 + length;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        // GetBuffer hands back the whole backing array, which can be longer than the inflated
        // data, so the loop below is bounded by width and height.
        var bytes = raw.GetBuffer();
        int stride = width * channels;
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0, p = 0; y < height; y++)
        {
            byte filter = bytes[p++];
            Array.Copy(bytes, p, line, 0, stride);
            p += stride;
            for (int x = 0; x < stride; x++)
            {
                // Left, above and above-left bytes of the same channel; they count as 0 outside
                // the picture, and prev starts as zeros for the first row.
                int a = x >= channels ? line[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                line[x] = (byte)(line[x] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            for (int x = 0; x < width; x++)
                for (int k = 0; k < 3; k++) rgb[(y * width + x) * 3 + k] = line[x * channels + k];
            (prev, line) = (line, prev);
        }
        return new Png { Width = width, Height = height, Rgb = rgb };
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, as PNG requires: a=10, b=20, c=15 gives distances 5, 5, 0 and so
        // c.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < Rgb.Length; i += 3) set.Add(Rgb[i] << 16 | Rgb[i + 1] << 8 | Rgb[i + 2]);
        return set.Count;
    }
}
