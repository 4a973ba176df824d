using Quindle.Engine;

namespace Quindle.Points;

/// <summary>The reward-point service client.</summary>
public class ZelvoSDK : Component
{
    public static ZelvoSDK mng;
    public static bool Logined;
    public static bool available;
    /// <summary>Mission ids: [0] play a game, [1] watch a video, [2] reach a score.</summary>
    public static List<string> MissionSecret = new();

    public static void ResetStatics()
    {
        mng = null;
        Logined = available = false;
        MissionSecret = new List<string>();
    }

    protected override void Awake() => mng = this;

    /// <summary>Reports an action on a mission to the service.</summary>
    public void postActionData(string missionId, int count) =>
        Log.Line($"postActionData: {missionId} {count} (service not installed)");

    /// <summary>Loads the portal's page for a rewarded video's result.</summary>
    public void videoResult(bool result) => Log.Line($"videoResult: {result} (portal not installed)");
}
