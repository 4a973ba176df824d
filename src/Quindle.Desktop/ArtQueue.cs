using System.Collections.Concurrent;
using Quindle.Engine;

namespace Quindle.Desktop;

/// <summary>A sprite's art to make at one pixel size before it is shown.</summary>
public readonly record struct ArtJob(Sprite Sprite, SpriteArt Art, int Width, int Height);

/// <summary>Rasterised art as straight-alpha RGBA8: the job's size, or smaller where stretching it looks the same.</summary>
public readonly record struct ArtPixels(byte[] Rgba, int Width, int Height);

/// <summary>
/// Art made ahead of the frame that shows it, so a screen opening for the first time finds its
/// textures ready. Jobs the rasteriser can run off the main thread go to one worker (one, so the
/// warm-up never takes the cores a frame needs); the others run on the main thread in a frame's
/// spare time. The pixels are always handed over on the main thread, which alone may upload
/// them. A job is asked again whether it is still wanted before it is rasterised and before its
/// pixels are handed over: a sprite dropped or drawn meanwhile costs nothing more.
/// </summary>
public sealed class ArtQueue : IDisposable
{
    private readonly Func<ArtJob, bool> wanted;
    private readonly Func<ArtJob, ArtPixels> rasterise;
    private readonly Action<ArtJob, ArtPixels> done;
    private readonly Action<ArtJob, Exception> failed;
    private readonly Func<ArtJob, bool> offThread;
    private readonly Queue<ArtJob> inline = new();
    private readonly HashSet<ArtJob> queued = new();
    private readonly ConcurrentQueue<ArtJob> forWorker = new();
    private readonly ConcurrentQueue<(ArtJob Job, ArtPixels? Pixels, Exception? Error)> finished = new();
    private Task? worker;
    private volatile bool disposed;

    /// <param name="wanted">Whether the job still needs doing (asked on the main thread).</param>
    /// <param name="rasterise">The job's pixels; on the worker when <paramref name="offThread"/> says so.</param>
    /// <param name="done">Takes the pixels on the main thread (uploads them).</param>
    /// <param name="failed">Told on the main thread when rasterising threw.</param>
    /// <param name="offThread">Whether the rasteriser may run this job on another thread.</param>
    public ArtQueue(Func<ArtJob, bool> wanted, Func<ArtJob, ArtPixels> rasterise, Action<ArtJob, ArtPixels> done,
        Action<ArtJob, Exception> failed, Func<ArtJob, bool> offThread)
    {
        this.wanted = wanted;
        this.rasterise = rasterise;
        this.done = done;
        this.failed = failed;
        this.offThread = offThread;
    }

    /// <summary>Jobs not yet handed over (queued, on the worker or finished there).</summary>
    public int Pending => queued.Count;

    /// <summary>Queues a job; false when the same one is already pending.</summary>
    public bool Add(ArtJob job)
    {
        if (disposed || !queued.Add(job)) return false;
        if (offThread(job))
        {
            forWorker.Enqueue(job);
            if (worker == null || worker.IsCompleted) worker = Task.Run(Work);
        }
        else inline.Enqueue(job);
        return true;
    }

    /// <summary>
    /// On the main thread, once a frame: hands over what the worker finished, then runs the
    /// main thread's jobs while <paramref name="mayRun"/>, given the jobs handed over so far
    /// this frame, says the frame has time for another. Returns the jobs handed over.
    /// </summary>
    public int Run(Func<int, bool> mayRun)
    {
        int handed = 0;
        // A job queued just as the worker found its queue empty and stopped.
        if (!forWorker.IsEmpty && (worker == null || worker.IsCompleted) && !disposed) worker = Task.Run(Work);
        // The worker's pixels cost only an upload each, but a frame takes no more than its time allows.
        while (mayRun(handed) && finished.TryDequeue(out var f))
        {
            queued.Remove(f.Job);
            if (f.Error != null) failed(f.Job, f.Error);
            else if (f.Pixels is { } px && wanted(f.Job)) { done(f.Job, px); handed++; }
        }
        while (inline.Count > 0 && mayRun(handed))
        {
            var job = inline.Dequeue();
            queued.Remove(job);
            if (!wanted(job)) continue;
            ArtPixels pixels;
            try { pixels = rasterise(job); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException or InvalidDataException)
            {
                failed(job, e);
                continue;
            }
            done(job, pixels);
            handed++;
        }
        return handed;
    }

    /// <summary>Waits until the worker has nothing left (tests, and before the textures go); never runs its jobs on this thread.</summary>
    public void WaitForWorker()
    {
        if (worker is IAsyncResult running) running.AsyncWaitHandle.WaitOne();
    }

    private void Work()
    {
        // The main thread asked whether the job was wanted when it was queued; it asks again on handing over.
        while (!disposed && forWorker.TryDequeue(out var job))
        {
            // Anything it throws is handed back as the job's failure: nothing else would ever hear of it.
            try { finished.Enqueue((job, rasterise(job), null)); }
            catch (Exception e) { finished.Enqueue((job, null, e)); }
        }
    }

    public void Dispose()
    {
        disposed = true;
        WaitForWorker();
        inline.Clear();
        queued.Clear();
        finished.Clear();
    }
}
