using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quindle.Server.Tests;

/// <summary>
/// The real server as a separate process ("serve"), started from this test's output folder, where
/// the build puts the server with its content. It can be killed (SIGKILL) as a crash would end it.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, string baseAddress, ConcurrentQueue<string> lines)
    {
        this.process = process;
        BaseAddress = baseAddress;
        Lines = lines;
    }

    public string BaseAddress { get; }
    /// <summary>What the server wrote, standard output and error.</summary>
    public ConcurrentQueue<string> Lines { get; }

    [GeneratedRegex(@"listening on (http://[^,;\s]+)")]
    private static partial Regex Listening();

    /// <summary>Runs "serve" with the settings given and waits (generously) until it listens.</summary>
    public static Task<ServerProcess> StartAsync(params string[] settings) => StartAsync(fileLimit: null, settings);

    /// <summary>As <see cref="StartAsync(string[])"/>, allowed to open at most <paramref name="fileLimit"/> files when given (ulimit -n).</summary>
    public static Task<ServerProcess> StartAsync(int? fileLimit, params string[] settings) => StartAsync(fileLimit, null, settings);

    /// <summary>As <see cref="StartAsync(string[])"/>, with these environment variables set (null: removed).</summary>
    public static Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string> environment, params string[] settings) =>
        StartAsync(null, environment, settings);

    private static async Task<ServerProcess> StartAsync(int? fileLimit, IReadOnlyDictionary<string, string> environment, string[] settings)
    {
        var start = new ProcessStartInfo(fileLimit == null ? "dotnet" : "sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (fileLimit != null)
        {
            // Soft and hard both: the runtime raises the soft limit to the hard one as it starts.
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"ulimit -n {fileLimit} && exec dotnet \"$@\"");
            start.ArgumentList.Add("sh");
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quindle.Server.dll"));
        start.ArgumentList.Add("serve");
        foreach (var s in settings) start.ArgumentList.Add(s);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        var lines = new ConcurrentQueue<string>();
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        // Both streams are read all the time, so a full pipe never stalls the server.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lines.Enqueue(e.Data);
            if (Listening().Match(e.Data) is { Success: true } m) ready.TrySetResult(m.Groups[1].Value);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.Exited += (_, _) => ready.TrySetException(new InvalidOperationException("the server ended: " + string.Join(" | ", lines)));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            string address = await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return new ServerProcess(process, address.TrimEnd('/'), lines);
        }
        catch
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
            throw;
        }
    }

    public bool HasExited => process.HasExited;

    /// <summary>SIGKILL: no shutdown, no flush; waits until the process is gone.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill();
        Assert.True(process.WaitForExit(30_000), "the killed server did not end");
    }

    public void Dispose()
    {
        try { Kill(); }
        finally { process.Dispose(); }
    }
}
