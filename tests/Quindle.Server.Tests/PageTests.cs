/*
 * Checks over HTTP that the web pages are found, come in the right language and link to one
 * another, and that no address reads a file outside their folder. PagesServer makes a temporary
 * copy of the content, plants decoys around it and starts one server, which the tests in PageTests
 * share and only send GETs to. Requests whose exact bytes or redirect matter go through
 * RawGetAsync, the others through GetAsync. HeadRequestTests starts a server of its own for each
 * case and uses a bare socket to compare the replies to a HEAD and a GET.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Quindle.Server.Tests;

/// <summary>
/// A server on a copy of the content with decoy files beside the pages folder, which no page
/// address may reach.
/// </summary>
public sealed class PagesServer : IAsyncLifetime
{
    /// <summary>
    /// Must be text that no genuine page or error holds, since finding it in a reply is how an
    /// escape from the pages folder shows.
    /// </summary>
    public const string Decoy = "DECOY-OUTSIDE-PAGES";
    public TestServer Test { get; private set; }

    public async Task InitializeAsync()
    {
        // The copy and the decoys are complete before the server starts, so nothing it reads can
        // predate them. Working on a copy also keeps the decoys out of the test build's own
        // content folder.
        string folder = TestServer.NewFolder();
        string content = Path.Combine(folder, "content");
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), content);
        // These are the names the climbing addresses further down would lead to: secret.php and
        // apps.php in English, and an address ending in a slash.
        foreach (var name in new[] { "secret.en.html", "index.html", "apps.en.html" })
            File.WriteAllText(Path.Combine(content, name), Decoy);
        // One level higher, for the address with three dot segments: from a folder inside the
        // pages folder, two steps up reach content and three reach this one.
        File.WriteAllText(Path.Combine(folder, "index.html"), Decoy);
        Test = await TestServer.StartAsync(o => o.ContentFolder = content, folder);
    }

    /// <summary>
    /// Copies a tree depth first, creating each target folder before its files. File.Copy without
    /// an overwrite flag throws when the target exists, so the destination must not already hold
    /// files of these names.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so that it no longer uses the folder when that is deleted.
        await Test.DisposeAsync();
        await TestServer.DeleteFolderAsync(Test.Folder);
    }
}

public partial class PageTests(PagesServer shared) : IClassFixture<PagesServer>
{
    private TestServer S => shared.Test;

    // The addresses the game builds: help and other pages in the app's folder, the privacy
    // policy's four variants, and the maker's app list.
    public static TheoryData<string, string, string> Entries => new()
    {
        { "/rizuz/Quindl/help.php?Lang=En", "en", "How to play Quindle" },
        { "/rizuz/Quindl/help.php?Lang=Ja", "ja", "クインドルの遊び方" },
        { "/rizuz/Quindl/help.php", "en", "How to play Quindle" },
        { "/rizuz/Quindl/about.php?Lang=En", "en", "About Quindle" },
        { "/rizuz/Quindl/about.php?Lang=Ja", "ja", "クインドルについて" },
        { "/rizuz/privacy/en/", "en", "Privacy policy" },
        { "/rizuz/privacy/jp/", "ja", "プライバシーポリシー" },
        { "/rizuz/privacy/kidsen/", "en", "Privacy policy for children's apps" },
        { "/rizuz/privacy/kidsjp/", "ja", "お子さま向けアプリのプライバシーポリシー" },
        { "/applist/all.php?Name=Quindl", "en", "Apps by Velmora" },
        { "/applist/all.php?Name=Quindl&Lang=Ja", "ja", "Velmoraのアプリ" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public async Task PagesAreServedAsUtf8HtmlInTheirLanguage(string path, string lang, string heading)
    {
        var reply = await S.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("text/html; charset=utf-8", reply.ContentType);
        Assert.Contains($"<html lang=\"{lang}\">", reply.Body);
        Assert.Contains($"<h1>{heading}</h1>", reply.Body);
    }

    [Fact]
    public async Task TheAppListFollowsTheBrowserLanguageAndNamesTheCaller()
    {
        // The address has no Lang, so the header alone can be what selects Japanese here.
        var ja = await S.GetAsync("/applist/all.php?Name=Quindl", r => r.Headers.Add("Accept-Language", "ja-JP,ja;q=0.9"));
        Assert.Contains("<html lang=\"ja\">", ja.Body);
        Assert.Contains("クインドルを遊んでくれてありがとうございます", ja.Body);
        // An unknown or hostile name is never echoed.
        var other = await S.GetAsync("/applist/all.php?Name=%3Cscript%3Ealert(1)%3C/script%3E");
        // An unknown name is no error: the list still comes, with its Quindle entry, but without
        // the thanks that a known caller gets.
        Assert.Equal(HttpStatusCode.OK, other.Status);
        Assert.DoesNotContain("<script", other.Body, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Thank you for playing", other.Body);
        Assert.Contains("<h2>Quindle</h2>", other.Body);
    }

    // What the in-app viewer lays out, plus the head of a document.
    private static readonly HashSet<string> AllowedTags = new()
    {
        "!doctype", "html", "head", "meta", "title", "link", "body", "h1", "h2", "h3", "p", "ul", "ol", "li", "a", "img",
        "button", "form", "input", "label", "br", "strong", "em", "small", "nav", "section",
    };

    /// <summary>
    /// Captures the name of an opening or closing tag, and "!doctype" through the exclamation mark.
    /// An HTML comment yields the bare name "!", which AllowedTags lacks, so a page with a comment
    /// fails as well.
    /// </summary>
    [GeneratedRegex(@"<\s*/?\s*([!A-Za-z][A-Za-z0-9]*)")]
    private static partial Regex Tag();

    /// <summary>
    /// Needs white space right after "&lt;a", so a link element's href is not taken for a page to
    /// visit. Only non-empty, double-quoted addresses match.
    /// </summary>
    [GeneratedRegex(@"<a\s[^>]*href=""([^""]+)""")]
    private static partial Regex Href();

    [Fact]
    public async Task EveryPageReachedFromTheEntriesIsSimpleHtmlWhoseLinksWork()
    {
        // A breadth-first walk: it starts from the entry addresses, and each page fetched adds the
        // links found in it.
        var queue = new Queue<Uri>(Entries.Select(e => new Uri(new Uri(S.Server.BaseAddress), (string)e[0])));
        var seen = new HashSet<string>();
        while (queue.Count > 0)
        {
            var page = queue.Dequeue();
            // Pages link back to one another, so without this check the walk would not end. The
            // query counts as part of the key, which makes Lang=En and Lang=Ja two pages, while a
            // fragment does not.
            if (!seen.Add(page.PathAndQuery)) continue;
            var reply = await S.GetAsync(page.PathAndQuery);
            Assert.True(reply.Status == HttpStatusCode.OK, $"{page.PathAndQuery}: {reply.Status}");
            // Lower-cased because the allowed names are, and HTML tag names ignore case.
            var tags = Tag().Matches(reply.Body).Select(m => m.Groups[1].Value.ToLowerInvariant()).ToHashSet();
            Assert.True(tags.IsSubsetOf(AllowedTags), $"{page.PathAndQuery} uses {string.Join(", ", tags.Except(AllowedTags))}");
            // Refuses inline event handlers such as onclick="...", which the tag check can't see
            // because they are attributes.
            Assert.DoesNotMatch(@"\son[a-z]+\s*=", reply.Body);
            // Real web pages: sized for the device, in the one stylesheet, with the icon.
            Assert.Contains("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">", reply.Body);
            Assert.Contains("<link rel=\"stylesheet\" href=\"/site.css\">", reply.Body);
            Assert.Contains("<link rel=\"icon\" href=\"/favicon.svg\" type=\"image/svg+xml\">", reply.Body);
            foreach (Match link in Href().Matches(reply.Body))
            {
                // An href is HTML-encoded, so "&amp;" must become "&" before the address is used.
                // A relative link resolves against the page holding it: about.php in
                // /rizuz/Quindl/help.php leads to /rizuz/Quindl/about.php.
                var target = new Uri(page, System.Net.WebUtility.HtmlDecode(link.Groups[1].Value));
                // Links to the same host and port are followed. Others are not fetched and need
                // only be https, so the test does not depend on outside sites.
                if (target.Authority == page.Authority) queue.Enqueue(target);
                else Assert.Equal("https", target.Scheme);
            }
        }
        // The eleven entries are distinct, so at least a twelfth page must have been found through
        // a link. If Href stopped matching, the walk would visit just the entries and fail here.
        Assert.True(seen.Count > Entries.Count(), "the pages link to one another");
    }

    /// <summary>
    /// A known page asked for in an unknown language gives 400, and an address with no page gives
    /// 404. In /rizuz/privacy/fr/ the language is part of the path, so that is a 404 too, as is a
    /// page's file name used directly.
    /// </summary>
    [Theory]
    [InlineData("/rizuz/Quindl/help.php?Lang=Fr", HttpStatusCode.BadRequest)]
    [InlineData("/applist/all.php?Lang=Fr", HttpStatusCode.BadRequest)]
    [InlineData("/rizuz/Quindl/nothing.php?Lang=En", HttpStatusCode.NotFound)]
    [InlineData("/rizuz/Quindl/help.en.html", HttpStatusCode.NotFound)]
    [InlineData("/rizuz/Nope/help.php", HttpStatusCode.NotFound)]
    [InlineData("/rizuz/privacy/fr/", HttpStatusCode.NotFound)]
    [InlineData("/rizuz/", HttpStatusCode.NotFound)]
    [InlineData("/nothing/here", HttpStatusCode.NotFound)]
    public async Task UnknownPagesAndLanguagesGetAnErrorText(string path, HttpStatusCode status)
    {
        (await S.GetAsync(path)).AssertError(status);
    }

    [Fact]
    public async Task AFolderPageWithoutItsSlashIsRedirectedToIt()
    {
        // The raw reply shows the 301 itself and its Location header. The slash matters to a
        // browser: without it, relative links on the page would resolve against /rizuz/privacy/.
        var (status, text) = await S.RawGetAsync("/rizuz/privacy/kidsen");
        Assert.Equal(301, status);
        Assert.Contains("Location: /rizuz/privacy/kidsen/", text);
    }

    // Written byte for byte: no client removes the dot segments first.
    [Theory]
    [InlineData("/rizuz/../secret.php")]
    [InlineData("/rizuz/Quindl/../../secret.php")]
    [InlineData("/rizuz/..%2F..%2Fsecret.php")]
    [InlineData("/rizuz/Quindl/..%2f..%2f..%2fsecret.php")]
    [InlineData("/rizuz/%2e%2e/%2e%2e/secret.php")]
    [InlineData("/rizuz/..%5C..%5Csecret.php")]
    [InlineData("/rizuz/Quindl/..%2F..%2F..%2Fapps.php")]
    [InlineData("/rizuz/..%2F..%2F/")]
    [InlineData("/rizuz/%2e%2e/%2e%2e/")]
    [InlineData("/rizuz/%2e%2e/%2e%2e/%2e%2e/")]
    public async Task AddressesNeverClimbOutOfThePagesFolder(string target)
    {
        // The targets spell the climb in several ways: plain dots, %2e for a dot, %2F for a slash
        // and %5C for a backslash. Either refusal will do, but the decoy text must be absent as
        // well.
        var (status, text) = await S.RawGetAsync(target);
        Assert.True(status is 400 or 404, $"{target}: {status}");
        Assert.DoesNotContain(PagesServer.Decoy, text);
    }
}

