using System.Net;
using System.Net.Sockets;

namespace Quindle.Server.Tests;

/// <summary>
/// Sign-ups and analytics hits are limited per client address: past the limit one address gets
/// 429 with a time to wait and nothing is stored, while another address, and the same address's
/// other requests, are served as before.
/// </summary>
public class RateLimitTests
{
    private const string App = "Qd7Lm2Xv9Rt4Kp1N", Password = "limit-test-pass";

    /// <summary>A client whose connections come from <paramref name="address"/>, one of the loopback's.</summary>
    private static HttpClient ClientFrom(TestServer s, string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = new Uri(s.Server.BaseAddress), Timeout = TimeSpan.FromSeconds(20) };

    private static string Name(HttpClient client, int n) => $"limit{client.GetHashCode() % 1000}x{n}";

    private static Task<HttpResponseMessage> SendAsync(HttpClient client, string what, int n) => what switch
    {
        "signup" => client.PostAsync("/zelvo/signup.php", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["AppSecret"] = App, ["Name"] = Name(client, n), ["Password"] = Password, ["Password2"] = Password,
        })),
        _ => client.GetAsync($"/collect?v=1&tid=UA-LIMIT-1&cid={client.GetHashCode()}&t=event&sc={n}"),
    };

    [Theory]
    [InlineData("signup", null)] // the defaults
    [InlineData("signup", 3)]
    [InlineData("collect", null)]
    [InlineData("collect", 5)]
    public async Task PastItsLimitAClientIsRefusedAndOthersAreServed(string what, int? limit)
    {
        var defaults = new ServerOptions();
        int allowed = limit ?? (what == "signup" ? defaults.SignUpsPerHour : defaults.HitsPerMinute);
        await using var s = await TestServer.StartAsync(o =>
        {
            if (limit is not { } set) return;
            if (what == "signup") o.SignUpsPerHour = set;
            else o.HitsPerMinute = set;
        });
        using var greedy = ClientFrom(s, "127.0.0.1");
        using var other = ClientFrom(s, "127.0.0.2");

        // The bucket refills evenly while the requests go (hits: two a second), so on a slow run a
        // few more get through; the client sends until it is refused five times in a row.
        var window = what == "signup" ? TimeSpan.FromHours(1) : TimeSpan.FromMinutes(1);
        int steps = Math.Min(allowed, 60);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var statuses = new List<HttpStatusCode>();
        for (int i = 0, refusedInARow = 0; refusedInARow < 5; i++)
        {
            Assert.True(i < allowed + 100, $"never refused: {string.Join(", ", statuses.Distinct())}");
            using var response = await SendAsync(greedy, what, i);
            statuses.Add(response.StatusCode);
            if (response.StatusCode != HttpStatusCode.TooManyRequests)
            {
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                refusedInARow = 0;
                continue;
            }
            refusedInARow++;
            Assert.True(response.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), $"429 without Retry-After: {response.Headers}");
            Assert.StartsWith("Error: too many requests", await response.Content.ReadAsStringAsync());
        }
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, allowed), statuses.Take(allowed));
        int served = statuses.Count(status => status == HttpStatusCode.OK);
        int refilled = (int)(clock.Elapsed / (window / steps) + 1) * (allowed / steps);
        Assert.InRange(served, allowed, allowed + refilled);

        // What was refused left nothing behind.
        var store = (Quindle.Server.Storage.IRewardStore)s.Server.Store;
        for (int i = 0; i < statuses.Count; i++)
            if (what == "signup") Assert.Equal(statuses[i] == HttpStatusCode.OK, await store.FindRewardAccountAsync(Name(greedy, i)) != null);
        if (what == "collect") Assert.Equal(served, (await s.Server.Store.ListHitsAsync()).Count);

        using (var fromOther = await SendAsync(other, what, 0)) Assert.Equal(HttpStatusCode.OK, fromOther.StatusCode);
        Assert.Equal("ok", await greedy.GetStringAsync("/healthz"));
    }
}
