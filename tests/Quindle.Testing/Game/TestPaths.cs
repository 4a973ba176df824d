namespace Quindle.Tests;

/// <summary>
/// The data folder the tests' platform points at: one per test process, so that runs side by
/// side (two checkouts, a loop of runs) never read or delete each other's images.
/// </summary>
public static class TestPaths
{
    public static readonly string Data = Path.Combine(Path.GetTempPath(), $"quindle-tests-{Environment.ProcessId}");
    public static readonly string Cache = Path.Combine(Data, "cache");

    static TestPaths()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }
}
