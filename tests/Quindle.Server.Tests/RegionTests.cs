namespace Quindle.Server.Tests;

/// <summary>The region check believes a country header only from a configured proxy.</summary>
public class RegionTests
{
    private const string Path = "/rizuz/ipcheck_v2.php";

    // The tests' requests come from 127.0.0.1.
    [Theory]
    [InlineData("", "X-Country-Code", "JP", "", "")]                    // no proxy configured: any peer is untrusted
    [InlineData("", "X-Country-Code", "JP", "US", "US")]                // untrusted: the default, not the header
    [InlineData("10.0.0.1, ::1", "X-Country-Code", "JP", "", "")]       // other proxies only
    [InlineData("127.0.0.1", "X-Country-Code", "jp", "", "JP")]
    [InlineData("127.0.0.0/8", "X-Country-Code", "US", "GB", "US")]     // the header wins over the default
    [InlineData("127.0.0.1", null, null, "gb", "GB")]                   // trusted, but no header
    [InlineData("127.0.0.1", "X-Country-Code", "JPN", "", "")]          // not a country code
    [InlineData("127.0.0.1", "X-Country-Code", "XX", "US", "US")]       // the proxy does not know
    [InlineData("127.0.0.1", "X-Forwarded-For", "JP", "", "")]          // a header other than the configured one
    public async Task CountryComesFromATrustedProxyOrTheDefault(string proxies, string header, string value, string fallback, string expected)
    {
        await using var s = await TestServer.StartAsync(o =>
        {
            o.TrustedProxies.AddRange(proxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            o.DefaultCountry = fallback;
        });
        var reply = await s.GetAsync(Path, r => { if (header != null) r.Headers.Add(header, value); });
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.Status);
        Assert.Equal("text/plain; charset=utf-8", reply.ContentType);
        Assert.Equal(expected, reply.Body);
    }

    [Fact]
    public async Task TheHeaderNameIsASetting()
    {
        await using var s = await TestServer.StartAsync(o =>
        {
            o.TrustedProxies.Add("127.0.0.1");
            o.CountryHeader = "CF-IPCountry";
        });
        Assert.Equal("JP", (await s.GetAsync(Path, r => r.Headers.Add("CF-IPCountry", "JP"))).Body);
        Assert.Equal("", (await s.GetAsync(Path, r => r.Headers.Add("X-Country-Code", "JP"))).Body);
    }

    [Theory]
    [InlineData("localhost", "")]
    [InlineData("10.0.0.0/99", "")]
    [InlineData("", "JPN")]
    public async Task SettingsThatCannotWorkStopTheStart(string proxy, string fallback)
    {
        string folder = TestServer.NewFolder();
        var options = new ServerOptions { DataFolder = folder, DefaultCountry = fallback };
        if (proxy.Length > 0) options.TrustedProxies.Add(proxy);
        await Assert.ThrowsAsync<ArgumentException>(() => AppServer.StartAsync(options));
        Directory.Delete(folder, true);
    }
}
