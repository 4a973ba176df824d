using Quindle.Rules;

namespace Quindle.Tests;

public class NoAdsPeriodTests
{
    private static readonly DateTime Now = new(2026, 3, 28, 22, 15, 0, DateTimeKind.Local);

    [Theory]
    // stored end as days from now (null: none or unreadable), days bought: the new end as days from now
    [InlineData(null, 3, 3.0)]
    [InlineData(2.5, 3, 5.5)] // a running period is extended
    [InlineData(-1.0, 3, 3.0)] // an ended one starts again now
    public void BoughtDaysExtendARunningPeriodElseStartNow(double? storedInDays, int days, double endInDays)
    {
        DateTime? stored = storedInDays is { } s ? Now.AddDays(s) : null;
        Assert.Equal(Now.AddDays(endInDays), NoAdsPeriod.End(Now, stored, days));
    }

    [Fact]
    public void ZeroDaysIsForGoodWhateverIsStored()
    {
        Assert.Equal(Now.AddYears(100), NoAdsPeriod.End(Now, Now.AddDays(30), 0));
    }

    [Fact]
    public void AnEndPastTheCalendarIsNoEnd()
    {
        Assert.Null(NoAdsPeriod.End(Now, null, int.MaxValue));
        Assert.Null(NoAdsPeriod.End(Now, DateTime.MaxValue.AddHours(-1), 1));
    }
}
