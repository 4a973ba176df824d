using Quindle.Engine;
using Raylib_cs;

namespace Quindle.Desktop;

/// <summary>
/// Writes the game viewport to PNG files. A capture asked for during a frame is taken once that
/// frame is fully drawn, just before it is shown; failures are logged, never thrown. The pixels
/// are read on the main thread and encoded on another, one capture after the other: encoding a
/// screen takes several frames' time. <see cref="Flush"/> waits for the files.
/// </summary>
internal sealed class ScreenCapture : IScreenCapture, IDisposable
{
    private readonly Queue<string> pending = new();
    private Task writing = Task.CompletedTask;

    public bool Pending => pending.Count > 0;

    public void Capture(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Line("capture skipped: no path");
            return;
        }
        pending.Enqueue(path);
    }

    /// <summary>Call between the last draw of the frame and EndDrawing.</summary>
    public void WritePending(Viewport viewport)
    {
        if (pending.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var crop = Clip(viewport, image.Width, image.Height);
        if (crop.Width > 0 && crop.Height > 0 && (crop.Width != image.Width || crop.Height != image.Height))
            Raylib.ImageCrop(ref image, crop);
        var paths = pending.ToArray();
        pending.Clear();
        // The image is plain memory from here on: encoding and freeing it need no GPU.
        writing = writing.ContinueWith(_ =>
        {
            try
            {
                foreach (var path in paths) Write(image, path);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }, TaskScheduler.Default);
    }

    /// <summary>Waits until every capture taken so far is written.</summary>
    public void Flush() => writing.Wait();

    public void Dispose() => Flush();

    private static Rectangle Clip(Viewport v, int width, int height)
    {
        int x0 = Math.Clamp(v.X, 0, width), y0 = Math.Clamp(v.Y, 0, height);
        int x1 = Math.Clamp(v.X + v.Width, 0, width), y1 = Math.Clamp(v.Y + v.Height, 0, height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    private static unsafe void Write(Image image, string path)
    {
        try
        {
            if (image.Data == null || image.Width <= 0) throw new IOException("the screen could not be read");
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // raylib picks the format from the extension and refuses ones it was built without.
            if (!Raylib.ExportImage(image, full)) throw new IOException("raylib could not write the file (a .png path is expected)");
            Log.Line($"capture {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Line($"capture {path} failed: {e.Message}");
        }
    }
}
