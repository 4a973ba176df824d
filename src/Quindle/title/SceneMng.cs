using System.Collections;
using Quindle.Engine;
using Quindle.Game;
using Quindle.Shell;

namespace Quindle.Title;

/// <summary>
/// The title root's manager: tells a return from a game from the first showing, refreshes the
/// volume cover, blinks the share button after a full grid, reloads the promotion icons, applies
/// the stored no-ads state and frees the buttons when the help screens have closed.
/// </summary>
public partial class SceneMng : Component
{
    // Shared state of the title; reset by ResetStatics.
    /// <summary>The title's manager in the running scene.</summary>
    public static SceneMng mng;
    /// <summary>Icon data has been chosen and the icon buttons can be reloaded.</summary>
    public static bool iconFlag;

    public DataMng dataMng;
    public SpriteDisplay VolBtnCvr;
    public SpriteDisplay ShareBtnCvr;
    public SpriteDisplay HelpBtnCvr;
    public SpriteDisplay BoardText;
    public bool initFlag;
    public SceneObject[] IconBtns = Array.Empty<SceneObject>();
    public int IconCnt;

    public static void ResetStatics()
    {
        mng = null;
        iconFlag = false;
    }

    protected override void Awake()
    {
        mng = this;
        initFlag = true;
        IconCnt = 0;
        NoAdsCtr();
    }

    protected override void OnEnable()
    {
        VolBtnCvr.Visible = Scene.Preferences.GetInt("setSoundFlag") == 0;
        if (initFlag)
        {
            initFlag = false;
            return;
        }
        BoardText.Sprite = null;
        if (GmMng.overFlag) StartSequence(nameof(ShareBtnCtr));
        if (iconFlag)
        {
            foreach (var btn in IconBtns)
            {
                btn.GetComponent<SpriteDisplay>().Sprite = null;
                btn.GetComponent<BoxCollider2D>().Enabled = false;
            }
            Array.Fill(IconShown, -1);
            dataMng?.GameObject.SendMessage("IconDecide");
        }
    }

    /// <summary>Hides the banner when advertising is off for good.</summary>
    public void NoAdsCtr()
    {
        if (Scene.Preferences.GetInt("setNoAdsFlag") != 0) CmnMng.mng?.HideBannerAd();
    }

    /// <summary>The help screens have closed: the help cover goes off and the buttons are free.</summary>
    public void HelpObjEnable()
    {
        HelpBtnCvr.Visible = false;
        CmnMng.processFlag = false;
    }

    /// <summary>The share button's blink after a full-grid game, until it is pressed.</summary>
    public IEnumerator ShareBtnCtr()
    {
        while (true)
        {
            ShareBtnCvr.Visible = true;
            yield return new WaitForSeconds(0.8);
            ShareBtnCvr.Visible = false;
            yield return new WaitForSeconds(0.8);
        }
    }
}
