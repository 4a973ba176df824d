/*
 * Posts forms to one running test server and checks the exact shape of its replies: JSON rows
 * whose values are texts, a bare null for no news, and an error status with a text for a bad
 * request. xUnit builds the class anew for each test but hands every one the same SharedServer, so
 * what one test wrote would be seen by the others. The tests therefore only ask, and the asserts
 * on empty news and version 1.0.0 hold only while that stays so.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quindle.Server.Tests;

/// <summary>The three form posts of the game's start-up checks, with the seeded content.</summary>
public class StartupCheckTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private TestServer S => shared.Test;

    [Fact]
    public async Task CommonInfoIsAnArrayOfKindAndDataTexts()
    {
        var reply = await S.PostAsync(("Mode", "CommonInfo"));
        Assert.Equal("application/json; charset=utf-8", reply.ContentType);
        var rows = reply.Json().EnumerateArray().ToList();
        foreach (var row in rows) JsonAssert.StringsOnly(row, "Kind", "Data");
        Assert.Contains(rows, r => r.GetProperty("Kind").GetString() == "iPadModel");
        var sizes = rows.Where(r => r.GetProperty("Kind").GetString() == "iPhoneSize").Select(r => r.GetProperty("Data").GetString()).ToList();
        // Needed because Assert.All passes on an empty list, so the pattern check alone would
        // accept a server that sends no sizes.
        Assert.NotEmpty(sizes);
        // Two whole numbers and a comma with no space: "1136,640" passes, "1136, 640" does not.
        Assert.All(sizes, size => Assert.Matches(@"^\d+,\d+$", size));
    }

    [Fact]
    public async Task PropertyAnswersTheAllRowThenTheAppRowAllInTexts()
    {
        var rows = (await S.PropertyAsync()).Json().EnumerateArray().ToList();
        // The rows are then read by position, so the order counts as much as the content: "All"
        // first, the app second.
        Assert.Equal(2, rows.Count);
        JsonAssert.StringsOnly(rows[0], "Bundle", "Maintenance");
        Assert.Equal("All", rows[0].GetProperty("Bundle").GetString());
        Assert.Equal("false", rows[0].GetProperty("Maintenance").GetString());

        JsonAssert.StringsOnly(rows[1], "Bundle", "AndroidID", "AndroidVer", "iOSID", "iOSVer", "ReviewVer",
            "AndroidAdMob", "AndroidAdMobVideo", "iOSAdMob", "iOSAdMobVideo", "Maintenance");
        Assert.Equal(TestServer.Bundle, rows[1].GetProperty("Bundle").GetString());
        // Digits in dot-separated groups: "2" and "1.0.0" pass, an empty text or "1." fails.
        foreach (var key in new[] { "AndroidVer", "iOSVer", "ReviewVer" })
            Assert.Matches(@"^\d+(\.\d+)*$", rows[1].GetProperty(key).GetString());
        // The flags are lower-case texts, so neither a JSON boolean nor "True", as bool.ToString
        // writes it, would do.
        foreach (var key in new[] { "AndroidAdMob", "AndroidAdMobVideo", "iOSAdMob", "iOSAdMobVideo", "Maintenance" })
            Assert.Contains(rows[1].GetProperty(key).GetString(), new[] { "true", "false" });
        // A fresh server must let the game in: nothing under maintenance, and no update over 1.0.0.
        Assert.Equal("false", rows[1].GetProperty("Maintenance").GetString());
        Assert.Equal("1.0.0", rows[1].GetProperty("AndroidVer").GetString());
    }

    [Fact]
    public async Task NewsIsTheBareTextNullWhenThereIsNone()
    {
        foreach (var os in new[] { "Android", "iOS" })
        {
            var reply = await S.NewsAsync(os);
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            // Compares the raw body, so an empty array or a quoted "null" would fail.
            Assert.Equal("null", reply.Body);
        }
    }

    /// <summary>
    /// Each row has one defect. A repeated Mode counts as missing, names are case-sensitive
    /// ("property" is unknown), and the accepted spelling is "Nortification", so "Notification" is
    /// refused. "All" heads the property reply but can't be asked for as a Bundle, and the escaped
    /// quotes decode to text that is looked up as a plain name and not found.
    /// </summary>
    [Theory]
    [InlineData("", HttpStatusCode.BadRequest, "missing Mode")]
    [InlineData("Bundle=Quindl", HttpStatusCode.BadRequest, "missing Mode")]
    [InlineData("Mode=", HttpStatusCode.BadRequest, "missing Mode")]
    [InlineData("Mode=CommonInfo&Mode=Property", HttpStatusCode.BadRequest, "missing Mode")]
    [InlineData("Mode=property&Bundle=Quindl", HttpStatusCode.BadRequest, "unknown Mode")]
    [InlineData("Mode=Notification&OS=Android&Bundle=Quindl", HttpStatusCode.BadRequest, "unknown Mode")]
    [InlineData("Mode=%ZZ", HttpStatusCode.BadRequest, "unknown Mode")]
    [InlineData("Mode=Property", HttpStatusCode.BadRequest, "missing Bundle")]
    [InlineData("Mode=Property&Bundle=com.example.none", HttpStatusCode.NotFound, "unknown Bundle")]
    [InlineData("Mode=Property&Bundle=x%27%20OR%20%271%27%3D%271", HttpStatusCode.NotFound, "unknown Bundle")]
    [InlineData("Mode=Property&Bundle=All", HttpStatusCode.NotFound, "unknown Bundle")]
    [InlineData("Mode=Nortification&Bundle=Quindl", HttpStatusCode.BadRequest, "missing OS")]
    [InlineData("Mode=Nortification&OS=Android", HttpStatusCode.BadRequest, "missing Bundle")]
    [InlineData("Mode=Nortification&OS=Android&Bundle=com.example.none", HttpStatusCode.NotFound, "unknown Bundle")]
    public async Task BadFormsGetAStatusAndAnErrorText(string form, HttpStatusCode status, string message)
    {
        // Sent as raw text because FormUrlEncodedContent would escape the input: "%ZZ" would go
        // out as "%25ZZ" and no longer be a malformed escape.
        using var content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
        var reply = await Reply.From(await S.Http.PostAsync(TestServer.GetDataPath, content));
        reply.AssertError(status);
        Assert.Equal("Error: " + message, reply.Body);
    }

    /// <summary>
    /// The status depends on the method: a POST without a readable form is 400, a GET on the same
    /// path 404, and a PUT 405 even though its form is valid.
    /// </summary>
    [Theory]
    [InlineData("POST", "application/json", "{\"Mode\":\"CommonInfo\"}", HttpStatusCode.BadRequest)]
    [InlineData("POST", null, null, HttpStatusCode.BadRequest)]
    [InlineData("GET", null, null, HttpStatusCode.NotFound)]
    [InlineData("PUT", "application/x-www-form-urlencoded", "Mode=CommonInfo", HttpStatusCode.MethodNotAllowed)]
    public async Task RequestsThatAreNotAFormPostGetAnErrorText(string method, string type, string body, HttpStatusCode status)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), TestServer.GetDataPath);
        // A null body leaves Content unset, so the request carries no content type at all, unlike
        // one with an empty text.
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, type);
        var reply = await Reply.From(await S.Http.SendAsync(request));
        reply.AssertError(status);
    }

    [Fact]
    public async Task AFormTooLargeToReadIsRefusedCleanly()
    {
        // The Mode is valid, so only the five million characters of padding can cause the refusal.
        var reply = await S.PostAsync(("Mode", "CommonInfo"), ("Pad", new string('x', 5_000_000)));
        reply.AssertError(HttpStatusCode.BadRequest);
    }
}
