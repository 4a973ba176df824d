namespace Quindle.Host;

/// <summary>
/// A server the app runs for itself that may still be starting when the window opens: the
/// configuration already points at its address, and requests wait for <see cref="Started"/>.
/// </summary>
public interface IStartingServer : IAsyncDisposable
{
    /// <summary>Ends when the server listens, or has failed to start (then its address refuses, as a server that is down).</summary>
    Task Started { get; }
}
