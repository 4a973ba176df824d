using System.Numerics;
using Quindle.Engine;
using Quindle.Game;
using Quindle.Shell;

namespace Quindle.Bench;

/// <summary>
/// Keeps games going with real pointer events at the objects' screen points: presses START
/// whenever no game runs, and on each of the player's beats taps one empty pad, preferring one
/// that completes or builds a 1-2-3 line, so lines clear and the tempo rises. A tap is a press
/// before one frame and its release before the next. In other frames the pointer glides like a
/// mouse towards a resting point over the grid, so hovering is part of the frames between beats.
/// Once told to finish it presses STOP until the game in progress ends and starts no other.
/// Allocates nothing per frame.
/// </summary>
internal sealed class ScriptedPlayer
{
    private readonly Scene scene;
    private readonly PadMng[] pads = new PadMng[25];
    private readonly Vector2[] padPoints = new Vector2[25];
    private readonly Vector2 startPoint, stopPoint, notNowPoint;
    private readonly SceneObject? reviewPanel;
    private const float GlidePixelsPerFrame = 9f;
    private Vector2 pressedAt, pointer, rest;
    private bool releasePending, finishing;
    private int scan;

    public ScriptedPlayer(Scene scene)
    {
        this.scene = scene;
        for (int i = 0; i < 25; i++)
        {
            pads[i] = scene.Find($"Pad{i}")!.GetComponent<PadMng>()!;
            padPoints[i] = ScreenPoint.Of(scene, $"Pad{i}");
        }
        startPoint = ScreenPoint.Of(scene, "StartBtn");
        stopPoint = ScreenPoint.Of(scene, "StopBtn");
        reviewPanel = scene.Find("ReviewDialog/ReviewCanvas/ReviewPanel");
        notNowPoint = ScreenPoint.Of(scene, "ReviewDialog/ReviewCanvas/ReviewPanel/ReviewCard/NotNow");
        pointer = rest = padPoints[12];
    }

    public long Taps { get; private set; }
    public long StartPresses { get; private set; }
    /// <summary>Whether the last call queued a press or a release for the coming frame.</summary>
    public bool InputQueued { get; private set; }
    /// <summary>Whether the last call queued a pointer move (and nothing else).</summary>
    public bool Moved { get; private set; }

    /// <summary>Stops the game in progress with STOP, and starts no other.</summary>
    public void Finish() => finishing = true;

    public void BeforeFrame()
    {
        InputQueued = Moved = false;
        if (releasePending)
        {
            scene.Pointer.Up(pressedAt);
            releasePending = false;
            InputQueued = true;
        }
        else if (reviewPanel is { ActiveInHierarchy: true })
        {
            // The review prompt after a few games covers the title until it is answered, as for a player.
            Press(notNowPoint);
        }
        else if (finishing)
        {
            // A press the game did not take (in the count-in) is simply repeated.
            if (GmMng.startFlag && !GmMng.finishFlag) Press(stopPoint);
            else Glide();
        }
        else if (!GmMng.startFlag && !CmnMng.processFlag)
        {
            Press(startPoint);
            StartPresses++;
        }
        else if (GmMng.startFlag && GmMng.turnFlag && GmMng.padFlag)
        {
            int pad = Choose(GmMng.ClapCnt + 1);
            if (pad < 0) return;
            Press(padPoints[pad]);
            Taps++;
            rest = padPoints[(pad + 11) % 25];
        }
        else Glide();
    }

    private void Press(Vector2 at)
    {
        scene.Pointer.Down(at);
        pointer = pressedAt = at;
        releasePending = true;
        InputQueued = true;
    }

    private void Glide()
    {
        var gap = rest - pointer;
        float length = gap.Length();
        if (length < 0.5f) return;
        pointer = length <= GlidePixelsPerFrame ? rest : pointer + gap * (GlidePixelsPerFrame / length);
        scene.Pointer.Move(pointer);
        Moved = true;
    }

    /// <summary>An empty pad for number n: one that completes a line, else one that builds one, else any.</summary>
    private int Choose(int n)
    {
        int build = -1, any = -1;
        for (int k = 0; k < 25; k++)
        {
            int i = (scan + k) % 25;
            var p = pads[i];
            if (p.MyNo != 0) continue;
            if (any < 0) any = i;
            for (int d = 0; d < 4; d++)
            {
                var ahead = p.padMngs[d];
                var behind = p.padMngs[3 - d];
                switch (n)
                {
                    case 1 when ahead is { MyNo: 2 } && ahead.padMngs[d] is { MyNo: 3 }:
                    case 2 when ahead is { MyNo: 1 } && behind is { MyNo: 3 }:
                    case 3 when ahead is { MyNo: 2 } && ahead.padMngs[d] is { MyNo: 1 }:
                        return i;
                    case 1 when ahead is { MyNo: 0 } && ahead.padMngs[d] is { MyNo: 0 }:
                    case 2 when ahead is { MyNo: 1 } && behind is { MyNo: 0 }:
                        if (build < 0) build = i;
                        break;
                }
            }
        }
        scan = (scan + 7) % 25; // vary where the fallback looks first
        return build >= 0 ? build : any;
    }
}
