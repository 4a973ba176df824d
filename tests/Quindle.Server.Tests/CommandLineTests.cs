/*
 * Checks exit codes, messages and side effects of the server's command line and of the programs
 * and scripts around it. RunAsync calls the operator commands inside the test process,
 * ServerProcess starts the built server, and Run starts other programs as children, with Program
 * and PostgresScript supplying paths under Repository. The child-process tests therefore need a
 * built solution and a `bash` to call. Tests that make folders delete them in a `finally` block,
 * so a failed assertion leaves none behind.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quindle.Server.Cli;

namespace Quindle.Server.Tests;

/// <summary>The server's command line as an operator meets it: where it keeps its data, and what it says to bad input.</summary>
public class CommandLineTests
{
    private static async Task<(int Code, string Out, string Err)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await OperatorCli.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task HelpAndVersionExitZeroAndTheUsageNamesEverySetting()
    {
        var (code, usage, _) = await RunAsync("--help");
        Assert.Equal(0, code);
        // The space after the name stops a switch from passing merely because a longer one starts
        // with the same letters. The bracket before the setting is left open, so the usage may add
        // more after the setting's name.
        foreach (var (name, setting) in ServerOptions.Switches)
            Assert.True(usage.Contains(name + " ") && usage.Contains($"({setting}"), $"the usage does not list {name} ({setting})");

        var (versionCode, version, _) = await RunAsync("--version");
        Assert.Equal(0, versionCode);
        Assert.Matches(@"^Quindle\.Server \d+\.\d+\.\d+", version);
    }

    [Fact]
    public async Task ServeRefusesAnAddressItCannotUseInOneLine()
    {
        // Port 0 lets the system choose a free port, which is known only after Start. The listener
        // stays open for the whole test, so the second address below is sure to be in use.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        string folder = TestServer.NewFolder();
        try
        {
            foreach (var (urls, message) in new[]
            {
                ("notaurl", "\"notaurl\" is not an address"),
                ($"http://127.0.0.1:{port}", "address already in use"),
                // An address of the documentation's range, which no machine here has.
                ("http://192.0.2.1:5080", "cannot listen on http://192.0.2.1:5080"),
            })
            {
                var (code, output, err) = await RunAsync("serve", "--data", folder, "--urls", urls);
                // Exit code 2 marks refused input. The error must be a single line, and "   at "
                // would betray a .NET stack trace on either stream.
                Assert.True(code == 2, $"{urls}: exit {code}; {err}");
                Assert.Contains(message, err);
                Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.DoesNotContain("   at ", output + err);
            }
        }
        finally { await TestServer.DeleteFolderAsync(folder); }
    }

    [SqliteFact]
    public async Task TheBuiltServerKeepsItsDatabaseInTheUsersDataFolder()
    {
        // A new user: a home whose data folder is not made yet, as the built program meets it.
        string home = TestServer.NewFolder();
        try
        {
            // The expected path is built from HOME alone, so the variables that could point the
            // data elsewhere are given as null.
            var environment = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["QUINDLE_SERVER_Data"] = null, ["QUINDLE_SERVER_Postgres"] = null };
            string expected = Path.Combine(home, ".local", "share", "Quindle", "server", "quindle-server.db");
            // Port 0 avoids a clash with anything already listening. The block ends the server
            // before the file is checked and the home folder deleted.
            using (var server = await ServerProcess.StartAsync(environment, "--urls", "http://127.0.0.1:0"))
                Assert.Contains(server.Lines, l => l.Contains("database: SQLite file " + expected));
            Assert.True(File.Exists(expected));
        }
        finally { await TestServer.DeleteFolderAsync(home); }
    }

    /// <summary>
    /// Climbs from the test's output folder to the first folder that holds Quindle.slnx, so the
    /// tests have to run from inside the repository's tree.
    /// </summary>
    private static string Repository
    {
        get
        {
            string dir = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(dir, "Quindle.slnx"))) dir = Directory.GetParent(dir)!.FullName;
            return dir;
        }
    }

    /// <summary>Runs a program to its end; both streams are read while it runs.</summary>
    private static (int Code, string Out, string Err) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = Repository };
        // ArgumentList passes each argument whole, without quoting by hand. An empty string or one
        // with spaces arrives as a single argument, which the `stop ""` case below relies on.
        foreach (var a in args) start.ArgumentList.Add(a);
        // Never the cluster the tests run on.
        start.Environment.Remove("QUINDLE_POSTGRES_DIR");
        using var process = Process.Start(start)!;
        // Standard output is read in the background while this thread reads standard error.
        // Reading one to its end before the other could hang, because a child blocks once the
        // unread pipe is full.
        var output = process.StandardOutput.ReadToEndAsync();
        string err = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), $"{file} {string.Join(' ', args)} did not end");
        return (process.ExitCode, output.Result, err);
    }

    private static (int Code, string Err) PostgresScript(params string[] args)
    {
        var (code, _, err) = Run("bash", [Path.Combine(Repository, "scripts", "postgres.sh"), .. args]);
        return (code, err);
    }

    /// <summary>A benchmark's program as the build left it beside this test's own configuration.</summary>
    private static string Program(string name)
    {
        // The configuration is the name of the folder above the target framework's: from
        // `bin/Debug/net10.0` it takes `Debug`. A Release test run thus looks for Release
        // benchmarks.
        string configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        string dll = Path.Combine(Repository, "bench", name, "bin", configuration, "net10.0", name + ".dll");
        Assert.True(File.Exists(dll), $"{dll} is not built: build the solution first");
        return dll;
    }

    [Fact]
    public void TheBenchmarksAndTheFuzzerAnswerHelpVersionAndBadInputInALine()
    {
        // Nothing is expected to listen on port 1, so connecting fails. The password is there to
        // be searched for: no run may print it, even when the error concerns the connection.
        const string Unreachable = "Host=127.0.0.1;Port=1;Username=quindle;Password=hunter2-secret;Timeout=5";
        // Each row gives the program, its arguments, the exit code and a text to find. Several
        // rows put another switch where a value belongs, as in `--out --seed 1`, which must be
        // reported as a missing value and not taken as one. `NaN` has its own row because .NET
        // parses it as a double, and `NaN <= 0` is false, so a plain sign check would let it
        // through.
        foreach (var (name, args, code, text) in new (string, string[], int, string)[]
        {
            ("Quindle.Fuzz", ["--help"], 0, "--seconds N"),
            ("Quindle.Fuzz", ["--version"], 0, "Quindle.Fuzz 1."),
            ("Quindle.Fuzz", ["--seconds", "abc"], 2, "--seconds takes a whole number from 1, not \"abc\""),
            ("Quindle.Fuzz", ["--out", "--seed", "1"], 2, "--out needs a value"),
            ("Quindle.LoadBench", ["--help"], 0, "--postgres \"CONNECTION\""),
            ("Quindle.LoadBench", ["--version"], 0, "Quindle.LoadBench 1."),
            // Refused before the SQLite part runs.
            ("Quindle.LoadBench", ["--postgres", Unreachable], 2, "--postgres: the database cannot be used: Failed to connect to 127.0.0.1:1"),
            ("Quindle.LoadBench", ["--postgres", "--only", "chain"], 2, "--postgres needs a value"),
            ("Quindle.Bench", ["--help"], 0, "heard-beat [--seconds N]"),
            ("Quindle.Bench", ["--version"], 0, "Quindle.Bench 1."),
            ("Quindle.Bench", ["frame", "extra"], 2, "frame takes no options"),
            ("Quindle.Bench", ["heard-beat", "--keep", "--ci"], 2, "--keep needs a value"),
            ("Quindle.Bench", ["heard-beat", "--seconds", "NaN"], 2, "--seconds takes a positive number"),
        })
        {
            var (actual, output, err) = Run("dotnet", [Program(name), .. args]);
            string what = $"{name} {string.Join(' ', args)}";
            Assert.True(code == actual, $"{what}: exit {actual}, expected {code}; {output} {err}");
            // Help and version texts belong on standard output. A refusal must be explained on the
            // first line of standard error.
            Assert.Contains(text, code == 0 ? output : err.Split('\n')[0]);
            Assert.DoesNotContain("   at ", output + err);
            Assert.DoesNotContain("hunter2", output + err);
            // No mention of SQLite in the output shows that the bad option was refused before that
            // part of the benchmark began.
            if (name == "Quindle.LoadBench" && code == 2) Assert.DoesNotContain("SQLite", output);
        }
        foreach (var (args, code, text) in new (string[], int, string)[]
        {
            (["--help"], 0, "--minutes N"),
            (["--keep", "--minutes", "2"], 2, "--keep needs a value"),
            (["--minutes", "soon"], 2, "--minutes takes a positive number"),
        })
        {
            // The relative path works because Run sets the working directory to the repository's
            // root.
            var (actual, output, err) = Run("bash", ["bench/window.sh", .. args]);
            Assert.True(code == actual, $"window.sh {string.Join(' ', args)}: exit {actual}; {output} {err}");
            Assert.Contains(text, output + err);
        }
    }

    /// <summary>
    /// Stopping a cluster deletes its folder, so this test guards files that belong to someone
    /// else. All the folders lie under one temporary root.
    /// </summary>
    [Fact]
    public void ThePostgresScriptStopsAndDeletesOnlyAFolderItMade()
    {
        string root = Directory.CreateTempSubdirectory("quindle-script-").FullName;
        try
        {
            const string Mark = "a throw-away cluster made by scripts/postgres.sh start";
            string Folder(string name, params (string File, string Text)[] files)
            {
                string dir = Directory.CreateDirectory(Path.Combine(root, name)).FullName;
                foreach (var (file, text) in files) File.WriteAllText(Path.Combine(dir, file), text);
                return dir;
            }
            // Each folder lacks something the accepted one below has. The first has neither the
            // name nor the mark, the second has the name only, the third has both but also holds a
            // foreign file, and the fourth has the mark and a known log under the wrong name.
            var refused = new[]
            {
                Folder("work", ("notes.txt", "keep me")),
                Folder("quindle-postgres.Ab12Cd", ("notes.txt", "keep me")),
                Folder("quindle-postgres.Ef34Gh", (".quindle-postgres", Mark), ("notes.txt", "keep me")),
                Folder("elsewhere", (".quindle-postgres", Mark), ("server.log", "")),
            };
            foreach (var dir in refused)
            {
                var (code, err) = PostgresScript("stop", dir);
                Assert.True(code == 2, $"{dir}: exit {code}; {err}");
                Assert.Contains("not a cluster folder that postgres.sh start made", err);
                // The exit code alone would not show that the files were spared.
                Assert.NotEmpty(Directory.EnumerateFiles(dir));
            }
            Assert.Equal(2, PostgresScript("stop", "").Code);

            // With the expected name, the mark and only the two logs beside it, the folder is
            // accepted and must be gone afterwards. Without this case, a script that refused
            // everything would pass.
            string made = Folder("quindle-postgres.Ij56Kl", (".quindle-postgres", Mark), ("server.log", ""), ("initdb.log", ""));
            Assert.Equal(0, PostgresScript("stop", made).Code);
            Assert.False(Directory.Exists(made));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
