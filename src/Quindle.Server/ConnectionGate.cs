using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Quindle.Server;

/// <summary>
/// Bounds the sockets the server has accepted and not yet closed. Kestrel's own connection limit
/// closes a connection only once it is accepted, and under CPU load the accept loop runs ahead of
/// the closing, so refused sockets can pile up past the process's file limit. Here a listener takes
/// a place before it accepts and the connection gives it back once disposed (its socket closed);
/// with every place taken, further clients wait in the kernel's listen backlog, which the kernel bounds.
/// </summary>
internal sealed class ConnectionGate(IConnectionListenerFactory transport, int maxConnections)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    /// <summary>
    /// Places past the connection limit. Kestrel closes those connections at once, so a client
    /// past the limit is told promptly (and counted in the log) instead of waiting unanswered.
    /// </summary>
    public const int Overflow = 64;

    // One gate for every endpoint: the file limit is the process's.
    private readonly SemaphoreSlim places = new(maxConnections + Overflow);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await transport.BindAsync(endpoint, cancellationToken), places);

    public bool CanBind(EndPoint endpoint) => transport is not IConnectionListenerFactorySelector selector || selector.CanBind(endpoint);

    private sealed class Listener(IConnectionListener inner, SemaphoreSlim places) : IConnectionListener
    {
        // Unbinding ends an accept that waits for a place, as it ends one that waits for a client.
        private readonly CancellationTokenSource unbound = new();

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            if (!places.Wait(0))
            {
                using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, unbound.Token);
                try { await places.WaitAsync(either.Token); }
                catch (OperationCanceledException) when (unbound.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
                {
                    return null;
                }
            }
            ConnectionContext? connection = null;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken);
            }
            finally
            {
                if (connection == null) places.Release();
            }
            return connection == null ? null : new Placed(connection, places);
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            unbound.Cancel();
            return inner.UnbindAsync(cancellationToken);
        }

        public ValueTask DisposeAsync()
        {
            unbound.Cancel();
            return inner.DisposeAsync();
        }
    }

    /// <summary>The transport's connection as it is, giving its place back once, after it is disposed.</summary>
    private sealed class Placed(ConnectionContext inner, SemaphoreSlim places) : ConnectionContext
    {
        private int released;

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
        public override IFeatureCollection Features => inner.Features;
        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }
        public override IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }
        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }
        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);
        public override void Abort() => inner.Abort();

        public override async ValueTask DisposeAsync()
        {
            try
            {
                await inner.DisposeAsync();
            }
            finally
            {
                if (Interlocked.Exchange(ref released, 1) == 0) places.Release();
            }
        }
    }
}
