using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Net;

/// <summary>A decoded picture: RGBA8 pixels, top row first.</summary>
public sealed class PngImage(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;
}

/// <summary>
/// PNG reading and writing in managed code, so bytes from the network never reach a native
/// decoder. Every chunk's checksum is verified, the picture's size is capped before anything is
/// inflated and no more than the picture needs is ever inflated (a small file cannot expand into
/// gigabytes). All standard colour types and bit depths and interlaced files are read.
/// </summary>
public static class Png
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxDimension = 8192;

    /// <summary>Largest pixel count accepted (64 MB of RGBA).</summary>
    public const long MaxPixels = 16L * 1024 * 1024;

    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    static readonly uint[] CrcTable = BuildCrcTable();

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Width and height from the header, without decoding.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (!HasSignature(data) || data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        if (w == 0 || h == 0 || w > MaxDimension || h > MaxDimension) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    /// <summary>Decodes a whole file; on failure <paramref name="error"/> says why.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out PngImage? image, out string? error)
    {
        image = null;
        try
        {
            image = Decode(data);
            error = null;
            return true;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return false;
        }
    }

    static PngImage Decode(ReadOnlySpan<byte> data)
    {
        if (!HasSignature(data)) throw Bad("not a PNG file");
        int pos = 8;
        int width = 0, height = 0, depth = 0, colour = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int transparentGray = -1, tR = -1, tG = -1, tB = -1;
        using var idat = new MemoryStream();
        bool sawHeader = false, sawEnd = false;

        while (pos + 12 <= data.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length) throw Bad("truncated chunk");
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc(data.Slice(pos + 4, 4 + (int)length)) != crc) throw Bad("chunk checksum mismatch");
            pos += 12 + (int)length;

            if (!sawHeader && !type.SequenceEqual("IHDR"u8)) throw Bad("header chunk missing");
            if (type.SequenceEqual("IHDR"u8))
            {
                if (sawHeader || length != 13) throw Bad("bad header chunk");
                sawHeader = true;
                uint w = BinaryPrimitives.ReadUInt32BigEndian(body), h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (w == 0 || h == 0 || w > MaxDimension || h > MaxDimension || (long)w * h > MaxPixels)
                    throw Bad($"picture size {w}x{h} is out of range");
                width = (int)w; height = (int)h;
                depth = body[8]; colour = body[9]; interlace = body[12];
                if (body[10] != 0 || body[11] != 0 || interlace > 1) throw Bad("unknown compression, filter or interlace method");
                if (!ValidDepth(colour, depth)) throw Bad($"colour type {colour} with bit depth {depth} is not valid");
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (length % 3 != 0 || length == 0 || length > 768) throw Bad("bad palette");
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                if (colour == 3) paletteAlpha = body.ToArray();
                else if (colour == 0 && length >= 2) transparentGray = BinaryPrimitives.ReadUInt16BigEndian(body);
                else if (colour == 2 && length >= 6)
                {
                    tR = BinaryPrimitives.ReadUInt16BigEndian(body);
                    tG = BinaryPrimitives.ReadUInt16BigEndian(body[2..]);
                    tB = BinaryPrimitives.ReadUInt16BigEndian(body[4..]);
                }
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
            else if ((type[0] & 0x20) == 0) throw Bad("unknown critical chunk");
        }
        if (!sawHeader) throw Bad("header chunk missing");
        if (!sawEnd) throw Bad("end chunk missing");
        if (colour == 3 && palette == null) throw Bad("palette missing");
        if (idat.Length == 0) throw Bad("no image data");

        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        int bpp = Math.Max(1, bitsPerPixel / 8);

        (int, int, int, int)[] passes = interlace == 0 ? NotInterlaced : Adam7;
        long expected = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            int pw = PassSize(width, x0, dx), ph = PassSize(height, y0, dy);
            if (pw == 0 || ph == 0) continue;
            expected += (long)ph * (1 + RowBytes(pw, bitsPerPixel));
        }
        var raw = new byte[expected];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw Bad("image data is truncated");
                read += n;
            }
        }
        catch (InvalidDataException e) when (e.Message != null && !e.Message.StartsWith("PNG:", StringComparison.Ordinal))
        {
            throw Bad("image data does not inflate");
        }

        var rgba = new byte[(long)width * height * 4];
        int offset = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            int pw = PassSize(width, x0, dx), ph = PassSize(height, y0, dy);
            if (pw == 0 || ph == 0) continue;
            int rowBytes = RowBytes(pw, bitsPerPixel);
            var prev = new byte[rowBytes];
            var row = new byte[rowBytes];
            for (int y = 0; y < ph; y++)
            {
                byte filter = raw[offset];
                Array.Copy(raw, offset + 1, row, 0, rowBytes);
                offset += 1 + rowBytes;
                Unfilter(filter, row, prev, bpp);
                for (int x = 0; x < pw; x++)
                {
                    int dst = (((y0 + y * dy) * width) + x0 + x * dx) * 4;
                    WritePixel(row, x, colour, depth, palette, paletteAlpha, transparentGray, tR, tG, tB, rgba, dst);
                }
                (prev, row) = (row, prev);
            }
        }
        return new PngImage(width, height, rgba);
    }

    static readonly (int, int, int, int)[] NotInterlaced = [(0, 0, 1, 1)];

    static readonly (int, int, int, int)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    static int PassSize(int full, int start, int step) => full <= start ? 0 : (full - start + step - 1) / step;

    static int RowBytes(int pixels, int bitsPerPixel) => (int)(((long)pixels * bitsPerPixel + 7) / 8);

    static bool ValidDepth(int colour, int depth) => colour switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    static void Unfilter(byte filter, byte[] row, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return;
            case 1:
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                return;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] += prev[i];
                return;
            case 3:
                for (int i = 0; i < row.Length; i++)
                    row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + prev[i]) >> 1);
                return;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default: throw Bad($"unknown row filter {filter}");
        }
    }

    static int Sample(byte[] row, int index, int depth)
    {
        switch (depth)
        {
            case 8: return row[index];
            case 16: return (row[index * 2] << 8) | row[index * 2 + 1];
            default:
                int bit = index * depth;
                int shift = 8 - depth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    static byte To8(int v, int depth) => depth switch
    {
        8 => (byte)v,
        16 => (byte)((v * 255 + 32767) / 65535),
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    static void WritePixel(byte[] row, int x, int colour, int depth, byte[]? palette, byte[]? paletteAlpha,
        int tGray, int tR, int tG, int tB, byte[] dst, int at)
    {
        switch (colour)
        {
            case 0:
            {
                int g = Sample(row, x, depth);
                byte v = To8(g, depth);
                dst[at] = dst[at + 1] = dst[at + 2] = v;
                dst[at + 3] = g == tGray ? (byte)0 : (byte)255;
                return;
            }
            case 2:
            {
                int r = Sample(row, x * 3, depth), g = Sample(row, x * 3 + 1, depth), b = Sample(row, x * 3 + 2, depth);
                dst[at] = To8(r, depth); dst[at + 1] = To8(g, depth); dst[at + 2] = To8(b, depth);
                dst[at + 3] = r == tR && g == tG && b == tB ? (byte)0 : (byte)255;
                return;
            }
            case 3:
            {
                int i = Sample(row, x, depth);
                if (i * 3 + 2 >= palette!.Length) throw Bad("palette index out of range");
                dst[at] = palette[i * 3]; dst[at + 1] = palette[i * 3 + 1]; dst[at + 2] = palette[i * 3 + 2];
                dst[at + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                return;
            }
            case 4:
            {
                byte v = To8(Sample(row, x * 2, depth), depth);
                dst[at] = dst[at + 1] = dst[at + 2] = v;
                dst[at + 3] = To8(Sample(row, x * 2 + 1, depth), depth);
                return;
            }
            default:
                for (int c = 0; c < 4; c++) dst[at + c] = To8(Sample(row, x * 4 + c, depth), depth);
                return;
        }
    }

    /// <summary>Writes RGBA8 pixels (top row first) as a PNG file.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} cannot be written.");
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few pixels for the size.", nameof(rgba));

        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }
        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8; header[9] = 6; header[10] = 0; header[11] = 0; header[12] = 0;
        WriteChunk(file, "IHDR"u8, header);
        WriteChunk(file, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    /// <summary>Appends one chunk with its checksum (tests build odd files with it).</summary>
    public static void WriteChunk(Stream to, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        to.Write(word);
        var typed = new byte[4 + body.Length];
        type.CopyTo(typed);
        body.CopyTo(typed.AsSpan(4));
        to.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        to.Write(word);
    }

    static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static InvalidDataException Bad(string why) => new("PNG: " + why);
}
