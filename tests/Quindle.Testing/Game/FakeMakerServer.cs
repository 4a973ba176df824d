/*
 * Plays the app server in memory: Route picks a reply by the call's address, and by its Mode field
 * where several questions share one address. Most replies are properties read at the time of the
 * call, so a test can swap one between two requests. Icon downloads, analytics hits, sign-ins and
 * scores are also recorded in the instance's collections, which tests can read or fill beforehand.
 * The static helpers build the bodies: property and news rows, the icon list, and a valid PNG made
 * byte by byte.
 */
using System.IO.Compression;
using System.Text.Json;
using Quindle.Engine.Testing;

namespace Quindle.Tests;

/// <summary>
/// The maker's app server as the start-up checks see it, answering from settable replies; each
/// reply can be swapped for a failure, an error text, a bad body or a slow answer.
/// </summary>
public sealed class FakeMakerServer
{
    public const string Base = "http://maker.test";

    public FakeHttpReply Region { get; set; } = FakeHttpReply.Ok("");
    public FakeHttpReply CommonInfo { get; set; } = FakeHttpReply.Ok("""[{"Kind":"iPadModel","Data":"iPad8"}]""");
    public FakeHttpReply Property { get; set; } = FakeHttpReply.Ok(PropertyRows());
    public FakeHttpReply News { get; set; } = FakeHttpReply.Ok("null");

    /// <summary>The property reply: the "All" row, then the app's row.</summary>
    public static string PropertyRows(string version = "1.0.0", string reviewVer = "0.0.0", string maintenance = "false", string allMaintenance = "false") =>
        $$"""[{"Bundle":"All","Maintenance":"{{allMaintenance}}"},{"Bundle":"Quindl","AndroidID":"com.velmora.quindle","AndroidVer":"{{version}}","ReviewVer":"{{reviewVer}}","AndroidAdMob":"true","AndroidAdMobVideo":"false","Maintenance":"{{maintenance}}"}]""";

    /// <summary>
    /// Both texts go into the JSON unescaped, so they must hold no quote or backslash. A null link
    /// becomes a JSON null without quotes.
    /// </summary>
    public static string NewsRows(string en, string link) =>
        $$"""[{"DiscriptJP":"お知らせです","DiscriptEN":"{{en}}","LinkURL":{{(link == null ? "null" : $"\"{link}\"")}}}]""";

    /// <summary>The promoted apps' list; three apps unless a test sets another.</summary>
    public FakeHttpReply IconList { get; set; } = FakeHttpReply.Ok(IconListBody(3));
    /// <summary>The reply to an icon's download by its name, in place of a good PNG; null for the usual.</summary>
    public Func<string, FakeHttpReply> IconReply { get; set; }
    /// <summary>Icon names whose download fails.</summary>
    public HashSet<string> FailingIcons { get; } = new();
    /// <summary>Icon names downloaded, in order.</summary>
    public List<string> IconsFetched { get; } = new();
    /// <summary>Best score per player on the one leaderboard; sign-ins add a name.</summary>
    public Dictionary<string, long> Scores { get; } = new();
    /// <summary>
    /// Display name by player id, filled at sign-in; the leaderboard shows the id itself for a
    /// player with no entry here.
    /// </summary>
    public Dictionary<string, string> Names { get; } = new();
    /// <summary>
    /// While true, every games call gets a 503 before any name or score is touched.
    /// </summary>
    public bool GamesDown { get; set; }
    /// <summary>The analytics hits received, their fields in order.</summary>
    public List<IReadOnlyList<KeyValuePair<string, string>>> Hits { get; } = new();

