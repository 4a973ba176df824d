using System.Runtime.InteropServices;
using System.Text;

namespace Quindle.Desktop;

/// <summary>
/// UTF-8 copies of the texts drawn each frame, split into lines, kept in native memory so
/// drawing the same text again marshals nothing. Texts not drawn for a while are freed.
/// </summary>
internal sealed unsafe class NativeText : IDisposable
{
    private const int KeepFrames = 120;
    private const int SweepAbove = 256;

    public sealed class Lines
    {
        public readonly IntPtr[] Line;
        public long LastUsed;

        public Lines(string text)
        {
            var parts = text.Replace("\r\n", "\n").Split('\n');
            Line = new IntPtr[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                int n = Encoding.UTF8.GetByteCount(parts[i]);
                var p = (byte*)NativeMemory.Alloc((nuint)n + 1);
                Encoding.UTF8.GetBytes(parts[i], new Span<byte>(p, n));
                p[n] = 0;
                Line[i] = (IntPtr)p;
            }
        }

        public void Free()
        {
            foreach (var p in Line) NativeMemory.Free((void*)p);
        }
    }

    private readonly Dictionary<string, Lines> texts = new(StringComparer.Ordinal);
    private readonly List<string> stale = new();
    private long frame;

    public Lines Get(string text)
    {
        if (!texts.TryGetValue(text, out var lines))
        {
            lines = new Lines(text);
            texts[text] = lines;
        }
        lines.LastUsed = frame;
        return lines;
    }

    /// <summary>Frees texts unused for a while once many have piled up (a score counting up makes a new one each change).</summary>
    public void EndFrame()
    {
        frame++;
        if (texts.Count <= SweepAbove) return;
        foreach (var (k, v) in texts)
            if (frame - v.LastUsed > KeepFrames) stale.Add(k);
        foreach (var k in stale)
        {
            texts[k].Free();
            texts.Remove(k);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var v in texts.Values) v.Free();
        texts.Clear();
    }
}
