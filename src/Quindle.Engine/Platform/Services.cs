namespace Quindle.Engine;

/// <summary>Screen capture to a PNG file; the window captures after the frame is drawn.</summary>
public interface IScreenCapture
{
    void Capture(string path);
}

/// <summary>A capture that only records what was asked, for headless runs and tests.</summary>
public sealed class RecordingCapture : IScreenCapture
{
    public List<string> Requests { get; } = new();

    public void Capture(string path)
    {
        Requests.Add(path);
        Log.Line($"capture {path} skipped: no window");
    }
}

/// <summary>A uniform integer random generator, upper bound exclusive.</summary>
public interface IRandom
{
    int Range(int minInclusive, int maxExclusive);
}

public sealed class SystemRandom(int? seed = null) : IRandom
{
    private readonly Random random = seed is { } s ? new Random(s) : new Random();
    public int Range(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);
}

/// <summary>The engine's general random generator, as the game's utilities reach it.</summary>
public static class Rng
{
    public static IRandom Current { get; set; } = new SystemRandom();
    public static int Range(int minInclusive, int maxExclusive) => Current.Range(minInclusive, maxExclusive);
}

/// <summary>The platform services a scene runs with; every one has a desktop stand-in and a fake.</summary>
public sealed class EngineServices
{
    public PlatformInfo Platform { get; init; } = new();
    public IPreferences Preferences { get; init; } = new MemoryPreferences();
    public IAudioOutput Audio { get; set; } = new SilentAudio();
    public IScreenCapture Capture { get; set; } = new RecordingCapture();
    public ISystemServices System { get; set; } = new RecordingSystem();
    public ITrackingAuthorization Tracking { get; set; } = new NoTrackingAuthorization();
    /// <summary>The store's review flow; the app's scene puts in its review dialog when none is given.</summary>
    public IInAppReview? Review { get; set; }
    /// <summary>The game services; the app's scene puts in its server-backed leaderboard when none is given.</summary>
    public IGameServices? GameServices { get; set; }
    /// <summary>The share sheet; the app's scene puts in its share overlay when none is given.</summary>
    public IShareSheet? ShareSheet { get; set; }
    /// <summary>The ad network; the app's scene puts in its house ads when none is given.</summary>
    public IAdNetwork? Ads { get; set; }
    /// <summary>HTTP; the app runner puts in the system client.</summary>
    public IHttpClient? Http { get; set; }
    /// <summary>Line widths for layout; the window puts in one from its fonts.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproxTextMeasurer();
    /// <summary>Makes web views; the app runner puts in the HTML view.</summary>
    public IWebViewFactory? WebViews { get; set; }
}
