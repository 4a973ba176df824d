/*
 * Checks the promotion list as JSON and the icons it names as real PNG files. The count is changed
 * through the "promo count" command on a server of the test's own, and the list is then read back
 * over HTTP; the other tests only read from the shared server. Each icon is taken apart by
 * DecodeRgba, which uses BitwiseCrc for the chunk checksums and hands back pixels whose
 * transparency can be tested. Numbers and ExpectedKeys hold the key numbering that the list must
 * follow.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Text;

namespace Quindle.Server.Tests;

/// <summary>The promotion list the title screen reads, and the icons it downloads.</summary>
public class PromoTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private const string ListPath = "/rizuz/Quindl/Property_v3.php";
    /// <summary>
    /// The numbering skips 17, so its 19 entries end at 19 and the count is not the last number
    /// plus one.
    /// </summary>
    private static readonly int[] Numbers = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 18, 19];

    private TestServer S => shared.Test;

    /// <summary>
    /// Three keys for each of the first n numbers, plus the count itself: n = 1 gives 4 keys and n
    /// = 19 gives 58.
    /// </summary>
    private static string[] ExpectedKeys(int n) =>
        ["IconCnt", .. Numbers.Take(n).SelectMany(k => new[] { $"IconUri{k}", $"AndId{k}", $"iOSId{k}" })];

    [Fact]
    public async Task TheCountSetByTheOperatorShapesTheNextList()
    {
        // Its own server: the count is changed here, and the shared one stays at the seeded 19.
        await using var s = await TestServer.StartAsync();
        // Ends on 19 on purpose: the "In use" line and the last assertion of this test rely on
        // that value.
        foreach (int n in new[] { 1, 3, 19 })
        {
            // The same running server answers the next request with the new count, so no restart
            // is needed.
            await s.RunOkAsync("promo", "count", n.ToString());
            var list = (await s.GetAsync(ListPath)).Json();
            JsonAssert.StringsOnly(list, ExpectedKeys(n));
            Assert.Equal(n.ToString(), list.GetProperty("IconCnt").GetString());
            Assert.False(list.TryGetProperty("IconUri17", out _));
        }
        var (_, listed, _) = await s.RunAsync("promo", "list");
        Assert.Contains("In use: 19 of 19", listed);

        // Just below and just above the range, a negative number and a word. Each must exit with
        // 2, and the final read shows that the count stayed at 19.
        foreach (var bad in new[] { "0", "20", "-1", "three" })
        {
            var (code, _, err) = await s.RunAsync("promo", "count", bad);
            Assert.Equal(2, code);
            Assert.Contains("from 1 to 19", err);
        }
        Assert.Equal("19", (await s.GetAsync(ListPath)).Json().GetProperty("IconCnt").GetString());
    }

    [Fact]
    public async Task EveryListedIconIsADistinctValidPng()
    {
        var list = (await S.GetAsync(ListPath)).Json();
        Assert.Equal("19", list.GetProperty("IconCnt").GetString());
        var seen = new HashSet<string>();
        foreach (int k in Numbers)
        {
            Assert.StartsWith("com.velmora.", list.GetProperty($"AndId{k}").GetString());
            Assert.Matches(@"^\d{10}$", list.GetProperty($"iOSId{k}").GetString());
            string name = list.GetProperty($"IconUri{k}").GetString();
            using var response = await S.Http.GetAsync($"/rizuz/Quindl/Icon/{name}.png");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            byte[] png = await response.Content.ReadAsByteArrayAsync();
            var pixels = DecodeRgba(png, out int width, out int height);
            Assert.Equal((180, 180), (width, height));
            // Rounded corners see through; the middle is solid.
            Assert.Equal(0, pixels[3]);
            // Alpha is the fourth byte of a pixel. For the centre of a 180-wide icon that is ((90
            // * 180) + 90) * 4 + 3 = 65163; index 3 is the top left corner.
            Assert.Equal(255, pixels[((90 * width) + 90) * 4 + 3]);
            // Arrays compare by reference in a set, so the bytes are added as Base64 text to
            // compare them by content.
            Assert.True(seen.Add(Convert.ToBase64String(png)), $"{name} looks like another app's icon");
        }
    }

    [Theory]
    [InlineData("/rizuz/Quindl/Icon/nope.png")]
    [InlineData("/rizuz/Quindl/Icon/pebblepath")]
    [InlineData("/rizuz/Quindl/Icon/pebblepath.jpg")]
    [InlineData("/rizuz/Quindl/Icon/.png")]
    [InlineData("/rizuz/Quindl/Icon/pebble%20path.png")]
    [InlineData("/rizuz/Quindl/Icon/..%2F..%2Fapps.png")]
    [InlineData("/rizuz/Quindl/Icon/..%2f..%2f..%2fcontent%2fpromo.json")]
    [InlineData("/rizuz/Quindl/Icon/%2e%2e.png")]
    public async Task UnknownAndUnsafeIconNamesGet404(string target)
    {
        var (status, text) = await S.RawGetAsync(target);
        Assert.Equal(404, status);
        Assert.Contains("Error: ", text);
    }

    /// <summary>Checks the signature, every chunk's CRC and the IHDR, and returns the unfiltered RGBA rows.</summary>
    private static byte[] DecodeRgba(byte[] png, out int width, out int height)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var idat = new MemoryStream();
        width = height = 0;
        int at = 8;
        string type;
        do
        {
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, all numbers
            // big-endian. The length counts the data alone, hence the step of 12 + length below.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            type = Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            // The CRC covers the type and the data but not the length field, so it runs over
            // length + 4 bytes from the type onwards.
            Assert.Equal(BitwiseCrc(png.AsSpan(at + 4, length + 4)), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..].ToArray()); // 8-bit RGBA, no interlace
            }
            // The image data may be split over several IDAT chunks that form one zlib stream, so
            // they are joined before being decompressed.
            if (type == "IDAT") idat.Write(data);
            at += 12 + length;
        } while (type != "IEND");
        // Nothing may follow the IEND chunk.
        Assert.Equal(png.Length, at);

        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        zlib.CopyTo(raw);
        int stride = width * 4;
        // Each row is preceded by one filter byte, so a 180 by 180 icon unpacks to 180 * 721 =
        // 129780 bytes.
        Assert.Equal(height * (stride + 1), raw.Length);
        var rows = raw.ToArray();
        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            // With filter 0 the stored bytes are the pixels themselves, so the rows can be copied
            // without undoing a filter. An icon saved with another filter fails here, though it
            // may be a valid PNG.
            Assert.Equal(0, rows[y * (stride + 1)]); // filter "none"
            Array.Copy(rows, y * (stride + 1) + 1, pixels, y * stride, stride);
        }
        return pixels;
    }

    private static uint BitwiseCrc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            // The subtraction makes a mask from the lowest bit: all ones when it is 1, so the
            // polynomial is applied, and zero otherwise.
            for (int i = 0; i < 8; i++) crc = (crc >> 1) ^ (0xEDB88320 & (0u - (crc & 1)));
        }
        return ~crc;
    }
}
