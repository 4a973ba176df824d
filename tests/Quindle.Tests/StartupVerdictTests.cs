/*
 * Pins two start-up decisions as tables of plain values, with no scene or server: which alert a
 * set of replies leads to, and whether a published version calls for an update. The verdict rows
 * give one StartupReplies to both StartupVerdict.Of and ClosingGoesOn, so the two answers are
 * checked against the same input.
 */
using Quindle.Rules;

namespace Quindle.Tests;

public class StartupVerdictTests
{
    /// <summary>
    /// The row with all four replies set gives Network; without the failure it gives Update, then
    /// Maintenance, then News. Offline permission turns Network into None for a failure alone, but
    /// not once news is due as well.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool, StartupAlert, bool> Verdicts => new()
    {
        // failed, update due, maintenance, news, offline permitted: the alert, whether closing the news goes on
        { false, false, false, false, false, StartupAlert.None, true },
        { true, false, false, false, false, StartupAlert.Network, false },
        { true, true, true, true, false, StartupAlert.Network, false },
        { true, false, false, false, true, StartupAlert.None, false },
        { true, false, false, true, true, StartupAlert.Network, false },
        { false, true, true, true, false, StartupAlert.Update, false },
        { false, true, false, false, true, StartupAlert.Update, false },
        { false, false, true, true, false, StartupAlert.Maintenance, false },
        { false, false, false, true, false, StartupAlert.News, true },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void TheAlertDueGoesByPriorityAndOfflinePermissionOnlyPassesAFailureWithNothingElseDue(
        bool failed, bool update, bool maintenance, bool news, bool offline, StartupAlert alert, bool closingGoesOn)
    {
        var replies = new StartupReplies(failed, update, maintenance, news);
        Assert.Equal(alert, StartupVerdict.Of(replies, offline));
        // Takes no offline flag, so a permitted offline failure shows no alert and still answers
        // false.
        Assert.Equal(closingGoesOn, StartupVerdict.ClosingGoesOn(replies));
    }

    /// <summary>
    /// Parts compare as numbers, so 1.10 is newer than 1.2, and a missing part counts as zero. Null
    /// means no comparison was possible. A version equal to the one under review is settled first,
    /// which is why "garbled" gives false there and not null.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "0.0.0", "1.0.1", true)]
    [InlineData("1.2", "0.0.0", "1.10", true)]
    [InlineData("1.0", "0.0.0", "1.0.0", false)]
    [InlineData("2.0.0", "0.0.0", "1.9.9", false)]
    [InlineData("1.0.1", "1.0.1", "9.9.9", false)]
    [InlineData("1.0.1", "1.0.1", "garbled", false)]
    [InlineData("1.0.0", "0.0.0", null, null)]
    [InlineData("1.0.0", "0.0.0", "1.0.x", null)]
    [InlineData("dev", "0.0.0", "1.0.0", null)]
    public void AnUpdateIsDueForANewerPublishedVersionExceptUnderReview(string own, string underReview, string published, bool? due)
    {
        Assert.Equal(due, StartupVerdict.UpdateDue(own, underReview, published));
    }
}
