using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Net;

/// <summary>A decoded picture: RGBA8 pixels, top row first.</summary>
public sealed class PngImage(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;
}

/// <summary>
/// PNG reading and writing through a managed port of a small image library, so bytes from the
/// network never reach a native image decoder. The decoder trusts what it is given, so every file
/// is checked here first: each chunk's checksum and the header are verified, the picture's size is
/// capped from the header alone, and the image data is inflated once into nothing, counting, to
/// prove it holds exactly what the picture needs before the decoder allocates for it (a small file
/// cannot expand into gigabytes).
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
    public static bool TryDecode(ReadOnlySpan<byte> data, out PngImage? image, out string? error) =>
        TryDecode(data, MaxPixels, out image, out error);

    /// <summary>Decodes a whole file of at most <paramref name="maxPixels"/> pixels (checked from
    /// the header, before anything is decoded).</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, long maxPixels, out PngImage? image, out string? error)
    {
        image = null;
        try
        {
            var header = Check(data, Math.Min(maxPixels, MaxPixels));
            image = header.Depth == 16 ? Decode16(data, header) : Decode8(data, header);
            error = null;
            return true;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return false;
        }
    }

    readonly record struct Header(int Width, int Height, int Depth);

    /// <summary>Everything the decoder must not be trusted with: structure, checksums, size caps and the inflated length.</summary>
    static Header Check(ReadOnlySpan<byte> data, long maxPixels)
    {
        if (!HasSignature(data)) throw Bad("not a PNG file");
        int pos = 8;
        int width = 0, height = 0, depth = 0, colour = -1, interlace = 0;
        bool sawHeader = false, sawEnd = false, sawPalette = false;
        using var idat = new MemoryStream();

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
                if (w == 0 || h == 0 || w > MaxDimension || h > MaxDimension || (long)w * h > maxPixels)
                    throw Bad($"picture size {w}x{h} is out of range");
                width = (int)w; height = (int)h;
                depth = body[8]; colour = body[9]; interlace = body[12];
                if (body[10] != 0 || body[11] != 0 || interlace > 1) throw Bad("unknown compression, filter or interlace method");
                if (!ValidDepth(colour, depth)) throw Bad($"colour type {colour} with bit depth {depth} is not valid");
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (length % 3 != 0 || length == 0 || length > 768) throw Bad("bad palette");
                sawPalette = true;
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
            else if ((type[0] & 0x20) == 0) throw Bad("unknown critical chunk");
        }
        if (!sawHeader) throw Bad("header chunk missing");
        if (!sawEnd) throw Bad("end chunk missing");
        if (colour == 3 && !sawPalette) throw Bad("palette missing");
        if (idat.Length == 0) throw Bad("no image data");

        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        long expected = 0;
        foreach (var (x0, y0, dx, dy) in interlace == 0 ? NotInterlaced : Adam7)
        {
            int pw = PassSize(width, x0, dx), ph = PassSize(height, y0, dy);
            if (pw == 0 || ph == 0) continue;
            expected += ph * (1 + ((long)pw * channels * depth + 7) / 8);
        }
        idat.Position = 0;
        long inflated = InflatedLength(idat, expected);
        if (inflated < expected) throw Bad("image data is truncated");
        if (inflated > expected) throw Bad("image data is longer than the picture");
        return new Header(width, height, depth);
    }

    /// <summary>How many bytes the stream inflates to, reading no further than one buffer past <paramref name="enough"/>.</summary>
    static long InflatedLength(Stream packed, long enough)
    {
        var scratch = new byte[16 * 1024];
        long total = 0;
        try
        {
            using var z = new ZLibStream(packed, CompressionMode.Decompress);
            int n;
            while (total <= enough && (n = z.Read(scratch)) > 0) total += n;
        }
        catch (InvalidDataException)
        {
            throw Bad("image data does not inflate");
        }
        return total;
    }

    static PngImage Decode8(ReadOnlySpan<byte> data, Header header)
    {
        ImageResult result;
        try { result = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw Bad(Reason(e));
        }
        if (result.Width != header.Width || result.Height != header.Height) throw Bad("picture size does not match its header");
        return new PngImage(result.Width, result.Height, result.Data);
    }

    /// <summary>
    /// 16-bit files go through the library's 16-bit loader because its 8-bit one truncates each
    /// sample; here they are rounded to the nearest 8-bit level.
    /// </summary>
    static unsafe PngImage Decode16(ReadOnlySpan<byte> data, Header header)
    {
        using var stream = new MemoryStream(data.ToArray(), writable: false);
        int w, h, comp;
        ushort* samples;
        try { samples = StbImage.stbi__load_and_postprocess_16bit(new StbImage.stbi__context(stream), &w, &h, &comp, 4); }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw Bad(Reason(e));
        }
        if (samples == null) throw Bad(StbImage.stbi__g_failure_reason ?? "picture does not decode");
        try
        {
            if (w != header.Width || h != header.Height) throw Bad("picture size does not match its header");
            var rgba = new byte[(long)w * h * 4];
            for (long i = 0; i < rgba.Length; i++) rgba[i] = (byte)((samples[i] * 255 + 32767) / 65535);
            return new PngImage(w, h, rgba);
        }
        finally
        {
            // The library allocates its results from the unmanaged heap this way.
            Marshal.FreeHGlobal((IntPtr)samples);
        }
    }

    static string Reason(Exception e) => string.IsNullOrEmpty(e.Message) ? "picture does not decode" : e.Message;

    static readonly (int, int, int, int)[] NotInterlaced = [(0, 0, 1, 1)];

    static readonly (int, int, int, int)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    static int PassSize(int full, int start, int step) => full <= start ? 0 : (full - start + step - 1) / step;

    static bool ValidDepth(int colour, int depth) => colour switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>Writes RGBA8 pixels (top row first) as a PNG file.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} cannot be written.");
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few pixels for the size.", nameof(rgba));

        using var file = new MemoryStream();
        new ImageWriter().WritePng(rgba[..(width * height * 4)].ToArray(), width, height,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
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
