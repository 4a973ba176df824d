using System.Collections;
using Quindle.Engine;
using Quindle.Shell;

namespace Quindle.Title;

/// <summary>
/// The help screen: Japanese pages on a Japanese system, a 2 s fade in when opened and a 2 s fade
/// out when closed; every button of the app is locked while it fades.
/// </summary>
public class HelpMng : Component
{
    public SceneMng sceneMng;
    /// <summary>The text images of the pages; the scene's sprites are the English ones.</summary>
    public SpriteDisplay[] Texts = Array.Empty<SpriteDisplay>();
    public Sprite[] JpTexts = Array.Empty<Sprite>();

    protected override void OnEnable()
    {
        if (Scene.Platform.SystemLanguage == "Japanese")
            for (int i = 0; i < Texts.Length; i++) Texts[i].Sprite = JpTexts[i];
        StartSequence(nameof(EnableCtr));
    }

    public IEnumerator EnableCtr()
    {
        Scene.Tweens.AlphaTo(GameObject, 1f, 2);
        yield return new WaitForSeconds(2);
        CmnMng.processFlag = false;
    }

    public IEnumerator DisableCtr()
    {
        Scene.Tweens.AlphaTo(GameObject, 0f, 2);
        yield return new WaitForSeconds(2);
        sceneMng.HelpObjEnable();
        GameObject.SetActive(false);
    }
}

/// <summary>The help screen's back button ("BackBtn"); it has no highlight.</summary>
public class HelpMenu : LockedButton
{
    public HelpMng helpMng;

    protected override void Act()
    {
        if (Name == "BackBtn") helpMng.StartSequence(nameof(HelpMng.DisableCtr));
    }
}
