namespace Quindle.Engine;

/// <summary>The platform's game services: sign-in, score reports and the leaderboard view. Callbacks come on the main thread.</summary>
public interface IGameServices
{
    void Authenticate(Action<bool> done);
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    void ShowLeaderboard(string leaderboardId);
}

/// <summary>The platform's share sheet: a message, a link and an image file.</summary>
public interface IShareSheet
{
    void Share(string text, string link, string imagePath);
}

/// <summary>A share sheet that only records and logs, for headless runs and tests.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public List<(string Text, string Link, string ImagePath)> Shared { get; } = new();

    public void Share(string text, string link, string imagePath)
    {
        Shared.Add((text, link, imagePath));
        Log.Line($"Share: {text} {link} {imagePath}");
    }
}
