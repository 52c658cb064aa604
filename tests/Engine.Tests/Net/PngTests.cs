/*
 * Checks the PNG reader and writer in two ways. Stored pictures with known pixels go through
 * Png.TryDecode and are compared byte for byte, and small files put together by Build probe single
 * rules such as a row filter, a transparent colour or a size limit. Build compresses raw scan
 * lines and wraps them in chunks with Png.WriteChunk, so a test picks the header fields and filter
 * bytes itself and can ask for pictures that must be refused. The static tables feed the theories
 * and are read, not changed, by the tests.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Net;

namespace Engine.Tests.Net;

public class PngTests
{
    // 9x7 pictures in every colour type and bit depth, one interlaced, written by an independent
    // encoder, each with the RGBA8 pixels that encoder's own reader gives for it.
    public static readonly Dictionary<string, (string File, string Rgba)> Fixtures = new()
    {
        ["rgba8"] = ("iVBORw0KGgoAAAANSUhEUgAAAAkAAAAHCAYAAADam2dgAAAAkklEQVQY0z3OQQ2DQBSE4Y9kz60CUs5QBb3scqsCFKCgBggGUFAFVcCNnlBQByiogx5205dM8r+XzJupoGFpOBUNF/bC54Y66EwkWXEgrVRlTzXxG7TKYRrpX/6TrkwHvaCD+KB/smGGG/FDj03QmklLds9437Hn7zCfg9aUO4ABa8YKanxLXEIaia/MVemUDqIfRtMckUWVKX0AAAAASUVORK5CYII=", "AAAAACAAAI5AAACcYAAAqoAAAACfAADGvwAA1N8AAOP/AAAAACsAfyArQI5AK4CcYCu/AIAr/7ifKwDGvytA1N8rgAD/K7/xAFUAfyBVgI5AVf8AYFVAqoBVv7ifVQDGv1WAAN9V/+P/VUDxAIAAfyCAvwBAgECcYID/qoCAgLifgAAAv4C/1N+AQOP/gP/xAKoAACCq/45Aqr+cYKqAqoCqQACfqgDGv6r/1N+qv+P/qoAAANQAfyDUAI5A1ACcYNQAAIDUALif1ADGv9QA1N/UAAD/1ADxAP8AfyD/QI5A/4AAYP+/qoD//7if/wDGv/9AAN//gOP//7/x"),
        ["pal8"] = ("iVBORw0KGgoAAAANSUhEUgAAAAkAAAAHCAMAAADtRZdSAAAAJFBMVEX///8rDRRkW0HZNCYAPwBjZe3oXt/gyNN33yEAxgDg4ip///8YAYB6AAAAAXRSTlMAQObYZgAAADVJREFUCNcVyMkRADEIBLEGw3I4/3w9+1MJzAw/B8KcFD4i8BQk4d+CdKdLmBl6l2Wae5utBxkpAP4OLrtYAAAAAElFTkSuQmCC", "////ACsNFP8rDRT/Kw0U/////wBkW0H/2TQm/9k0Jv////8AAD8A/ysNFP9kW0H/////AGNl7f/ZNCb/2TQm/////wDoXt//AD8A/wA/AP////8AZFtB/2Nl7f/ZNCb/////AOhe3//oXt//AD8A/////wBkW0H/Y2Xt/2RbQf////8AY2Xt/9k0Jv/gyNP/////AGNl7f9kW0H/ZFtB/////wB33yH/4MjT/+DI0/////8AAMYA/wDGAP8AxgD/////AHffIf/g4ir/4OIq/////wDg4ir/AMYA/3ffIf////8Af////3////933yH/////AODiKv/gyNP/"),
        ["pal4"] = ("iVBORw0KGgoAAAANSUhEUgAAAAkAAAAHBAMAAAAotXpTAAAAElBMVEUoIBC/HA5vcbzNuL8gxg60xRH2+wkOAAAALklEQVQI12NgYGAUFGBgUFIEkQqKygYMTkqKhkBSOdTYgMHFJTQ0gMHFyTTYAABWKQXesKSPbgAAAABJRU5ErkJggg==", "KCAQ/yggEP8oIBD/KCAQ/yggEP+/HA7/vxwO/78cDv+/HA7/KCAQ/yggEP9vcbz/b3G8/29xvP+/HA7/vxwO/78cDv+/HA7/KCAQ/yggEP9vcbz/KCAQ/29xvP+/HA7/b3G8/824v//NuL//IMYO/29xvP9vcbz/b3G8/29xvP+/HA7/zbi//78cDv/NuL//IMYO/29xvP9vcbz/zbi//7TFEf+0xRH/zbi//824v//NuL//IMYO/yDGDv8gxg7/IMYO/7TFEf+0xRH/tMUR/7TFEf+0xRH/IMYO/yDGDv8gxg7/b3G8/824v/+0xRH/tMUR/824v//NuL//"),
        ["gray1"] = ("iVBORw0KGgoAAAANSUhEUgAAAAkAAAAHAQAAAADy4FrNAAAAFElEQVQI12NggAHhBob6Bob/IAQAFtcEkYkdeeMAAAAASUVORK5CYII=", "AAAA/wAAAP8AAAD/AAAA/wAAAP8AAAD/AAAA/wAAAP8AAAD/AAAA/wAAAP8AAAD/AAAA/wAAAP8AAAD/AAAA/wAAAP8AAAD/AAAA/wAAAP8AAAD/AAAA/wAAAP8AAAD/AAAA/wAAAP8AAAD/AAAA/wAAAP8AAAD//////wAAAP8AAAD/////////////////AAAA////////////////////////////////////////////////////////////////////////////////////////////////////////////////////////////////////////////"),
        ["gray4"] = ("iVBORw0KGgoAAAANSUhEUgAAAAkAAAAHBAAAAAA6ANW9AAAANUlEQVQI1wEqANX/AAfksp9gAOpRwMcgAN3Wb/+AALDSDS9AAKNXm1eQAI9sOhfgAGLZSE+gk8ISOJzGybUAAAAASUVORK5CYII=", "AAAA/3d3d//u7u7/RERE/7u7u/8iIiL/mZmZ//////9mZmb/7u7u/6qqqv9VVVX/ERER/8zMzP8AAAD/zMzM/3d3d/8iIiL/3d3d/93d3f/d3d3/ZmZm/2ZmZv////////////////+IiIj/u7u7/wAAAP/d3d3/IiIi/wAAAP/d3d3/IiIi//////9ERET/qqqq/zMzM/9VVVX/d3d3/5mZmf+7u7v/VVVV/3d3d/+ZmZn/iIiI//////9mZmb/zMzM/zMzM/+qqqr/ERER/3d3d//u7u7/ZmZm/yIiIv/d3d3/mZmZ/0RERP+IiIj/RERE//////+qqqr/"),
        ["grayalpha8"] = ("iVBORw0KGgoAAAANSUhEUgAAAAkAAAAHCAQAAABwkq/rAAAAgUlEQVQI1wXBMRWDMBRA0deQwx9+TpohCwNBAAqqoA6iAAVVEAUoqAIcoAAFVYACBoYsOb33Af0qXrzk/hAvXkabiuLQrPuN4ka9bCIQlroFKmEOZ8VOxE/7RhrtFX+NiE1lWA0d5m2OAUP3tKkIgmTZewQZ5bITilt0U250dqfyBxhIG0E1l/RFAAAAAElFTkSuQmCC", "AAAAAAYGBo4NDQ2cFBQUqhsbGwAhISHHKCgo1S8vL+M2NjYAHh4egCkpKY41NTWcQEBAAEtLS7lAQEDHS0tL1VdXVwBiYmLxPDw8gExMTI5cXFwAVVVVqmVlZbleXl7Hbm5uAH5+fuN3d3fxW1tbgG9vbwBtbW2cgYGBqn9/f7l9fX0AkZGR1Y+Pj+Ojo6PxeXl5AJKSko6UlJScl5eXqpmZmQCbm5vHtLS01ba2tuO5ubkAl5eXgJ6eno6lpaWcrKysALOzs7m5ubnHwMDA1cfHxwDOzs7xtra2gMHBwY7Nzc0A2NjYquPj47nY2NjH4+PjAO/v7+P6+vrx"),
        ["interlaced"] = ("iVBORw0KGgoAAAANSUhEUgAAAAkAAAAHCAYAAAGtnFf2AAAApElEQVQY0z3OsW3DQBSD4e+Aq50FbOT6ZII0euoyQC4TZIIscNICnsATaAJ1lptM4A0ygSZQChkhQBBk8YNggwHJxCA0QXC5cs+mK0JStbCNYZk7t/ewrNkEI9p/psI5OHYcg1NWBywPb7La7NrHrPYPBtwkL1oRT0Uciu6riPlZOuw9XotuzSq0b8YLbdofeKPdGX9psg/ozzs6fWLGDz2cSOsfoocs70+cSwwAAAAASUVORK5CYII=", "AAAAACAAAI5AAACcYAAAqoAAAACfAADGvwAA1N8AAOP/AAAAACsAfyArQI5AK4CcYCu/AIAr/7ifKwDGvytA1N8rgAD/K7/xAFUAfyBVgI5AVf8AYFVAqoBVv7ifVQDGv1WAAN9V/+P/VUDxAIAAfyCAvwBAgECcYID/qoCAgLifgAAAv4C/1N+AQOP/gP/xAKoAACCq/45Aqr+cYKqAqoCqQACfqgDGv6r/1N+qv+P/qoAAANQAfyDUAI5A1ACcYNQAAIDUALif1ADGv9QA1N/UAAD/1ADxAP8AfyD/QI5A/4AAYP+/qoD//7if/wDGv/9AAN//gOP//7/x"),
    };

    // The 16-bit files, with that reader's 16-bit samples (little-endian RGBA16).
    public static readonly Dictionary<string, (string File, string Rgba16)> Fixtures16 = new()
    {
        ["rgb16"] = ("iVBORw0KGgoAAAANSUhEUgAAAAkAAAAHEAIAAAAFaSx0AAAAZklEQVQY052QzQ2AMAhGHwl76LkOUZ3MuI4OoZvhwZ+C1YscCOnL4yMVAGg/emPv7wppOdTe9WxlFqmpQjd7bTSAQQAw7opUoTvTshNWA5ikaJEqpJCGEzaeaRd1R4rbXVekP79kByuHHtX1FxtfAAAAAElFTkSuQmCC", "AAAAAAAA//8AIAAAAAD//wBAAAAAAP//AGAAAAAA//8AgAAAAAD///+fAAAAAP///78AAAAA////3wAAAAD/////AAAAAP//AACrKgAA//8AIKsqAED//wBAqyoAgP//AGCrKv+///8AgKsq//////+fqyoAAP///7+rKgBA////36sqAID/////qyr/v///AABVVQAA//8AIFVVAID//wBAVVX/////AGBVVQBA//8AgFVV/7////+fVVUAAP///79VVQCA////31VV////////VVUAQP//AAAAgAAA//8AIACA/7///wBAAIAAQP//AGAAgP////8AgACAAID///+fAIAAAP///78AgP+/////3wCAAED/////AID/////AACqqgAA//8AIKqq/////wBAqqr/v///AGCqqgCA//8AgKqqAED///+fqqoAAP///7+qqv//////36qq/7//////qqoAgP//AABU1QAA//8AIFTVAAD//wBAVNUAAP//AGBU1QAA//8AgFTVAAD///+fVNUAAP///79U1QAA////31TVAAD/////VNUAAP//AAD//wAA//8AIP//AED//wBA//8AgP//AGD///+///8AgP////////+f//8AAP///7///wBA////3///AID/////////v///"),
        ["gray16"] = ("iVBORw0KGgoAAAANSUhEUgAAAAkAAAAHEAAAAACvYOT/AAAAkElEQVQI1wGFAHr/AwAABs4KNQ4cEQMV6hfRGzgfHwQehAsiDI8LbQzN9IQLIwyPC20BPQcQCxAL+fMQC/nyEAsQDPnyAz2HHOYHnSEFDLsOihznB5whBQF6DRlJAi8CMAIvAy8ZSQIwAi8BmJAHzgfOBs4HzwfNB84HzwfOALcUwoHN7dla5MfZGuSH7/T7YHPSLBp1pfyEAAAAAElFTkSuQmCC", "AAAAAAAA///OBs4Gzgb//5wNnA2cDf//ahRqFGoU//84GzgbOBv//wYiBiIGIv//1CjUKNQo//+iL6Ivoi///3A2cDZwNv//hB6EHoQe///wKfAp8Cn//101XTVdNf//ykDKQMpA//83TDdMN0z//4pAikCKQP//90v3S/dL//9jV2NXY1f//9Bi0GLQYv//Bz0HPQc9//8STRJNEk3//x1dHV0dXf//EFYQVhBW//8bZhtmG2b//w1fDV8NX///GG8Ybxhv//8kfyR/JH///xZ4FngWeP//iluKW4pb//80cDRwNHD//8VtxW3Fbf//b4Jvgm+C//8AgACAAID//5B9kH2Qff//O5I7kjuS///Lj8uPy4///3WkdaR1pP//DXoNeg16//9Wk1aTVpP//4WVhZWFlf//tZe1l7WX///kmeSZ5Jn//xOcE5wTnP//XLVctVy1//+Mt4y3jLf//7u5u7m7uf//kJiQmJCY//9en16fXp///yymLKYspv//+qz6rPqs///Js8mzybP//5a6lrqWuv//ZMFkwWTB//8zyDPIM8j//wHPAc8Bz///FLcUtxS3//+BwoHCgcL//+3N7c3tzf//Wtla2VrZ///H5Mfkx+T//xrZGtka2f//h+SH5Ifk///07/Tv9O///2D7YPtg+///"),
    };

    /// <summary>
    /// Hands over the names and not the base64 text, so a test case is labelled "pal4" or "gray1",
    /// and the test looks the picture up again by that name. An entry added to Fixtures becomes a
    /// test case without further work.
    /// </summary>
    public static TheoryData<string> FixtureNames => new(Fixtures.Keys);

    [Theory]
    [MemberData(nameof(FixtureNames))]
    public void Decodes_every_colour_type_bit_depth_filter_and_interlacing_as_an_independent_reader_does(string name)
    {
        var (file, rgba) = Fixtures[name];
        Assert.True(Png.TryDecode(Convert.FromBase64String(file), out var image, out var error), error);
        // An odd width makes the low bit depths end a row inside a byte: 9 pixels take 2 bytes at
        // 1 bit and 5 bytes at 4 bits, with the rest of the last byte as padding. A decoder that
        // ran on into the padding would shift the next row. A new entry in Fixtures has to be 9x7
        // too.
        Assert.Equal(9, image!.Width);
        Assert.Equal(7, image.Height);
        // The output is RGBA8 whatever the file holds, so 9 * 7 * 4 = 252 bytes are compared.
        Assert.Equal(Convert.FromBase64String(rgba), image.Rgba);
    }

    [Theory]
    [InlineData("rgb16")]
    [InlineData("gray16")]
    public void Sixteen_bit_samples_are_rounded_to_eight_bits(string name)
    {
        var (file, rgba16) = Fixtures16[name];
        var wide = Convert.FromBase64String(rgba16);
        // Two bytes of the reference make one byte of the result: 9 * 7 * 4 * 2 = 504 bytes give
        // 252.
        var expected = new byte[wide.Length / 2];
        // Adding 32767, half the divisor, before the division rounds to the nearest value. The
        // sample 1742 (0x06CE) gives (444210 + 32767) / 65535 = 7, while just keeping its high
        // byte would give 6. The product stays below 2^24, so int is wide enough.
        for (int i = 0; i < expected.Length; i++) expected[i] = (byte)((BinaryPrimitives.ReadUInt16LittleEndian(wide.AsSpan(i * 2)) * 255 + 32767) / 65535);
        Assert.True(Png.TryDecode(Convert.FromBase64String(file), out var image, out var error), error);
        Assert.Equal(expected, image!.Rgba);
    }

    [Fact]
    public void What_it_writes_it_reads_back_pixel_for_pixel()
    {
        var rgba = new byte[5 * 3 * 4];
        // 37 is odd, so the 60 bytes are all different even after wrapping at 256 (i = 7 gives
        // 270, stored as 14). Swapped channels, pixels or rows therefore can't go unnoticed, and
        // alpha varies as well, so a writer that dropped it would fail.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 + 11);
        var file = Png.Encode(5, 3, rgba);
        Assert.True(Png.TryReadSize(file, out var w, out var h));
        // Width and height differ so that reading them in the wrong order shows.
        Assert.Equal((5, 3), (w, h));
        Assert.True(Png.TryDecode(file, out var image, out _));
        Assert.Equal(rgba, image!.Rgba);
    }

    [Fact]
    public void Undoes_the_up_filter()
    {
        // Two grey rows: the second stored as its difference from the first.
        byte[] raw = [0, 10, 20, 30, 2, 5, 5, 5];
        // The first byte of each row names its filter: 0 for none, 2 for up. The second row
        // therefore comes out as 5 + 10, 5 + 20 and 5 + 30, that is 15, 25 and 35.
        var file = Build(3, 2, colourType: 0, depth: 8, raw);
        Assert.True(Png.TryDecode(file, out var image, out var error), error);
        // A grey sample is repeated into red, green and blue, and alpha is 255 because the file
        // has no transparency.
        Assert.Equal(new byte[] { 10, 10, 10, 255, 20, 20, 20, 255, 30, 30, 30, 255, 15, 15, 15, 255, 25, 25, 25, 255, 35, 35, 35, 255 }, image!.Rgba);
    }

    /// <summary>
    /// A tRNS body holds 16 bits per sample at these depths too, so [0, 20] is grey 20 and
    /// truecolour takes three pairs. The key is matched against the stored sample, before widening:
    /// at 4 bits, 0x56 0x70 holds 5, 6, 7 and a padding nibble, the key 5 matches the first, and
    /// the samples become 85, 102 and 119 (times 17). In the truecolour row 1,2,4 and 3,2,1 stay
    /// opaque, so all three channels have to match in their places. A matching pixel loses its
    /// alpha but keeps its colour.
    /// </summary>
    public static TheoryData<string, int, int, byte[], byte[], byte[]> ColourKeys => new()
    {
        // What, colour type, depth, tRNS body, raw scan line, the RGBA it must give.
        { "grey", 0, 8, [0, 20], [0, 10, 20, 30], [10, 10, 10, 255, 20, 20, 20, 0, 30, 30, 30, 255] },
        { "4-bit grey", 0, 4, [0, 5], [0, 0x56, 0x70], [85, 85, 85, 0, 102, 102, 102, 255, 119, 119, 119, 255] },
        { "truecolour", 2, 8, [0, 1, 0, 2, 0, 3], [0, 1, 2, 3, 1, 2, 4, 3, 2, 1], [1, 2, 3, 0, 1, 2, 4, 255, 3, 2, 1, 255] },
    };

    [Theory]
    [MemberData(nameof(ColourKeys))]
    public void The_transparent_colour_of_a_picture_without_alpha_becomes_clear(string what, int colourType, int depth, byte[] key, byte[] raw, byte[] rgba)
    {
        var file = Build(3, 1, colourType, depth, raw, transparency: key);
        // The case's name is there to label a failure next to the decoder's own message.
        Assert.True(Png.TryDecode(file, out var image, out var error), $"{what}: {error}");
        Assert.Equal(rgba, image!.Rgba);
    }

    /// <summary>
    /// Each case trips a different rule. The signature (8 bytes) and the IHDR chunk (25) end at
    /// byte 33, so the cut at 40 and the flip at index 40 both fall in the head of the chunk that
    /// follows, and the flip changes its type, which the checksum covers. A 4x4 RGBA picture needs
    /// 4 * (1 + 16) = 68 raw bytes and gets 10. Row filters run from 0 to 4, truecolour allows 8 or
    /// 16 bits, and colour type 3 needs a palette, which Build doesn't write.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Broken => new()
    {
        { "an HTML error page", () => "<html><body>502 Bad Gateway</body></html>"u8.ToArray() },
        { "a cut-off file", () => Png.Encode(4, 4, new byte[64])[..40] },
        { "a flipped byte", () => { var f = Png.Encode(4, 4, new byte[64]); f[40] ^= 0x55; return f; } },
        { "a picture larger than the cap", () => Build(Png.MaxDimension + 1, 1, 6, 8, new byte[1]) },
        { "too little image data", () => Build(4, 4, 6, 8, new byte[10]) },
        { "a bad row filter", () => Build(1, 1, 0, 8, [7, 0]) },
        { "an invalid colour type and depth", () => Build(1, 1, 2, 4, [0, 0]) },
        { "a palette picture without palette", () => Build(1, 1, 3, 8, [0, 0]) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Refuses_what_is_not_a_sound_picture(string what, Func<byte[]> make)
    {
        // The bytes are made here, inside the test, so an exception while making them counts
        // against this case and not against the listing of the cases.
        Assert.False(Png.TryDecode(make(), out var image, out var error), what);
        // This is what a caller may rely on after a refusal: false, no image, and a message that
        // isn't empty.
        Assert.Null(image);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_tiny_file_that_claims_a_huge_picture_is_refused_before_anything_is_inflated()
    {
        // 8192 x 8192 RGBA would be 256 MB; the cap is checked from the header alone.
        var file = Build(8192, 8192, 6, 8, new byte[16]);
        // Guards the premise of the test: the file must be tiny, or refusing it would prove
        // little.
        Assert.True(file.Length < 200);
        Assert.False(Png.TryDecode(file, out _, out var error));
        // The message matters because the file would fail anyway: 16 raw bytes are far short of
        // the 8192 * 32769 that such a picture needs. This text shows that the size check came
        // first.
        Assert.Contains("out of range", error);
    }

    [Fact]
    public void Image_data_that_inflates_past_what_the_header_needs_is_refused_before_decoding()
    {
        // A 1x1 picture whose data inflates to a megabyte: the decoder would grow its buffer to hold it all.
        var file = Build(1, 1, 6, 8, new byte[1 << 20]);
        // One RGBA pixel needs 5 raw bytes, a filter byte and four samples, and here 1,048,576
        // arrive. They are zeros, so the first five would decode without trouble, and the surplus
        // is the reason to refuse.
        Assert.False(Png.TryDecode(file, out _, out var error));
        Assert.Contains("longer than the picture", error);
    }

    /// <summary>A file with the given header, an optional tRNS chunk and these raw (filter byte + row) scan lines.</summary>
    internal static byte[] Build(int width, int height, int colourType, int depth, byte[] raw, byte[]? transparency = null)
    {
        // Header values and scan lines go in as given, without a check, which lets the tests above
        // ask for impossible pictures.
        using var packed = new MemoryStream();
        // The compressor has to be disposed before packed is read, since that writes out its last
        // block and the checksum; without it the stream would be cut short. leaveOpen keeps packed
        // usable after that.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        using var file = new MemoryStream();
        // The eight bytes that open a PNG file.
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Thirteen bytes: width at 0, height at 4, both big-endian, then depth at 8 and colour
        // type at 9. The last three stay zero, which means the standard compression and filter
        // methods and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = (byte)depth;
        header[9] = (byte)colourType;
        Png.WriteChunk(file, "IHDR"u8, header);
        // tRNS has to stand before the image data, so the order of these calls matters.
        if (transparency != null) Png.WriteChunk(file, "tRNS"u8, transparency);
        Png.WriteChunk(file, "IDAT"u8, packed.ToArray());
        Png.WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }
}