    /// <summary>A list of n apps: icon "app" + k, store ids "and.app" + k and "ios.app" + k.</summary>
    public static string IconListBody(int n, int[] catalogue = null)
    {
        // The default numbers skip 17, so a reader that counts from 0 to IconCnt - 1 goes wrong
        // from the 18th app on, whose number is 18. IconCnt is always n, even when the catalogue
        // is shorter: n = 25 still lists only these 19 apps.
        catalogue ??= new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 18, 19 };
        var d = new Dictionary<string, string> { ["IconCnt"] = n.ToString() };
        foreach (int k in catalogue.Take(n))
        {
            d["IconUri" + k] = "app" + k;
            d["AndId" + k] = "and.app" + k;
            d["iOSId" + k] = "ios.app" + k;
        }
        return JsonSerializer.Serialize(d);
    }

    /// <summary>A real PNG of one colour.</summary>
    public static byte[] Png(int width, int height)
    {
        // Writes one PNG chunk: data length, four-letter type, data, checksum. The length counts
        // the data alone, while the checksum covers type and data.
        static void Chunk(MemoryStream s, string type, byte[] data)
        {
            var len = BitConverter.GetBytes(data.Length);
            // PNG numbers are big-endian and BitConverter gives the low byte first on
            // little-endian machines; the 13 bytes of IHDR must read 00 00 00 0D.
            Array.Reverse(len);
            s.Write(len);
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            s.Write(body);
            // The standard CRC-32, bit by bit: it starts with all ones, uses the reflected
            // polynomial, and is inverted when written out.
            uint crc = 0xFFFFFFFF;
            foreach (var b in body)
            {
                crc ^= b;
                for (int i = 0; i < 8; i++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
            var c = BitConverter.GetBytes(~crc);
            Array.Reverse(c);
            s.Write(c);
        }
        var ihdr = new byte[13];
        ihdr[0] = (byte)(width >> 24); ihdr[1] = (byte)(width >> 16); ihdr[2] = (byte)(width >> 8); ihdr[3] = (byte)width;
        ihdr[4] = (byte)(height >> 24); ihdr[5] = (byte)(height >> 16); ihdr[6] = (byte)(height >> 8); ihdr[7] = (byte)height;
        // Eight bits per channel and colour type 2, plain RGB. The last three bytes stay zero:
        // deflate, standard filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each row starts with its filter type, 0 for unfiltered, so a row takes 1 + 3 * width
            // bytes: 505 for 168 pixels, 84,840 for the whole square.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) raw.Write(new byte[] { 0x40, 0x90, 0xE0 });
        }
        var packed = new MemoryStream();
        // The stream must be disposed before packed is read, since closing it writes the last
        // compressed block and the zlib checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Side of the square icons in pixels, read at each download, so a change applies from the next
    /// one.
    /// </summary>
    public int IconPixels { get; set; } = 168;

    /// <summary>The calls of the start-up checks only (region and the four questions' address).</summary>
    public static List<FakeHttpCall> StartupCalls(FakeHttpClient http) =>
        http.Calls.Where(c => c.Url == Base + "/rizuz/ipcheck_v2.php" || c.Url == Base + "/rizuz/AppProperty/mysql_GetData.php").ToList();

    public FakeHttpReply Route(FakeHttpCall call)
    {
        if (call.Url == Base + "/rizuz/Quindl/Property_v3.php") return IconList;
        if (call.Url.StartsWith(Base + "/rizuz/Quindl/Icon/", StringComparison.Ordinal) && call.Url.EndsWith(".png", StringComparison.Ordinal))
        {
            // Cuts the prefix and the four characters of ".png", then undoes the URL escaping:
            // ".../Icon/app3.png" gives "app3".
            var name = Uri.UnescapeDataString(call.Url[(Base.Length + "/rizuz/Quindl/Icon/".Length)..^4]);
            // Recorded before the reply is chosen, so failed downloads are listed too, and a
            // repeated one appears twice.
            IconsFetched.Add(name);
            // IconReply comes before FailingIcons; when it returns null for a name, the usual
            // rules apply.
            if (IconReply?.Invoke(name) is { } chosen) return chosen;
            return FailingIcons.Contains(name) ? new FakeHttpReply(404, "Not Found") : new FakeHttpReply { Bytes = Png(IconPixels, IconPixels), ContentType = "image/png" };
        }
        if (call.Url.StartsWith(Base + "/games/v1/", StringComparison.Ordinal)) return Games(call);
        if (call.Url == Base + "/collect")
        {
            Hits.Add(call.Form);
            return FakeHttpReply.Ok("");
        }
        if (call.Url == Base + "/rizuz/ipcheck_v2.php") return Region;
        // Addresses not matched by now get null instead of a reply, as does an unknown Mode below.
        if (call.Url != Base + "/rizuz/AppProperty/mysql_GetData.php") return null;
        return call.Field("Mode") switch
        {
            "CommonInfo" => CommonInfo,
            "Property" => Property,
            "Nortification" => News,
            _ => null,
        };
    }

    private FakeHttpReply Games(FakeHttpCall call)
    {
        if (GamesDown) return new FakeHttpReply(503, "down");
        var path = call.Url[(Base.Length + "/games/v1/".Length)..];
        if (path == "signin")
        {
            var id = call.Field("playerId");
            // The name is made from the last four characters of the id, or fewer if it is shorter:
            // "abc123ef" becomes "Player-23EF". TryAdd keeps a name that is already there, so
            // signing in again changes nothing.
            Names.TryAdd(id, "Player-" + id[^Math.Min(4, id.Length)..].ToUpperInvariant());
            return FakeHttpReply.Ok(JsonSerializer.Serialize(new { playerId = id, name = Names[id] }));
        }
        if (path == "scores")
        {
            var id = call.Field("playerId");
            long score = long.Parse(call.Field("score"));
            // Leaves best at 0 for a player without a score, so a first score is stored only when
            // above 0. With 500 stored, 400 answers best 500 and isNewBest false; an equal score
            // isn't new either.
            Scores.TryGetValue(id, out var best);
            bool isNew = score > best;
            if (isNew) Scores[id] = score;
            return FakeHttpReply.Ok(JsonSerializer.Serialize(new { best = Math.Max(score, best), isNewBest = isNew }));
        }
        // Matched by prefix because this call carries its fields in the query, which is still part
        // of path.
        if (path.StartsWith("leaderboard?", StringComparison.Ordinal))
        {
            var q = System.Web.HttpUtility.ParseQueryString(new Uri(call.Url).Query);
            var me = q["playerId"];
            // Ranks are positions in the sorted list, so equal scores still get different ranks.
            var ranked = Scores.OrderByDescending(e => e.Value).Select((e, i) => (Rank: i + 1, Id: e.Key, Score: e.Value)).ToList();
            string Name(string id) => Names.TryGetValue(id, out var n) ? n : id;
            // The default of this tuple has a null Id, which is how a player without a score is
            // recognised below. The rank comes from the full list, so a player outside the top ten
            // still gets one.
            var mine = ranked.FirstOrDefault(r => r.Id == me);
            return FakeHttpReply.Ok(JsonSerializer.Serialize(new
            {
                leaderboardId = q["leaderboardId"],
                top = ranked.Take(10).Select(r => new { rank = r.Rank, name = Name(r.Id), score = r.Score, isPlayer = r.Id == me }),
                player = mine.Id == null ? null : new { rank = mine.Rank, name = Name(mine.Id), score = mine.Score },
                count = ranked.Count,
            }));
        }
        return null;
    }
}
