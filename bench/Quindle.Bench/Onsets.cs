namespace Quindle.Bench;

/// <summary>
/// Finds the clicks' first samples in a recording. A click is a synthesised transient after
/// digital silence: a sample louder than <see cref="Threshold"/> after at least 20 ms below it
/// marks one, and the onset is the first sample of the unbroken run of samples above
/// <see cref="Floor"/> that leads up to it (at most 1 ms back), so it is the click's own first
/// sample, not the one where it happened to grow loud.
/// </summary>
internal static class Onsets
{
    /// <summary>About -40 dBFS: far above the silence between clicks, far below a click's start.</summary>
    public const int Threshold = 300;
    /// <summary>About -60 dBFS; a lone stray sample before a click (seen from raylib's voices) is not its start.</summary>
    public const int Floor = 32;

    public static List<long> Find(ReadOnlySpan<short> samples, int rate)
    {
        int silence = rate / 50, back = rate / 1000;
        var found = new List<long>(4096);
        // A click already sounding when the recording starts is not counted.
        int quiet = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            if (Math.Abs((int)samples[i]) <= Threshold)
            {
                quiet++;
                continue;
            }
            if (quiet >= silence)
            {
                int j = i;
                while (j > 0 && i - j < back && Math.Abs((int)samples[j - 1]) > Floor) j--;
                found.Add(j);
            }
            quiet = 0;
        }
        return found;
    }

    /// <summary>Reads raw 16-bit little-endian mono samples.</summary>
    public static short[] Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2); // the machines here are little-endian
        return samples;
    }
}
