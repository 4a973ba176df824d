using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Quindle.Server.Tests;

/// <summary>
/// The gate before the listener: no more connections accepted and not yet disposed than the limit
/// and its overflow, whatever the clients waiting, and an unbind that ends an accept waiting for a place.
/// </summary>
public sealed class ConnectionGateTests
{
    private const int Limit = 3, Places = Limit + ConnectionGate.Overflow;
    // How long an accept that must not end is watched; one that must end gets far longer, as a
    // loaded machine can pause a test for more than a moment.
    private static readonly TimeSpan Moment = TimeSpan.FromMilliseconds(200), Soon = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task AcceptsUpToItsPlacesAndOneMoreForEachConnectionDisposed()
    {
        await using var listener = await new ConnectionGate(new EndlessClients(), Limit).BindAsync(new IPEndPoint(IPAddress.Loopback, 0));
        var open = new List<ConnectionContext>();
        for (int i = 0; i < Places; i++) open.Add(await listener.AcceptAsync().AsTask().WaitAsync(Soon));

        var next = listener.AcceptAsync().AsTask();
        await Task.Delay(Moment);
        Assert.False(next.IsCompleted, "accepted past the limit and its overflow");

        // Kestrel may dispose a connection more than once: its place comes back once.
        await open[0].DisposeAsync();
        await open[0].DisposeAsync();
        open.Add(await next.WaitAsync(Soon));
        var after = listener.AcceptAsync().AsTask();
        await Task.Delay(Moment);
        Assert.False(after.IsCompleted, "a second dispose gave a second place");

        await open[1].DisposeAsync();
        Assert.NotNull(await after.WaitAsync(Soon));
    }

    [Fact]
    public async Task AnAcceptEndedByUnbindingOrByTheTransportHoldsNoPlace()
    {
        var full = await new ConnectionGate(new EndlessClients(), Limit).BindAsync(new IPEndPoint(IPAddress.Loopback, 0));
        for (int i = 0; i < Places; i++) await full.AcceptAsync();
        var waiting = full.AcceptAsync().AsTask();
        await full.UnbindAsync();
        Assert.Null(await waiting.WaitAsync(Soon));

        // The transport's own end of accepting (its socket unbound) gives the place back.
        var clients = new EndlessClients { Stopped = true };
        var listener = await new ConnectionGate(clients, Limit).BindAsync(new IPEndPoint(IPAddress.Loopback, 0));
        for (int i = 0; i < Places + 1; i++) Assert.Null(await listener.AcceptAsync().AsTask().WaitAsync(Soon));
        clients.Stopped = false;
        for (int i = 0; i < Places; i++) Assert.NotNull(await listener.AcceptAsync().AsTask().WaitAsync(Soon));
    }

    /// <summary>A transport with a client always waiting, until told to stop; then its accepts end empty.</summary>
    private sealed class EndlessClients : IConnectionListenerFactory
    {
        public bool Stopped { get; set; }

        public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult<IConnectionListener>(new Listener(this, endpoint));

        private sealed class Listener(EndlessClients clients, EndPoint endpoint) : IConnectionListener
        {
            public EndPoint EndPoint => endpoint;
            public ValueTask<ConnectionContext> AcceptAsync(CancellationToken cancellationToken = default) =>
                ValueTask.FromResult<ConnectionContext>(clients.Stopped ? null : new DefaultConnectionContext());
            public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => ValueTask.CompletedTask;
            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }
}
