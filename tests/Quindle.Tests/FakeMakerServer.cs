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

    public static string NewsRows(string en, string link) =>
        $$"""[{"DiscriptJP":"お知らせです","DiscriptEN":"{{en}}","LinkURL":{{(link == null ? "null" : $"\"{link}\"")}}}]""";

    public FakeHttpReply Route(FakeHttpCall call)
    {
        if (call.Url == Base + "/rizuz/ipcheck_v2.php") return Region;
        if (call.Url != Base + "/rizuz/AppProperty/mysql_GetData.php") return null;
        return call.Field("Mode") switch
        {
            "CommonInfo" => CommonInfo,
            "Property" => Property,
            "Nortification" => News,
            _ => null,
        };
    }
}
