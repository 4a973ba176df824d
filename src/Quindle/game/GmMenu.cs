using Quindle.Engine;
using Quindle.Shell;

namespace Quindle.Game;

/// <summary>The game's start ("StartBtn") and stop ("StopBtn") buttons.</summary>
public class GmMenu : LockedButton
{
    public SceneObject GameScene;
    public SpriteDisplay OnObj;

    private bool IsStart => Name == "StartBtn";

    protected override bool AcceptsPress() => IsStart ? !GmMng.startFlag : GmMng.startFlag;

    protected override void ShowCover(bool on) => OnObj.Visible = on;

    protected override void Act()
    {
        if (IsStart)
        {
            // A release that reaches here during a game (its press was ignored) must free the lock.
            if (!GmMng.startFlag) GameScene.GetComponent<GmMng>().StartSequence(nameof(GmMng.GameStartCtr));
            CmnMng.processFlag = false;
        }
        else if (GmMng.startFlag)
        {
            // The lock stays on; the finish sequence frees it when it ends.
            GameScene.GetComponent<GmMng>().StopCtr();
        }
        else CmnMng.processFlag = false;
    }
}
