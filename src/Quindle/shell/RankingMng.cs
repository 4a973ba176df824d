using Quindle.Engine;

namespace Quindle.Shell;

/// <summary>The platform leaderboard: sign-in and score reports.</summary>
public static class RankingMng
{
    public static void ReportScore(long score) => Log.Line($"ReportScore: {score} (no leaderboard service yet)");
}
