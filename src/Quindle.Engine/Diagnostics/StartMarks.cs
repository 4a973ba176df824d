using System.Diagnostics;
using System.Globalization;

namespace Quindle.Engine;

/// <summary>
/// Times since the process started, for the log's start-up marks: where the time to the first
/// frame goes (runtime start, configuration, window, scene, first frame).
/// </summary>
public static class StartMarks
{
    private static readonly DateTime processStart = StartOfProcess();

    private static DateTime StartOfProcess()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    }

    /// <summary>Seconds since the process started.</summary>
    public static double Now => (DateTime.Now - processStart).TotalSeconds;

    /// <summary>When Main began, once <see cref="Enter"/> has run: the runtime's own start is the time before.</summary>
    public static double? MainEntered { get; private set; }

    public static void Enter() => MainEntered ??= Now;

    /// <summary>Logs "Start: what at N s" (a trace line: with --log only).</summary>
    public static void Mark(string what, double? at = null)
    {
        if (Log.TraceEnabled) Log.Line(string.Create(CultureInfo.InvariantCulture, $"Start: {what} at {at ?? Now:0.000} s"));
    }
}
