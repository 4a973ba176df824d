using System.Collections;
using System.Globalization;
using Quindle.Engine;
using Quindle.Notices;
using Quindle.Presentation;
using Quindle.Points;
using Quindle.Rules;
using Quindle.Shell;

namespace Quindle.Game;

/// <summary>
/// The game manager: the metronome that beats in groups of three, the turns of the computer and
/// the player, score, tempo and best, and the start, beat and finish sequences of a game.
/// </summary>
public class GmMng : Component
{
    // Scene references, wired by the scene.
    public SceneObject CmnScene;
    public GmSound gmSound;
    public SpriteDisplay[] ScrDigs;
    public SceneObject RhythmObj;
    public SpriteDisplay RhythmRender;
    public Sprite[] RhythmColor;
    public SpriteDisplay[] BPMDigs;
    public SpriteDisplay[] BestDigs;
    public SpriteDisplay[] ClapObj;
    public SpriteDisplay TurnObj;
    public Sprite[] TurnName;
    public Sprite[] DisplayNums;
    public SceneObject[] Pads;
    public SceneObject[] PadRhythm;
    public SpriteDisplay BoardText;
    public Sprite[] Messages;
    public SpriteDisplay PlayBtnCvr;
    public SpriteDisplay StopBtnCvr;
    /// <summary>The screen's effects; none in a scene built without them.</summary>
    public GameFeel Feel;

    public int BPM = 98;
    public bool newClapFlag;
    public PadMng[] PadMngs;
    public int[] pad = Enumerable.Range(0, 25).ToArray();
    public bool soundFlag;

    // Shared state of the pad game, read by the pads and the menu; reset by ResetStatics.
    /// <summary>The running game's score.</summary>
    public static int Score;
    /// <summary>The best score, as stored.</summary>
    public static int Best;
    /// <summary>Seconds per beat now.</summary>
    public static float ClapTime;
    /// <summary>Seconds per beat after a cleared line, taken over at the next group's end.</summary>
    public static float newClapTime;
    /// <summary>The beat within the group of three: 0, 1 or 2.</summary>
    public static int ClapCnt;
    /// <summary>Pads lit on the grid; 25 is a full grid.</summary>
    public static int padCnt;
    /// <summary>A game is under way (from the start tap to the return to the title).</summary>
    public static bool startFlag;
    /// <summary>The game is ending: stopped, or the grid stayed full.</summary>
    public static bool finishFlag;
    /// <summary>The game ended on a full grid (game over) rather than a stop.</summary>
    public static bool overFlag;
    /// <summary>The player's turn; false while the computer lights its pads.</summary>
    public static bool turnFlag;
    /// <summary>Pads take taps now.</summary>
    public static bool padFlag;

    // The standby blink's fixed waits: half a beat, a beat, half a beat at 98 BPM.
    private const float StandbyHalf = 0.30612245f;
    private const float StandbyFull = 0.6122449f;

    public static void ResetStatics()
    {
        Score = Best = ClapCnt = padCnt = 0;
        ClapTime = newClapTime = 0;
        startFlag = finishFlag = overFlag = turnFlag = padFlag = false;
    }

    /// <summary>The stored best score; one below 0 (a damaged or edited file) is none.</summary>
    public static int StoredBest(IPreferences prefs) => Math.Max(0, prefs.GetInt("recBestScr"));

    protected override void Awake()
    {
        Score = 0;
        BPM = 98;
        Best = StoredBest(Scene.Preferences);
        ClapCnt = 0;
        padCnt = 0;
        ClapTime = 60f / BPM;
        PadMngs = Pads.Select(p => p.GetComponent<PadMng>()).ToArray();
        ShowFigure(Score, ScrDigs);
        ShowFigure(BPM, BPMDigs);
        ShowFigure(Best, BestDigs);
        padFlag = startFlag = finishFlag = overFlag = turnFlag = false;
        MakeBeatMarks();
    }

    /// <summary>One point for a pad emptied by a line clear.</summary>
    public void ScoreCtr()
    {
        Score += 1;
        ShowFigure(Score, ScrDigs);
        Feel?.Scored();
    }

    /// <summary>A cleared line: the tempo rises by 2, the beat length follows at the next beat end.</summary>
    public void NewClapCtr()
    {
        BPM += 2;
        ShowFigure(BPM, BPMDigs);
        newClapTime = 60f / BPM;
        newClapFlag = true;
        Feel?.TempoRose();
    }

    public void StopCtr()
    {
        finishFlag = true;
        padFlag = false;
    }

