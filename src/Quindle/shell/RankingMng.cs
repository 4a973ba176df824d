using Quindle.Config;
using Quindle.Engine;

namespace Quindle.Shell;

/// <summary>The platform leaderboard: sign-in, score reports and the leaderboard view. Nothing waits on it.</summary>
public static class RankingMng
{
    // Shared state of the leaderboard; reset by ResetStatics.
    /// <summary>Signed in; recorded only.</summary>
    public static bool connect;

    public static void ResetStatics() => connect = false;

    private static IGameServices Platform => CmnMng.mng?.Scene.Services.GameServices;
    private static string LeaderboardId => AppConfig.Current.LeaderboardId;

    public static void Auth()
    {
        connect = false;
        Log.Line("Start GameCenter Auth");
        Platform?.Authenticate(ProcessAuthentication);
    }

    public static void ProcessAuthentication(bool success)
    {
        if (!success)
        {
            Log.Line("Failed to authenticate");
            return;
        }
        Log.Line("Authenticated, checking achievements");
        connect = true;
    }

    public static void ReportScore(long score)
    {
        Log.Line("スコア " + score + " を次の Leaderboard に報告します。" + LeaderboardId);
        Platform?.ReportScore(score, LeaderboardId, ok => Log.Line(ok ? "スコア報告は成功しました" : "スコア報告は失敗しました"));
    }

    public static void ShowLeaderboardUI() => Platform?.ShowLeaderboard(LeaderboardId);
}
