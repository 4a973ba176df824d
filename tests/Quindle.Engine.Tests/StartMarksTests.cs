using System.Diagnostics;
using Quindle.Engine;
using Xunit;

namespace Quindle.Engine.Tests;

public class StartMarksTests
{
    // A command name with spaces and a parenthesis is why the fields are counted after the last ')'.
    private const string Stat = "4242 (a (b) c) S 1 4242 4242 0 -1 4194560 100 0 0 0 5 3 0 0 20 0 9 0 {0} 123456 789 18446744073709551615";

    [Theory]
    [InlineData("1234500", "12346.25 99.0", 100, 1.25)]
    [InlineData("1234500", "12346.25", 100, 1.25)]
    [InlineData("12345000", "12346.25 99.0", 1000, 1.25)]
    public void TheAgeIsTheUptimeLessTheStartInClockTicks(string started, string uptime, long ticks, double age)
    {
        Assert.Equal(age, StartMarks.AgeFromProc(string.Format(Stat, started), uptime, ticks)!.Value, 6);
    }

    [Theory]
    [InlineData("no parenthesis at all", "12346.25 99.0", 100)]
    [InlineData("4242 (short) S 1 2 3", "12346.25 99.0", 100)]
    [InlineData(null, "not a number", 100)]
    [InlineData(null, "12346.25 99.0", 0)]
    [InlineData("999999999", "12346.25 99.0", 100)] // started after now: a broken reading
    public void AnUnreadableOrImpossibleReadingGivesNone(string? stat, string uptime, long ticks)
    {
        stat = stat is null ? string.Format(Stat, "1234500") : stat.All(char.IsDigit) ? string.Format(Stat, stat) : stat;
        Assert.Null(StartMarks.AgeFromProc(stat, uptime, ticks));
    }

    [Fact]
    public void NowAgreesWithTheProcessTablesStartTime()
    {
        using var self = Process.GetCurrentProcess();
        double fromTable = (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalSeconds;
        // Both stand on the kernel's start time, which counts in clock ticks, and on the same
        // boot clock (the table reads a coarse one, off by up to a tick of 4-10 ms); the
        // uptime file, cut to 10 ms, had put the marks up to 10 ms early.
        Assert.InRange(StartMarks.Now - fromTable, -0.012, 0.012);
    }
}
