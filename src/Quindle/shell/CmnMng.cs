using System.Numerics;
using Quindle.Engine;

namespace Quindle.Shell;

/// <summary>
/// The app's common manager. It owns the statics of the shared input lock that every button of
/// the app follows: one press at a time (<see cref="clickFlag"/>) and no press while an action
/// runs (<see cref="processFlag"/>).
/// </summary>
public partial class CmnMng : Component
{
    public static CmnMng mng;
    public static string UUID = "";
    /// <summary>The world point of the last release.</summary>
    public static Vector3 tapPoint;
    /// <summary>The collider found at the last release point, or null.</summary>
    public static BoxCollider2D collider2d;
    public static bool clickFlag;
    public static bool processFlag;

    public static int InstWaitCnt;
    public static int InstCnt;
    public static string RewardType = "";
    public static bool RewardVideoIsReady;
    public static bool RewardGetFlag;

    /// <summary>Resets the class-wide state, as a fresh launch has it.</summary>
    public static void ResetStatics()
    {
        mng = null;
        UUID = "";
        tapPoint = default;
        collider2d = null;
        clickFlag = processFlag = false;
        InstWaitCnt = InstCnt = 0;
        RewardType = "";
        RewardVideoIsReady = RewardGetFlag = false;
    }

    protected override void OnEnable() => mng = this;
}
