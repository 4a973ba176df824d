using Quindle.Engine;

namespace Quindle.Shell;

/// <summary>The platform leaderboard: sign-in, score reports and the leaderboard view.</summary>
public static class RankingMng
{
    /// <summary>Starts the sign-in in the background.</summary>
    public static void Auth() { }

    public static void ReportScore(long score) => Log.Line($"ReportScore: {score} (no leaderboard service yet)");

    public static void ShowLeaderboardUI() => Log.Line("ShowLeaderboardUI: no leaderboard service yet");
}