/// <summary>HEAD on any GET address: the GET's status and headers, and no body.</summary>
public class HeadRequestTests
{
    [Theory]
    [InlineData("/healthz")]
    [InlineData("/rizuz/ipcheck_v2.php")]
    [InlineData("/rizuz/Quindl/Property_v3.php")]
    [InlineData("/rizuz/Quindl/Icon/pebblepath.png")]
    [InlineData("/games/v1/leaderboard?leaderboardId=main")]
    [InlineData("/zelvo/signin_connect.php?AppSecret=Qd9Ut8Fu0Zx0Yb4D")]
    [InlineData("/zelvo/mission.php?AppSecret=Qd9Ut8Fu0Zx0Yb4D")]
    public async Task AHeadAnswersAsTheGetWouldWithoutItsBody(string target)
    {
        await using var s = await TestServer.StartAsync();
        var uri = new Uri(s.Server.BaseAddress);
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        await using var stream = client.GetStream();
        // The HEAD, then a GET on the same connection: a body sent for the HEAD would be read as the GET's reply.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"HEAD {target} HTTP/1.1\r\nHost: {uri.Authority}\r\n\r\nGET {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n"));
        // The copy ends when the server closes the connection, which the GET's "Connection: close"
        // asks for. Without that header the read could wait on an idle connection.
        var all = new MemoryStream();
        await stream.CopyToAsync(all);
        // Latin-1 turns each byte into one character, so the PNG body can't upset the search for
        // the blank line.
        string text = Encoding.Latin1.GetString(all.ToArray());
        // The first blank line ends the HEAD's headers, and the four characters of the separator
        // stay with that part. What follows must start with the GET's status line.
        int split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4;
        string head = text[..split], get = text[split..];
        Assert.StartsWith("HTTP/1.1 ", get);
        Assert.Equal(get.Split(' ', 3)[1], head.Split(' ', 3)[1]);
        Assert.Equal(Header(get, "Content-Type"), Header(head, "Content-Type"));
        Assert.Equal(Header(get, "Content-Length"), Header(head, "Content-Length"));
    }

    /// <summary>
    /// Splits at the first colon only, so values may hold colons. A missing header gives null, so
    /// the comparisons above also hold when both replies lack it.
    /// </summary>
    private static string Header(string reply, string name) =>
        reply.Split("\r\n").Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Equals(name, StringComparison.OrdinalIgnoreCase))
            .Select(p => p[1].Trim()).FirstOrDefault();
}
