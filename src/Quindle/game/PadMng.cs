using System.Collections;
using Quindle.Engine;
using Quindle.Rules;

namespace Quindle.Game;

/// <summary>
/// One pad of the grid: its number (0 empty, 1 to 3), its look, and the line rule's clears. Placing
/// a number asks <see cref="LineRule"/> along the neighbour links for the straight runs reading 1-2-3
/// through this pad and clears each run half a beat later.
/// </summary>
public class PadMng : Component
{
    public SceneObject GameScene;
    public int MyNo;
    public SpriteDisplay PadDig;
    /// <summary>[0] the empty face, [1] to [3] the numbers.</summary>
    public Sprite[] PadNums;
    /// <summary>The neighbour in each direction; slots d and 3 - d are opposite. Null at the edge.</summary>
    public SceneObject[] Pads = new SceneObject[4];
    public PadMng[] padMngs = new PadMng[4];
    public SpriteDisplay PadCvr;
    public SpriteDisplay[] PadRhythm;
    /// <summary>The pad's effects; none in a scene built without them.</summary>
    public PadFeel Feel;

    private BoxCollider2D touch;

    protected override void Awake()
    {
        touch = GetComponent<BoxCollider2D>();
        NumInit();
    }

    /// <summary>Empties the pad; while a game runs (and is not finishing) that scores a point.</summary>
    public void NumInit()
    {
        if (MyNo != 0 && GmMng.startFlag)
        {
            GmMng.padCnt -= 1;
            if (!GmMng.finishFlag) GameScene.SendMessage("ScoreCtr");
        }
        MyNo = 0;
        PadDig.Sprite = PadNums[0];
        PadCvr.Visible = false;
        PadRhythm[0].Visible = true;
        PadRhythm[1].Visible = true;
        touch.Enabled = true;
        Feel?.Emptied();
    }

    /// <summary>Places a number on this (empty) pad and starts a clear for each line it completes.</summary>
    public void NumSet(int no)
    {
        touch.Enabled = false;
        PadCvr.Visible = true;
        PadRhythm[0].Visible = false;
        PadRhythm[1].Visible = false;
        MyNo = no;
        PadDig.Sprite = PadNums[MyNo];
        GmMng.padCnt += 1;
        // The computer places on its beat's click, so that shows when the click is heard.
        double heard = GmMng.turnFlag ? 0 : GmMng.HeardDelay(Scene);
        Feel?.Placed(no, heard);

        foreach (var line in LineRule.Through(no, s => Before(s)?.padMngs[s.Direction]?.MyNo ?? 0))
        {
            var tile0 = Before(line.First).Pads[line.First.Direction];
            var tile1 = Before(line.Second).Pads[line.Second.Direction];
            LineFormed(tile0, tile1, heard);
            StartSequence(NumDel(tile0, tile1), nameof(NumDel));
        }
    }

    /// <summary>The pad whose slot leads to a step: this one for a neighbour, the neighbour for the pad beyond.</summary>
    private PadMng Before(PadStep s) => s.Distance == 1 ? this : padMngs[s.Direction];

    /// <summary>The clear of one line, half a beat (as long as it was at placement) after it formed.</summary>
    public IEnumerator NumDel(SceneObject tile0, SceneObject tile1)
    {
        yield return new WaitForSeconds(GmMng.ClapTime / 2f);
        GameScene.SendMessage("NewClapCtr");
        var pad0 = tile0?.GetComponent<PadMng>();
        var pad1 = tile1?.GetComponent<PadMng>();
        int no = MyNo, no0 = pad0?.MyNo ?? 0, no1 = pad1?.MyNo ?? 0, score = GmMng.Score;
        NumInit();
        pad0?.NumInit();
        pad1?.NumInit();
        LineCleared(pad0, pad1, no, no0, no1, GmMng.Score - score);
    }

    // The line's looks; the pads' own state is the line rule's alone.
    private void LineFormed(SceneObject tile0, SceneObject tile1, double heard)
    {
        if (Feel == null) return;
        Feel.LineFormed(heard);
        tile0?.GetComponent<PadMng>()?.Feel?.LineFormed(heard);
        tile1?.GetComponent<PadMng>()?.Feel?.LineFormed(heard);
    }

    private void LineCleared(PadMng pad0, PadMng pad1, int no, int no0, int no1, int points)
    {
        if (Feel == null) return;
        // A pad a first line already cleared bursts once.
        if (no != 0) Feel.Burst(no);
        if (no0 != 0) pad0.Feel?.Burst(no0);
        if (no1 != 0) pad1.Feel?.Burst(no1);
        // The figure rises from the line's middle pad: this one when both others are its
        // neighbours (a placed 2), else the neighbour.
        var middle = Array.IndexOf(padMngs, pad0) >= 0 && Array.IndexOf(padMngs, pad1) >= 0 ? this : pad0;
        middle?.Feel?.Rise(points);
    }

    protected override void OnPointerDown()
    {
        if (!GmMng.padFlag) return;
        GmMng.padFlag = false;
        NumSet(GmMng.ClapCnt + 1);
    }
}
