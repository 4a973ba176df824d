/*
 * Checks what the reward portal's pages look like to their readers: the language chosen from
 * Accept-Language, the labels and autocomplete hints of the form fields, the menu, and the
 * stylesheet and icon. All tests share the one RewardServer that LookServer starts. Some use a
 * Browser, others a plain HttpClient where headers must be set or read directly. The HTML is
 * searched with regular expressions rather than parsed, so the tests also depend on how the tags
 * are written.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Quindle.Server.Tests;

/// <summary>One reward server for the look tests, which change nothing another of them reads.</summary>
public sealed class LookServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished, which xUnit awaits before it runs the class's
    /// tests.
    /// </summary>
    public RewardServer S { get; private set; }
    public async Task InitializeAsync() => S = await RewardServer.StartAsync();
    public async Task DisposeAsync() => await S.DisposeAsync();
}

/// <summary>The portal's pages as a browser and the game's web view get them: their language, their forms and their look.</summary>
public partial class PortalLookTests(LookServer shared) : IClassFixture<LookServer>
{
    private RewardServer S => shared.S;

    /// <summary>
    /// The highest weight wins whatever the order: "ja;q=0.4, en;q=0.6" gives English. A weight of
    /// 0 means not wanted, so with both at 0 the portal falls back to Japanese.
    /// </summary>
    [Theory]
    [InlineData(null, "ja", "リワードポイント")]
    [InlineData("fr-FR, de;q=0.8", "ja", "リワードポイント")]
    [InlineData("en", "en", "Reward points")]
    [InlineData("en-US,en;q=0.9", "en", "Reward points")]
    [InlineData("ja-JP,ja;q=0.9,en;q=0.8", "ja", "リワードポイント")]
    [InlineData("ja;q=0.4, en;q=0.6", "en", "Reward points")]
    // Of two at one weight, the first.
    [InlineData("en, ja", "en", "Reward points")]
    [InlineData("en;q=0, ja;q=0", "ja", "リワードポイント")]
    public async Task ThePortalSpeaksTheLanguageAskedForAndJapaneseWhenAskedForNeither(string acceptLanguage, string lang, string heading)
    {
        using var b = new Browser(S.Base, acceptLanguage);
        var page = await b.GetAsync("signin_connect.php?AppSecret=" + RewardServer.App);
        Assert.Contains($"<html lang=\"{lang}\">", page.Html);
        Assert.Contains($"<h1>{heading}</h1>", page.Html);

        // A failure's answer comes back in the same language (each case its own name, under the limit of failures on one).
        string name = "nobody" + (uint)(acceptLanguage ?? "").GetHashCode();
        var failed = await b.PostAsync("signin.php", ("AppSecret", RewardServer.App), ("Name", name), ("Password", "wrong password"));
        Assert.Contains(lang == "ja" ? "名前かパスワードが違います。" : "The name or the password is not right.", failed.Html);
    }

    [GeneratedRegex("<input ([^>]*)>")]
    private static partial Regex Input();

    [GeneratedRegex("<label for=\"([^\"]+)\">")]
    private static partial Regex Label();

    /// <summary>
    /// Gives an empty string when the attribute is absent, since the group of a failed match is
    /// empty. A field without an id or a hint therefore fails the comparisons below instead of
    /// being skipped.
    /// </summary>
    private static string Attribute(string attributes, string name) => Regex.Match(attributes, $"\\b{name}=\"([^\"]*)\"").Groups[1].Value;

    [Fact]
    public async Task EveryFieldHasItsOwnLabelAndTheHintAPasswordManagerGoesBy()
    {
        using var b = S.NewBrowser();
        var page = (await b.GetAsync("signin_connect.php?AppSecret=" + RewardServer.App)).Html;
        var labelled = Label().Matches(page).Select(m => m.Groups[1].Value).ToList();
        // Hidden fields are left out, as the user never sees them and they carry no label.
        var fields = Input().Matches(page).Select(m => m.Groups[1].Value).Where(a => Attribute(a, "type") != "hidden").ToList();

        // Two fields to sign in and three to sign up, the last being the repeated password.
        Assert.Equal(5, fields.Count);
        // Compares in page order, so each label must come in the same sequence as its field. Both
        // forms ask for a username, hence the check for distinct ids: a shared id would tie both
        // labels to the first field.
        Assert.Equal(fields.Select(f => Attribute(f, "id")), labelled);
        Assert.Equal(labelled.Count, labelled.Distinct().Count());
        Assert.Equal(["username", "current-password", "username", "new-password", "new-password"], fields.Select(f => Attribute(f, "autocomplete")));
    }

    [Fact]
    public async Task TheMenuIsForABrowserSinceTheGameHasItInItsOwnBar()
    {
        using var http = new HttpClient();
        async Task<string> Apps(string userAgent)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, S.Base + "apps.php?AppSecret=" + RewardServer.App);
            request.Headers.TryAddWithoutValidation("User-Agent", userAgent);
            using var reply = await http.SendAsync(request);
            // Asserted for both user agents, because the page differs by these two headers and a
            // cache must not hand one reader's version to another.
            Assert.Equal("Accept-Language, User-Agent", string.Join(", ", reply.Headers.Vary));
            return await reply.Content.ReadAsStringAsync();
        }

        // Exactly four links, directly one after another, each carrying the AppSecret on to the
        // next page.
        Assert.Matches("<nav class=\"menu\"[^>]*>(<a href=\"[a-z]+\\.php\\?AppSecret=[^\"]+\">[^<]+</a>){4}</nav>", await Apps("Mozilla/5.0 (X11; Linux x86_64) Chrome/120.0"));
        Assert.DoesNotContain("<nav", await Apps("Mozilla/5.0 (X11; Linux x86_64) QuindleView/1.0 ZelvoApp"));
    }

    [Theory]
    [InlineData("/site.css", "text/css; charset=utf-8", "background: #141a2a")]
    [InlineData("/favicon.svg", "image/svg+xml", "<svg")]
    [InlineData("/favicon.ico", "image/svg+xml", "<svg")]
    public async Task TheSharedStylesheetAndTheIconAreServed(string path, string type, string content)
    {
        using var http = new HttpClient();
        using var reply = await http.GetAsync(S.Test.Server.BaseAddress + path);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // The whole header is compared, so the charset counts: the stylesheet must name it and the
        // icon must not. The .ico address answers with the SVG too.
        Assert.Equal(type, reply.Content.Headers.ContentType!.ToString());
        Assert.Contains(content, await reply.Content.ReadAsStringAsync());
    }
}