    private static WaitForSeconds Wait(float seconds) => new(seconds);

    /// <summary>A stat panel's figure, centred under its label.</summary>
    private void ShowFigure(int n, SpriteDisplay[] digits)
    {
        Functions.DispNumber(n, 3, digits, DisplayNums);
        StatFigure.Centre(digits);
    }

    /// <summary>The start sequence: hides the title, counts in three beats and starts the beat loop.</summary>
    public IEnumerator GameStartCtr()
    {
        CmnScene.SetActive(false);
        Feel?.CrossOver();
        startFlag = true;
        // Cleared here rather than after the first wait, so a stop accepted early in the
        // count-in still ends this game.
        finishFlag = false;
        BoardText.Visible = false;
        StartSequence(StandbyCtr(), nameof(StandbyCtr));
        soundFlag = Scene.Preferences.GetInt("setSoundFlag") == 0;
        yield return Wait(0.4f);

        BoardText.Sprite = Messages[0];
        BoardText.Visible = true;
        Score = 0;
        BPM = 98;
        ClapTime = 0.6122449f;
        ClapCnt = 0;
        padCnt = 0;
        ShowFigure(0, ScrDigs);
        ShowFigure(98, BPMDigs);
        overFlag = turnFlag = padFlag = false;
        // A tempo change left over from the last game's final clear would shorten this game's
        // beats while the display shows 98.
        newClapFlag = false;

        for (int i = 0; i < 3; i++)
        {
            if (soundFlag) gmSound.ClickShot(i);
            WhenHeard(flashAt[i]);
            yield return Wait(ClapTime / 2f);
            WhenHeard(fadeAt[i]);
            yield return Wait(ClapTime / 2f);
        }

        StopSequence(nameof(StandbyCtr));
        PlayBtnCvr.Visible = true;
        CmnMng.processFlag = false;
        BoardText.Visible = false;
        StartSequence(nameof(RhythmCtr));
    }

    // Frames come every 1/60 s: showing a beat half a frame early puts it in the frame nearest its click.
    private const double HalfFrame = 1.0 / 120;

    // What marks each of the three beats, made once so that a beat allocates nothing.
    private Action[] flashAt = null!, fadeAt = null!, markAt = null!, halfAt = null!, unmarkAt = null!;

    private void MakeBeatMarks()
    {
        flashAt = ForEachBeat(FlashBeat);
        fadeAt = ForEachBeat(FadeBeat);
        markAt = ForEachBeat(b =>
        {
            FlashBeat(b);
            ClapObj[b].Visible = true;
        });
        halfAt = ForEachBeat(b =>
        {
            FadeBeat(b);
            ClapObj[b + 3].Visible = true;
        });
        unmarkAt = ForEachBeat(b =>
        {
            ClapObj[b].Visible = false;
            ClapObj[b + 3].Visible = false;
        });
    }

    private static Action[] ForEachBeat(Action<int> show) => [() => show(0), () => show(1), () => show(2)];

    /// <summary>
    /// Shows what marks a beat when its click is heard, which is the sound output's latency after
    /// the beat; with nothing heard (or a latency within half a frame) it shows at once.
    /// </summary>
    private void WhenHeard(Action show)
    {
        double delay = HeardDelay(Scene);
        if (delay <= 0) show();
        else Scene.Scheduler.After(delay, show);
    }

    /// <summary>How long after its logical time a beat's click is heard; 0 within half a frame.</summary>
    public static double HeardDelay(Scene scene) => Math.Max(0, scene.Services.Audio.HeardLatency - HalfFrame);

    private void FlashBeat(int beat)
    {
        RhythmRender.Sprite = RhythmColor[beat];
        Scene.Tweens.AlphaTo(RhythmObj, 1f, 0);
        Scene.Tweens.AlphaTo(PadRhythm[beat], 1f, 0);
        PadRhythm[beat].SetActive(true);
    }

    private void FadeBeat(int beat)
    {
        Scene.Tweens.AlphaTo(RhythmObj, 0f, ClapTime / 2f);
        Scene.Tweens.AlphaTo(PadRhythm[beat], 0f, ClapTime / 2f);
    }

    /// <summary>The standby blink of the start button's cover, at a fixed 98 BPM.</summary>
    private IEnumerator StandbyCtr()
    {
        while (true)
        {
            yield return Wait(StandbyHalf);
            if (startFlag) PlayBtnCvr.Visible = false;
            yield return Wait(StandbyFull);
            if (startFlag) PlayBtnCvr.Visible = true;
            yield return Wait(StandbyHalf);
        }
    }

