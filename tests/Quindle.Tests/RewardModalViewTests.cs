/*
 * Checks what the reward modal shows, using RewardModalView alone with no scene or server. Frame,
 * Collected and Opening each give a set of parts, which Flag and Text turn into short words so
 * that one row can describe a whole state. A null part means "leave it as it is", which differs
 * from switching it off.
 */
using Quindle.Rules;

namespace Quindle.Tests;

public class RewardModalViewTests
{
    private const string Opened = "opened";

    // What a frame shows in each situation: video button, description, count, cleared mark, points
    // ("=" leaves a part as it was; "off" hides a text; a dash is signed out).
    [Theory]
    [InlineData(false, true, true, true, "off", RewardModalView.SignInText, "off", "off", "-")]
    [InlineData(true, true, true, true, "=", "=", "=", "=", "1,234")]
    [InlineData(true, false, false, true, "off", RewardModalView.PlayText, "off", "=", "1,234")]
    [InlineData(true, false, true, true, "on", "off", RewardModalView.WatchText, "=", "1,234")]
    [InlineData(true, false, true, false, "off", Opened, "off", "=", "1,234")]
    public void EachSituationShowsItsRow(bool signedIn, bool collected, bool played, bool videoReady,
        string video, string description, string count, string cleared, string points)
    {
        // The last argument is the description to fall back on when a game was played but no video
        // is ready.
        var view = RewardModalView.Frame(signedIn, 1234, collected, played, videoReady, Opened);
        Assert.Equal((video, description, count, cleared, points),
            (Flag(view.VideoButton), Text(view.Description), Text(view.Count), Flag(view.Cleared),
                RewardModalView.PointsText(view.Points)));
    }

    [Fact]
    public void CollectingHidesTheMissionAndShowsTomorrowsWithTheMarkButLeavesThePoints()
    {
        var view = RewardModalView.Collected;
        Assert.Equal(("off", "off", RewardModalView.TomorrowText, "on"),
            (Flag(view.VideoButton), Text(view.Description), Text(view.Count), Flag(view.Cleared)));
        Assert.Null(view.Points);
    }

    [Theory]
    [InlineData(false, RewardModalView.PlayText, "off")]
    [InlineData(true, RewardModalView.NoVideoText, RewardModalView.WatchText)]
    public void OpeningSetsTodaysMission(bool played, string description, string count)
    {
        var (openedDescription, openedCount) = RewardModalView.Opening(played);
        // The description comes back as a plain string, the type Frame takes as its last argument,
        // so only the count goes through Text.
        Assert.Equal((description, count), (openedDescription, Text(openedCount)));
    }

    private static string Flag(bool? on) => on switch { null => "=", true => "on", false => "off" };

    /// <summary>
    /// A hidden text that still carries words reads "off: ..." and so fails a row expecting plain
    /// "off".
    /// </summary>
    private static string Text(ModalText? text) =>
        text is not { } t ? "=" : t.Enabled ? t.Text ?? "on, unchanged" : t.Text == null ? "off" : "off: " + t.Text;
}
