/*
 * Checks FilePreferences against real files in a temporary folder: round trips, whole-file
 * replacement, failed writes, recovery from damage and writes by the timer. The tests change one
 * store and then open another FilePreferences on the same path, so the values they check come from
 * disk and not from the first store's memory. The log capture taken with the folder shows whether
 * a run was quiet or reported its problem. xUnit creates a new instance for each test case, so
 * theory rows share neither files nor log lines.
 */
namespace Quindle.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quindle-prefs-").FullName;
    private readonly LogCapture log = Log.Capture();

    private string PrefsPath => Path.Combine(dir, "prefs.json");
    /// <summary>
    /// Looks for file system entries and not just files, because a folder or a pipe can be set
    /// aside too. The pattern leaves out a set-aside backup, whose name starts with
    /// "prefs.json.bak". The folder is listed again at each read, so a test can count before and
    /// after a write.
    /// </summary>
    private string[] Damaged => Directory.GetFileSystemEntries(dir, "prefs.json.damaged-*");

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The runtime type of the value picks the setter in the test. The int limits check that no
    /// digit is lost, and the empty text must come back as a stored value, not as a missing key.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "zero", 0 },
        { "negative", -17 },
        { "max", int.MaxValue },
        { "min", int.MinValue },
        { "empty", "" },
        { "unicode", "héllo ✓ 日本" },
        { "escapes", "line\nbreak \"quoted\" \\ back" },
        { "digits", "42" }, // a text of digits stays a text
        { "key with spaces/and.dots", 5 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void IntsAndTextsRoundTripThroughTheFile(string key, object value)
    {
        var prefs = new FilePreferences(PrefsPath);
        Assert.False(prefs.HasKey(key));
        if (value is int i) prefs.SetInt(key, i);
        else prefs.SetString(key, (string)value);
        prefs.SetInt("other", 1);
        prefs.Flush();

        var reread = new FilePreferences(PrefsPath);

        Assert.True(reread.HasKey(key));
        Assert.False(reread.HasKey("missing"));
        // The snapshot holds objects, so this compares type as well as value: "digits" must come
        // back as the text "42", and the number 42 would fail.
        Assert.Equal(value, reread.Snapshot()[key]);
        // No row uses 99, so reading it can only mean that the fallback was taken.
        if (value is int n) Assert.Equal(n, reread.GetInt(key, 99));
        else
        {
            Assert.Equal((string)value, reread.GetString(key, "default"));
            Assert.Equal(99, reread.GetInt(key, 99)); // a text is not read as a number
        }
        // This covers the first open too, when there was no file yet: a missing file is a normal
        // start and logs nothing.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void FlushReplacesTheFileWholeAndTheBackupIsTheLastGoodFileReadableByItsOwnerOnly()
    {
        var prefs = new FilePreferences(PrefsPath);
        prefs.SetInt("level", 1);
        prefs.Flush();
        // A half-written temporary file left by a crash must neither be read nor block the next write,
        // nor hand its open mode on.
        File.WriteAllText(PrefsPath + ".tmp", "{\"values\": {\"level\": 9");
        // The bits give read and write to the owner and read to group and others. If the next
        // flush wrote into this left-over file and moved it into place, the mode check at the end
        // would see those extra read bits.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(PrefsPath + ".tmp", (UnixFileMode)0b110_100_100);
        Assert.Equal(1, new FilePreferences(PrefsPath).GetInt("level"));

        prefs.SetInt("level", 2);
        prefs.Flush();

        Assert.Equal(2, new FilePreferences(PrefsPath).GetInt("level"));
        // After the second flush both files hold level 2. A backup made from the file being
        // replaced would still hold 1.
        Assert.Equal(File.ReadAllText(PrefsPath), File.ReadAllText(PrefsPath + ".bak"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        // The listing has no promised order, so the names are sorted first. Comparing the full
        // list also catches any other left-over file.
        Assert.Equal(["prefs.json", "prefs.json.bak"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        // They hold the reward service's token.
        var ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!OperatingSystem.IsWindows())
            Assert.Equal((ownerOnly, ownerOnly), (File.GetUnixFileMode(PrefsPath), File.GetUnixFileMode(PrefsPath + ".bak")));
    }

    [Fact]
    public void AFailedWriteKeepsTheOldFileAndThePendingChange()
    {
        var prefs = new FilePreferences(PrefsPath);
        prefs.SetInt("level", 1);
        prefs.Flush();
        Directory.CreateDirectory(PrefsPath + ".tmp"); // the temporary file cannot be created

        prefs.SetInt("level", 2);
        prefs.Flush();

        Assert.Equal(1, new FilePreferences(PrefsPath).GetInt("level"));
        Assert.True(prefs.Dirty);
        Assert.True(log.Contains("not written"));
        // With the obstacle gone, the flush below is not preceded by another SetInt, so level 2
        // can reach the disk only if the failed flush kept the change pending.
        Directory.Delete(PrefsPath + ".tmp");
        prefs.Flush();
        Assert.Equal(2, new FilePreferences(PrefsPath).GetInt("level"));
    }

    /// <summary>
    /// The rows break at different depths: no JSON, JSON cut short, a root that is no object, no
    /// values, and a value that is neither a text nor an int (99999999999 is above int.MaxValue,
    /// 2147483647). Nothing is salvaged from a damaged file: the last row still shows level 7, yet
    /// without a backup the test expects 0.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("not json at all", true)]
    [InlineData("{\"version\": 1, \"values\": {\"level\": 3", true)] // cut short
    [InlineData("[1, 2]", true)]
    [InlineData("{\"version\": 1}", true)]
    [InlineData("{\"values\": {\"level\": 1.5}}", true)]
    [InlineData("{\"values\": {\"level\": true}}", true)]
    [InlineData("{\"values\": {\"level\": 99999999999}}", true)]
    [InlineData("not json at all", false)]
    [InlineData("{\"values\": {\"level\": null}}", false)]
    [InlineData("", false)]
    [InlineData("{\"version\": 1, \"values\": {\"level\": 7, \"name\": \"Ad", false)]
    public void ADamagedFileIsSetAsideAndTheStoreStartsFromTheBackupElseEmpty(string damaged, bool hasBackup)
    {
        var prefs = new FilePreferences(PrefsPath);
        prefs.SetInt("level", 7);
        prefs.SetString("name", "Ada");
        prefs.Flush();
        prefs.SetInt("level", 8);
        prefs.Flush(); // the last good file: the backup holds it too, not the one before
        if (!hasBackup) File.Delete(PrefsPath + ".bak");
        File.WriteAllText(PrefsPath, damaged);

        var recovered = new FilePreferences(PrefsPath);

        // With the backup the level is 8, from the second flush. Without it the key is missing and
        // GetInt falls back to 0.
        Assert.Equal(hasBackup ? 8 : 0, recovered.GetInt("level"));
        Assert.Equal(hasBackup, recovered.HasKey("name"));
        var aside = Assert.Single(Damaged);
        // The set-aside file must keep the damaged text unchanged, so that it can still be
        // inspected or repaired by hand.
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Contains("damaged") && l.Contains(Path.GetFileName(aside)));

        // The next write makes a good file again.
        recovered.SetInt("level", 9);
        recovered.Flush();
        Assert.Equal(9, new FilePreferences(PrefsPath).GetInt("level"));
        // Still one entry: neither the write nor the reopening set anything aside again.
        Assert.Single(Damaged);
    }

    [Fact]
    public void ADamagedFileWithADamagedBackupStartsEmptyAndKeepsBothAside()
    {
        var prefs = new FilePreferences(PrefsPath);
        prefs.SetInt("level", 7);
        prefs.Flush();
        prefs.SetInt("level", 8);
        prefs.Flush();
        File.WriteAllText(PrefsPath, "{\"values\": {\"level\": 8");
        File.WriteAllText(PrefsPath + ".bak", "{\"values\": {\"lev");

        var recovered = new FilePreferences(PrefsPath);

        Assert.Empty(recovered.Snapshot());
        Assert.Single(Damaged);
        var backupAside = Assert.Single(Directory.GetFiles(dir, "prefs.json.bak.damaged-*"));
        Assert.Equal("{\"values\": {\"lev", File.ReadAllText(backupAside));
        Assert.True(log.Contains("start empty"));

        // One write gives a good file and a good backup again.
        recovered.SetInt("level", 1);
        recovered.Flush();
        // With the main file gone, the value can only come from the backup, so the single flush
        // must have replaced both damaged files.
        File.Delete(PrefsPath);
        Assert.Equal(1, new FilePreferences(PrefsPath).GetInt("level"));
    }

    public static TheoryData<string> NotRegular => ["pipe", "link to /dev/zero", "link to nowhere", "folder"];

    [Theory]
    [MemberData(nameof(NotRegular))]
    public async Task APathThatIsNoRegularFileIsSetAsideLikeADamagedOneWithoutWaitingOnIt(string kind)
    {
        var prefs = new FilePreferences(PrefsPath);
        prefs.SetInt("level", 18);
        prefs.Flush();
        // Only the backup with level 18 is left; that is where the recovered value comes from once
        // something else stands at the path.
        File.Delete(PrefsPath);
        switch (kind)
        {
            case "pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", PrefsPath)!) await mkfifo.WaitForExitAsync();
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
            // A check that follows this link finds nothing, yet the link must be set aside and
            // logged, not taken for a first start without a file.
            case "link to nowhere": File.CreateSymbolicLink(PrefsPath, Path.Combine(dir, "gone")); break;
            default: Directory.CreateDirectory(PrefsPath); break;
        }

        // Bounded: a read of the pipe would wait for a writer for ever, one of the device never end.
        var opening = Task.Run(() => new FilePreferences(PrefsPath));
        // WhenAny returns whichever task ends first. If that is the delay, the test fails after
        // ten seconds instead of hanging with the open.
        Assert.Same(opening, await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))));
        var recovered = await opening;

        Assert.Equal(18, recovered.GetInt("level"));
        Assert.Single(Damaged);
        Assert.Contains(log.Lines, l => l.Contains("damaged"));
        recovered.SetInt("level", 19);
        recovered.Flush();
        Assert.Equal(19, new FilePreferences(PrefsPath).GetInt("level"));
    }

    [Fact]
    public void TheStoreWritesChangesByItselfAndWhenDisposed()
    {
        using (var timed = new FilePreferences(PrefsPath, autoFlushSeconds: 0.01))
        {
            timed.SetInt("level", 1);
            var until = DateTime.UtcNow.AddSeconds(10); // bounded wait for the timer
            while (!File.Exists(PrefsPath) && DateTime.UtcNow < until) Thread.Yield();
            // Read as soon as the file exists, so this holds only if the file appears at its path
            // complete, not while it is still being filled.
            Assert.Equal(1, new FilePreferences(PrefsPath).GetInt("level"));
        }

        // The timer is an hour away, so only Dispose can write level 2. The second Dispose must do
        // no harm and log nothing.
        var slow = new FilePreferences(PrefsPath, autoFlushSeconds: 3600);
        slow.SetInt("level", 2);
        slow.Dispose(); // a normal quit
        slow.Dispose();
        Assert.Equal(2, new FilePreferences(PrefsPath).GetInt("level"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void FlushesFromTheTimerAndTheCallerNeverClashOrLeaveAnOlderCopy()
    {
        // A timer of one millisecond competes with 300 direct flushes. If an older snapshot were
        // written after a newer one, the reread level could be below 300; a flush that failed
        // because two writers met would leave a log line.
        var prefs = new FilePreferences(PrefsPath, autoFlushSeconds: 0.001);
        for (int i = 1; i <= 300; i++)
        {
            prefs.SetInt("level", i);
            prefs.SetString("name", $"n{i}");
            prefs.Flush();
        }
        prefs.Dispose();

        var reread = new FilePreferences(PrefsPath);
        Assert.Equal(300, reread.GetInt("level"));
        Assert.Equal("n300", reread.GetString("name"));
        Assert.Empty(log.Lines);
    }
}
