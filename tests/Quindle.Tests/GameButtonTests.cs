/*
 * Presses, slides and releases the pointer on the start and stop buttons through a GameHarness,
 * then reads the outcome from static flags. CmnMng.clickFlag is set by an accepted press and
 * cleared on release, CmnMng.processFlag locks the buttons, and GmMng.startFlag and finishFlag
 * show whether a game was started or told to end. The cover's highlight is checked along with the
 * flags.
 */
using Quindle.Game;
using Quindle.Shell;

namespace Quindle.Tests;

public class GameButtonTests
{
    private static bool Lit(GameHarness h, string button) => h.Display($"{button}/Cover").Visible;

    [Fact]
    public void PressLightsTheButtonAndTheHighlightFollowsThePointerOutAndBackIn()
    {
        using var h = new GameHarness();
        h.Press("StartBtn");
        Assert.True(CmnMng.clickFlag);
        Assert.True(Lit(h, "StartBtn"));
        h.MoveTo("Pad12");
        Assert.False(Lit(h, "StartBtn"));
        h.MoveTo("StartBtn");
        Assert.True(Lit(h, "StartBtn"));
        h.Release();
        Assert.True(GmMng.startFlag);
        Assert.False(CmnMng.clickFlag);
        Assert.False(CmnMng.processFlag);
    }

    [Theory]
    [InlineData("Pad12")]   // slid off onto a pad
    [InlineData("StopBtn")] // released over the other button
    public void ReleaseAwayFromThePressedButtonDoesNothingAndLeavesButtonsUsable(string releaseOver)
    {
        using var h = new GameHarness();
        h.Press("StartBtn");
        h.MoveTo(releaseOver);
        h.Release();
        Assert.False(GmMng.startFlag);
        Assert.False(CmnMng.processFlag);
        Assert.False(CmnMng.clickFlag);
        // collider2d ends up as the collider under the release, not the pressed button's, and no
        // game starts.
        Assert.Same(h.Scene.Find(releaseOver).GetComponent<Quindle.Engine.BoxCollider2D>(), CmnMng.collider2d);

        h.Tap("StartBtn");
        Assert.True(GmMng.startFlag);
    }

    [Fact]
    public void ButtonsIgnorePressesWhileLocked()
    {
        using var h = new GameHarness();
        // With the lock set by hand and no game running, the lock alone accounts for the ignored
        // tap.
        CmnMng.processFlag = true;
        h.Tap("StartBtn");
        Assert.False(GmMng.startFlag);
        Assert.False(Lit(h, "StartBtn"));
        Assert.False(CmnMng.clickFlag);
    }

    [Fact]
    public void StartDuringAGameAndStopWithoutOneDoNothingAndLightNothing()
    {
        using var h = new GameHarness();
        h.Tap("StopBtn");
        Assert.False(Lit(h, "StopBtn"));
        Assert.False(CmnMng.processFlag);

        h.StartAndReachPlayerTurn();
        // The cover's state is read rather than assumed, because a refused press must leave it as
        // it was, lit or not.
        bool startLit = Lit(h, "StartBtn");
        h.Press("StartBtn");
        Assert.Equal(startLit, Lit(h, "StartBtn"));
        Assert.False(CmnMng.clickFlag);
        h.Release();
        Assert.False(CmnMng.processFlag);

        // The stop button still works right after.
        h.Tap("StopBtn");
        Assert.True(GmMng.finishFlag);
        Assert.True(CmnMng.processFlag);
        Assert.True(Lit(h, "StopBtn"));
    }

    [Fact]
    public void APressDuringTheFinishIsIgnored()
    {
        using var h = new GameHarness();
        h.StartAndReachPlayerTurn();
        h.Tap("StopBtn");
        h.RunUntil(() => h.Gm.BoardText.Sprite?.Id == "board.stopped");
        h.Tap("StartBtn");
        Assert.False(CmnMng.clickFlag);
        // The refused tap must not disturb the finish: the game still reaches its end, where the
        // lock is open again.
        h.RunUntil(() => !GmMng.startFlag);
        Assert.False(CmnMng.processFlag);
    }
}