    /// <summary>The beat loop: each beat is two waits of half the current beat length.</summary>
    public IEnumerator RhythmCtr()
    {
        while (true)
        {
            if (turnFlag) TurnObj.Sprite = TurnName[1];
            else
            {
                TurnObj.Sprite = TurnName[0];
                EnemyTileSet(ClapCnt + 1);
            }
            if (soundFlag) gmSound.ClickShot(ClapCnt);
            int beat = ClapCnt;
            WhenHeard(markAt[beat]);
            yield return Wait(ClapTime / 2f);

            WhenHeard(halfAt[beat]);
            yield return Wait(ClapTime / 2f);

            WhenHeard(unmarkAt[beat]);
            if (newClapFlag)
            {
                ClapTime = newClapTime;
                newClapFlag = false;
            }
            if (ClapCnt == 2)
            {
                ClapCnt = 0;
                turnFlag = !turnFlag;
                padFlag = turnFlag;
            }
            else
            {
                ClapCnt += 1;
                padFlag = turnFlag;
            }
            if (padCnt == 25) StartSequence(FinichCheck(), nameof(FinichCheck));
            if (finishFlag)
            {
                padFlag = false;
                StartSequence(FinishCtr(overFlag), nameof(FinishCtr));
                yield break;
            }
        }
    }

    /// <summary>The computer's move: reshuffle the try order, then number the first empty pad.</summary>
    private void EnemyTileSet(int no)
    {
        for (int i = 0; i < 24; i++)
        {
            int j = Rng.Range(i + 1, 25);
            (pad[i], pad[j]) = (pad[j], pad[i]);
        }
        for (int k = 0; k < 25; k++)
        {
            var p = PadMngs[pad[k]];
            if (p.MyNo == 0)
            {
                p.NumSet(no);
                return;
            }
        }
    }

    /// <summary>Half a beat after a full grid: still full means game over.</summary>
    private IEnumerator FinichCheck()
    {
        yield return Wait(ClapTime / 2f);
        if (padCnt == 25)
        {
            finishFlag = true;
            overFlag = true;
            padFlag = false;
        }
    }

    /// <summary>The end of a game: message, best score, screenshot, clearing, then back to the title.</summary>
    private IEnumerator FinishCtr(bool gameOver)
    {
        finishFlag = true;
        CmnMng.processFlag = true;
        StartSequence(StandbyCtr(), nameof(StandbyCtr));
        TurnObj.Sprite = null;
        BoardText.Sprite = gameOver ? Messages[1] : Messages[3];
        BoardText.Visible = true;
        yield return Wait(1f);

        if (gameOver)
        {
            if (Score > StoredBest(Scene.Preferences))
            {
                Scene.Preferences.SetInt("recBestScr", Score);
                // Written at once, not at the store's next timed write: a crash soon after must not lose it.
                Scene.Preferences.Flush();
                BoardText.Sprite = Messages[2];
                ShowFigure(Score, BestDigs);
                Feel?.NewBest();
                RankingMng.ReportScore(Score);
            }
            Scene.Services.Capture.Capture(ImageFolder.PathOf(Scene.Platform, "screenshotR.png"));
            yield return Wait(0.2f);
        }

        foreach (var p in PadMngs)
        {
            if (p.MyNo == 0) continue;
            p.NumInit();
            yield return Wait(0.05f);
        }
        yield return Wait(0.5f);

        if (!DataMng.NoAdsFlag) InstAdCtr();
        Velmora.mng?.RequestReview();
        if (ZelvoSDK.Logined && DataMng.Area == "JP" && ZelvoSDK.mng != null && ZelvoSDK.MissionSecret.Count >= 3)
        {
            ZelvoSDK.mng.postActionData(ZelvoSDK.MissionSecret[0], 1);
            ZelvoSDK.mng.postActionData(ZelvoSDK.MissionSecret[2], Score);
            Scene.Preferences.SetString("recRewardTime", StoredDate.Format(DateTime.Today));
        }
        startFlag = false;
        CmnScene.SetActive(true);
        Feel?.CrossOver();
        CmnMng.processFlag = false;
        if (!gameOver) StopBtnCvr.Visible = false;
    }

    /// <summary>Asks the ad policy about an interstitial, then frees the buttons.</summary>
    private void InstAdCtr()
    {
        CmnMng.mng?.InterstitialControl();
        CmnMng.processFlag = false;
    }
}
