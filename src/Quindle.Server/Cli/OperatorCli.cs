/*
 * Turns an argument list into one run of the server or one action on its database, and returns the
 * process's exit code. RunAsync answers help and version requests first, then has Parse sort the
 * arguments into command words, command options and server settings, and checks them against the
 * Groups and CommandOptions tables. The serve command goes to ServeAsync, which blocks until a
 * signal or cancellation; the others open and prepare the store before RunCommandAsync acts on it.
 * Mistakes are thrown as exceptions from any depth, and RunAsync alone turns them into a message
 * and a code. Results go to output, while errors and the database's name go to error.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using System.Data.Common;
using Quindle.Server.Storage;

namespace Quindle.Server.Cli;

/// <summary>
/// The operator's command line: run the server, or change what it answers. Every change goes
/// straight to the database, so a running server shows it in its next reply.
/// </summary>
public static partial class OperatorCli
{
    /// <summary>
    /// Exit codes: Usage (2) is for a command line or setting that can't be used, Failed (1) for a
    /// sound command that couldn't be carried out, such as an app or news id that isn't there.
    /// </summary>
    public const int Ok = 0, Failed = 1, Usage = 2;

    /// <summary>
    /// Printed for help, and again after the message of each UsageException. Nothing here is
    /// parsed: a command or option added to this text also needs its entry in the tables below or
    /// in ServerOptions.Switches, and the defaults quoted here must be kept in step by hand.
    /// </summary>
    public const string UsageText = """
        Usage: Quindle.Server [command] [settings]
               Quindle.Server --help | --version

        Commands:
          serve                                    run the server until Ctrl+C (the default)
          status                                   maintenance, apps and their versions
          maintenance on|off [--bundle B]          the switch for every app, or for app B only
          version set --bundle B [--android V] [--ios V]
                                                   the newest published versions
          review-version set --bundle B V          the version now under store review
          news add --bundle B|All --en TEXT --jp TEXT [--link URL] [--os All|Android|iOS]
          news list [--bundle B]
          news remove ID
          promo list                               the promotion catalogue; the apps in use are marked
          promo count N                            how many of it, from the start of the list, are in use
          hits list [--cid C] [--last N]           analytics hits in the order received
          hits days                                the counts per day of the hits rolled up (older than HitDays, beyond MaxHits)

        Every command but serve acts on a database that serve has made, and names it first; it
        takes the same settings as the live server (the bundle of Quindle itself is Quindl).

        Settings (also "Name": value in appsettings.json, or QUINDLE_SERVER_Name in the environment):
          --urls URLS              addresses to listen on (Urls; default http://127.0.0.1:5080)
          --data DIR               data folder (Data)
          --database FILE          SQLite file (Database; default DIR/quindle-server.db)
          --postgres CONNECTION    a PostgreSQL database instead of the SQLite file (Postgres), such as
                                   "Host=db;Database=quindle;Username=quindle;Password=..."
          --content DIR            seed files and pages (Content)
          --trusted-proxies LIST   addresses or networks whose country and client address headers count (TrustedProxies)
          --country-header NAME    that header (CountryHeader; default X-Country-Code)
          --default-country CC     answer when the country is unknown (DefaultCountry; default empty)
          --reward-path PATH       where the reward service and its portal live (RewardBasePath; default /zelvo/)
          --reward-time-zone ZONE  its midnight begins the missions' day (RewardTimeZone; default Asia/Tokyo)
          --reward-scheme SCHEME   the scheme of the portal's links to the game (RewardMessageScheme; default quindle)
          --max-connections N      connections served at once; more are refused (MaxConnections; default 500)
          --keep-alive SECONDS     how long an idle connection is kept (KeepAliveSeconds; default 30)
          --header-timeout SECONDS time for a request's headers (HeaderTimeoutSeconds; default 10)
          --signups-per-hour N     portal accounts one address may make (SignUpsPerHour; default 20, 0 no limit)
          --hits-per-minute N      analytics hits taken from one address (HitsPerMinute; default 120, 0 no limit)
          --hit-days N             days a hit is kept as sent (HitDays; default 30, 0 no limit)
          --max-hits N             hits kept as sent (MaxHits; default 250000, 0 no limit)
          --signin-failures-per-name N     failed sign-ins from one address on one name in 5 minutes
                                           (SignInFailuresPerName; default 5)
          --signin-failures-per-address N  failed sign-ins from one address on all names in 5 minutes
                                           (SignInFailuresPerAddress; default 20)
        """;

    /// <summary>
    /// Handed to ServerOptions.FromConfiguration beside the parsed settings; the help text repeats
    /// the address literally, so change both together.
    /// </summary>
    public const string DefaultServeUrls = "http://127.0.0.1:5080";

    /// <summary>The commands of two words, and their second words.</summary>
    private static readonly Dictionary<string, string[]> Groups = new()
    {
        ["version"] = ["set"],
        ["review-version"] = ["set"],
        ["news"] = ["add", "list", "remove"],
        ["promo"] = ["list", "count"],
        ["hits"] = ["list", "days"],
    };

    /// <summary>
    /// The options each full command name accepts, without their dashes. It is read twice: Parse
    /// accepts a name that any command lists, then RunAsync checks it against the command at hand.
    /// A new command needs an entry here and a case in RunCommandAsync, and one of two words also
    /// needs its place in Groups.
    /// </summary>
    private static readonly Dictionary<string, string[]> CommandOptions = new()
    {
        ["serve"] = [],
        ["status"] = [],
        ["maintenance"] = ["bundle"],
        ["version set"] = ["bundle", "android", "ios"],
        ["review-version set"] = ["bundle"],
        ["news add"] = ["bundle", "en", "jp", "link", "os"],
        ["news list"] = ["bundle"],
        ["news remove"] = [],
        ["promo list"] = [],
        ["promo count"] = [],
        ["hits list"] = ["cid", "last"],
        ["hits days"] = [],
    };

    /// <summary>
    /// Digit groups joined by single dots: "7" and "1.2.0" match, while "1.", ".5" and "1.2-beta"
    /// don't.
    /// </summary>
    [GeneratedRegex(@"^\d+(\.\d+)*$")]
    private static partial Regex VersionText();

    /// <summary>
    /// Carries a mistake in the command line from any depth up to RunAsync, which prints the
    /// message with the usage text and returns Usage. It derives straight from Exception so that
    /// the catch clauses for other failures don't take it.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct = default)
    {
        // Looked for anywhere in the arguments and ahead of Parse, so help appears even when the
        // rest of the line is wrong.
        if (args.Any(a => a is "--help" or "-h" or "help"))
        {
            await output.WriteLineAsync(UsageText);
            return Ok;
        }
        // This has to precede Parse, which would take --version for an option and demand a value
        // or reject the name.
        if (args.Any(a => a is "--version"))
        {
            await output.WriteLineAsync(VersionLine(typeof(OperatorCli).Assembly));
            return Ok;
        }
        try
        {
            var (words, options, settings) = Parse(args);
            // Settings alone, such as "--data DIR", leave no words and so start the server.
            string command = words.Count == 0 ? "serve" : words[0];
            if (Groups.TryGetValue(command, out var seconds))
            {
                // The message is built from the table: "news" alone gives "news takes add, list or
                // remove", "version" alone gives "version takes set", and a wrong second word is
                // quoted after it.
                if (words.Count < 2 || !seconds.Contains(words[1]))
                    throw new UsageException($"{command} takes {string.Join(", ", seconds.SkipLast(1))}{(seconds.Length > 1 ? " or " : "")}{seconds[^1]}"
                        + (words.Count < 2 ? "" : $", not \"{words[1]}\""));
                command += " " + words[1];
            }
            // The joined name, such as "news add", is the key here and in the switch of
            // RunCommandAsync. A one-word command missing from both tables is stopped here.
            if (!CommandOptions.TryGetValue(command, out var allowed))
                throw new UsageException($"unknown command \"{string.Join(' ', words)}\"");
            // Parse only knows that some command has the option. "status --cid X" gets through it
            // and is refused here, rather than having the option silently ignored.
            foreach (var name in options.Keys)
                if (!allowed.Contains(name)) throw new UsageException($"{command} does not take --{name}");
            // The name has one word more than it has spaces: "news remove" skips two words and
            // leaves the id, "maintenance" skips one and leaves on or off. With no words at all
            // the skip yields an empty list.
            var rest = words.Skip(command.Count(c => c == ' ') + 1).ToList();

            var serverOptions = ServerOptions.FromConfiguration(settings, DefaultServeUrls);
            if (command == "serve")
            {
                // Checked before anything starts, so a mistyped command behind "serve" doesn't
                // bring up a server.
                Expect(rest, 0, command);
                return await ServeAsync(serverOptions, output, ct);
            }
            // An ArgumentException from here on, as from reading the settings above, is reported
            // as an unusable setting with code Usage.
            serverOptions.Validate();
            serverOptions.ValidateLimits();
            var seed = SeedContent.Load(serverOptions.ResolvedContentFolder);
            // Disposed when the command returns or throws, before the catch clauses below write
            // their message.
            await using var store = SqlAppStore.Open(serverOptions);
            // A command on the wrong database would otherwise look done: it says which one it acts on.
            await error.WriteLineAsync($"Database: {store.Description}");
            // With create false, since these commands are meant for a database that serve has
            // already made. The database was named just above, so the operator sees which one it
            // was even when this step throws.
            await store.PrepareAsync(seed, ct, create: false);
            return await RunCommandAsync(command, rest, options, store, output, error, ct);
        }
        catch (UsageException e)
        {
            // The specific message comes first and the long usage text after it.
            await error.WriteLineAsync($"{e.Message}\n\n{UsageText}");
            return Usage;
        }
        catch (ArgumentException e)
        {
            // Covers the whole try block, serve included. The usage text is left out because the
            // fault lies in a setting's value, not in the form of the command.
            await error.WriteLineAsync($"Setting not usable: {e.Message}");
            return Usage;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or DbException or IOException or UnauthorizedAccessException)
        {
            // Failures an operator can meet, shown without a stack trace; DbException is the base
            // class of ADO.NET provider errors, so it serves both kinds of database. Other
            // exceptions, cancellation among them, pass on to the caller.
            await error.WriteLineAsync(e.Message);
            return Failed;
        }
    }

    /// <summary>
    /// Splits the arguments in one pass, with words and options free to mix. "news add --en Hi
    /// --data DIR" gives the words news and add, the option en = Hi, and DIR under the key that
    /// ServerOptions.Switches holds for --data. An option given twice keeps its last value.
    /// </summary>
    private static (List<string> Words, Dictionary<string, string> Options, Dictionary<string, string?> Settings) Parse(string[] args)
    {
        var words = new List<string>();
        var options = new Dictionary<string, string>();
        // Setting keys ignore case, as .NET configuration keys do; the command options above are
        // matched exactly.
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // A bare "--" counts as a word, not as the end of the options, and so does an argument
            // with a single dash.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                words.Add(arg);
                continue;
            }
            string name = arg[2..], value;
            // Only the first "=" divides name from value, so "--postgres=Host=db;Database=quindle"
            // keeps "Host=db;Database=quindle" whole.
            int eq = name.IndexOf('=');
            if (eq >= 0)
            {
                // The value is cut out before name is shortened, because both come from the same
                // string.
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            // A value that itself starts with "--" is written --name=value.
            else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new UsageException($"--{name} needs a value");

            // Server settings are looked up first and are accepted with every command; only the
            // other names are subject to the check per command in RunAsync.
            if (ServerOptions.Switches.TryGetValue("--" + name, out var key)) settings[key] = value;
            else if (CommandOptions.Values.Any(list => list.Contains(name))) options[name] = value;
            else throw new UsageException($"unknown option --{name}");
        }
        return (words, options, settings);
    }

    private static void Expect(List<string> rest, int count, string command)
    {
        // The count must match exactly: a surplus word is refused rather than ignored, so a text
        // that lost its quotes doesn't go through cut short.
        if (rest.Count != count)
            throw new UsageException(count == 0 ? $"{command} takes no further words" : $"{command} needs {count} value(s)");
    }

    /// <summary>
    /// Returns the value trimmed, and treats one of only spaces as missing.
    /// </summary>
    private static string Required(Dictionary<string, string> options, string name, string command) =>
        options.TryGetValue(name, out var value) && value.Trim().Length > 0 ? value.Trim() : throw new UsageException($"{command} needs --{name}");

    /// <summary>
    /// Returns the text unchanged when it fits the pattern; what names the faulty value in the
    /// message, such as "--android".
    /// </summary>
    private static string Version(string text, string what) =>
        VersionText().IsMatch(text) ? text : throw new UsageException($"{what} \"{text}\" is not a version such as 1.2.0");

    /// <summary>
    /// Expects a prepared store and a command name that RunAsync has already checked. Each case
    /// validates its words and options before it writes, so a usage mistake leaves the database as
    /// it was.
    /// </summary>
    private static async Task<int> RunCommandAsync(string command, List<string> rest, Dictionary<string, string> options,
        IAppStore store, TextWriter output, TextWriter error, CancellationToken ct)
    {
        switch (command)
        {
            case "status":
                Expect(rest, 0, command);
                await output.WriteLineAsync($"Maintenance for every app: {OnOff(await store.GetMaintenanceAsync(ct))}");
                foreach (var app in await store.ListAppsAsync(ct))
                    await output.WriteLineAsync(Describe(app));
                await output.WriteLineAsync($"News items: {(await store.ListNewsAsync(ct)).Count}");
                return Ok;

            case "maintenance":
            {
                Expect(rest, 1, command);
                // Matched exactly, so "ON" or "true" is refused.
                bool on = rest[0] switch
                {
                    "on" => true,
                    "off" => false,
                    _ => throw new UsageException("maintenance takes on or off"),
                };
                // Without --bundle the switch for every app is set; with it, only that app's own.
                // They are separate values, and status shows both.
                if (options.TryGetValue("bundle", out var bundle))
                {
                    // False means that no app has this bundle, which ends in Failed rather than a
                    // false report of success.
                    if (!await store.SetAppMaintenanceAsync(bundle, on, ct)) return await NoApp(error, bundle);
                    await output.WriteLineAsync($"Maintenance for {bundle}: {OnOff(on)}");
                }
                else
                {
                    await store.SetMaintenanceAsync(on, ct);
                    await output.WriteLineAsync($"Maintenance for every app: {OnOff(on)}");
                }
                return Ok;
            }

            case "version set":
            {
                Expect(rest, 0, command);
                string bundle = Required(options, "bundle", command);
                // A platform not named is passed to the store as null. Both texts are checked
                // before the write, so a bad --ios doesn't let a good --android through by itself.
                string? android = options.TryGetValue("android", out var a) ? Version(a, "--android") : null;
                string? ios = options.TryGetValue("ios", out var i) ? Version(i, "--ios") : null;
                if (android == null && ios == null) throw new UsageException("version set needs --android, --ios or both");
                if (!await store.SetVersionsAsync(bundle, android, ios, ct)) return await NoApp(error, bundle);
                // Read back, so the line shows what the database now holds. The "!" rests on the
                // update having just found the app.
                await output.WriteLineAsync(Describe((await store.GetAppAsync(bundle, ct))!));
                return Ok;
            }

            case "review-version set":
            {
                Expect(rest, 1, command);
                string bundle = Required(options, "bundle", command);
                // The version is a plain word, not an option: "review-version set --bundle B
                // 1.3.0" leaves 1.3.0 as the only remaining word.
                string version = Version(rest[0], "the review version");
                if (!await store.SetReviewVersionAsync(bundle, version, ct)) return await NoApp(error, bundle);
                await output.WriteLineAsync(Describe((await store.GetAppAsync(bundle, ct))!));
                return Ok;
            }

            case "news add":
            {
                Expect(rest, 0, command);
                string bundle = Required(options, "bundle", command);
                string en = Required(options, "en", command);
                string jp = Required(options, "jp", command);
                // Without --os the item is for all systems. A given name is checked here and put
                // into its canonical form when the item is built.
                string os = options.TryGetValue("os", out var o) ? o : NewsRules.AllOs;
                if (!NewsRules.IsOs(os)) throw new UsageException($"--os is one of {string.Join(", ", NewsRules.OsNames)}");
                string? link = null;
                if (options.TryGetValue("link", out var l))
                {
                    if (!Uri.TryCreate(l, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                        throw new UsageException($"--link \"{l}\" is not an http or https address");
                    link = l;
                }
                // The name for all bundles belongs to no app and skips the lookup; any other must
                // exist, or a mistyped bundle would store news for an app that isn't there.
                if (bundle != NewsRules.AllBundles && await store.GetAppAsync(bundle, ct) == null) return await NoApp(error, bundle);
                // The 0 only fills the id's place in the record; the id printed is the one the
                // store returns, and it is what "news remove" takes.
                long id = await store.AddNewsAsync(new NewsItem(0, bundle, NewsRules.CanonicalOs(os), en, jp, link), ct);
                await output.WriteLineAsync($"Added news {id}");
                return Ok;
            }

            case "news list":
            {
                Expect(rest, 0, command);
                var items = await store.ListNewsAsync(ct);
                if (options.TryGetValue("bundle", out var bundle))
                {
                    if (bundle != NewsRules.AllBundles && await store.GetAppAsync(bundle, ct) == null) return await NoApp(error, bundle);
                    // Items for all bundles are kept as well, since they concern this app too:
                    // from items for B, C and All, "--bundle B" lists those for B and All.
                    items = items.Where(n => n.Bundle == bundle || n.Bundle == NewsRules.AllBundles).ToList();
                }
                if (items.Count == 0) await output.WriteLineAsync("No news");
                foreach (var n in items)
                    await output.WriteLineAsync($"{n.Id}\t{n.Bundle}\t{n.Os}\tEN: {n.TextEn}\tJP: {n.TextJp}\tlink: {n.LinkUrl ?? "none"}");
                return Ok;
            }

            case "news remove":
            {
                Expect(rest, 1, command);
                // NumberStyles.None admits digits only, so "-1", "+5" and " 5" are refused, as is
                // a number too large for a long.
                if (!long.TryParse(rest[0], NumberStyles.None, CultureInfo.InvariantCulture, out long id))
                    throw new UsageException($"news remove takes a news id (a number), not \"{rest[0]}\"");
                // False means there was no such item, so removing the same id twice fails the
                // second time.
                if (!await store.RemoveNewsAsync(id, ct))
                {
                    await error.WriteLineAsync($"No news with id {id}");
                    return Failed;
                }
                await output.WriteLineAsync($"Removed news {id}");
                return Ok;
            }

            case "promo list":
            {
                Expect(rest, 0, command);
                var promo = await store.GetPromoAsync(ct);
                if (promo.Apps.Count == 0) await output.WriteLineAsync("No promotion catalogue");
                for (int i = 0; i < promo.Apps.Count; i++)
                {
                    var app = promo.Apps[i];
                    // The apps in use are the first promo.Count of the list: with a count of 3,
                    // indexes 0 to 2 get the star.
                    await output.WriteLineAsync($"{(i < promo.Count ? "*" : " ")} {app.Number}\t{app.Icon}\t{app.Name}\tAndroid {app.AndroidId}\tiOS {app.IosId}");
                }
                await output.WriteLineAsync($"In use: {promo.Count} of {promo.Apps.Count}");
                return Ok;
            }

            case "promo count":
            {
                Expect(rest, 1, command);
                // The size is read first because it is the upper limit for the count; with an
                // empty catalogue it is 0 and no number is accepted.
                int size = (await store.GetPromoAsync(ct)).Apps.Count;
                if (!int.TryParse(rest[0], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1 || count > size)
                    throw new UsageException($"promo count takes a number from 1 to {size}, not \"{rest[0]}\"");
                // The catalogue may change between reading its size and this write; the store then
                // returns false, and the operator is told that nothing was set.
                if (!await store.SetPromoCountAsync(count, ct))
                {
                    await error.WriteLineAsync("The promotion catalogue changed meanwhile; nothing set");
                    return Failed;
                }
                await output.WriteLineAsync($"Promotion list: {count} of {size} apps in use");
                return Ok;
            }

            case "hits list":
            {
                Expect(rest, 0, command);
                // Stays null without --last, which asks the store for no limit; 0 is refused
                // below.
                int? last = null;
                if (options.TryGetValue("last", out var l))
                {
                    if (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new UsageException($"--last takes a number of hits, not \"{l}\"");
                    last = n;
                }
                // A null cid asks for the hits of all clients.
                var hits = await store.ListHitsAsync(options.TryGetValue("cid", out var cid) ? cid : null, last, ct);
                if (hits.Count == 0) await output.WriteLineAsync("No hits");
                foreach (var h in hits)
                    await output.WriteLineAsync($"{h.Id}\t{h.ReceivedAt}\ttid={h.Tid}\tcid={h.Cid}\tt={h.T}\tsc={h.Sc}\tan={h.An}\tav={h.Av}\tcd={h.Cd}");
                return Ok;
            }

            case "hits days":
            {
                Expect(rest, 0, command);
                // These are daily totals kept apart from the single hits, so a day can show here
                // while "hits list" no longer has its hits.
                var days = await store.ListHitDaysAsync(ct);
                if (days.Count == 0) await output.WriteLineAsync("No hits rolled up");
                foreach (var d in days)
                    await output.WriteLineAsync($"{d.Day}\ttid={d.Tid}\tt={d.T}\t{d.Hits}");
                return Ok;
            }
        }
        // Reached only if a command is listed in CommandOptions but has no case above, as RunAsync
        // has already refused unknown names.
        throw new UsageException($"unknown command \"{command}\"");
    }

    /// <summary>A program's name and version, as its --version prints them.</summary>
    public static string VersionLine(System.Reflection.Assembly assembly)
    {
        var name = assembly.GetName();
        // Prefers the informational version, which can hold a suffix that the numeric assembly
        // version can't, then falls back to that version, then to "unknown".
        string version = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(assembly)?.InformationalVersion
            ?? name.Version?.ToString() ?? "unknown";
        return $"{name.Name} {version}";
    }

    /// <summary>
    /// Returns the exit code as well as writing the message, so a case can report a missing app and
    /// end in one statement.
    /// </summary>
    private static async Task<int> NoApp(TextWriter error, string bundle)
    {
        await error.WriteLineAsync($"No app with bundle \"{bundle}\" (see: status)");
        return Failed;
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    /// <summary>
    /// One line for each app, shared by status and the commands that set versions, so a change
    /// shows in the same form as the listing.
    /// </summary>
    private static string Describe(AppRow app) =>
        $"{app.Bundle}: Android {app.AndroidVer} ({app.AndroidId}), iOS {app.IosVer} ({app.IosId}), review {app.ReviewVer}, " +
        $"maintenance {OnOff(app.Maintenance)}, ads Android {OnOff(app.AndroidAdMob)}/video {OnOff(app.AndroidAdMobVideo)}, " +
        $"iOS {OnOff(app.IosAdMob)}/video {OnOff(app.IosAdMobVideo)}";

    /// <summary>
    /// Starts the server, waits until Ctrl+C, SIGTERM or the caller's token completes stop, then
    /// shuts it down in order. The signal handlers are in place before the start, so a signal that
    /// arrives during it is remembered and the server stops as soon as it is up.
    /// </summary>
    private static async Task<int> ServeAsync(ServerOptions options, TextWriter output, CancellationToken ct)
    {
        // The log can be written from several threads at once, and a plain TextWriter doesn't
        // promise to bear that.
        var log = TextWriter.Synchronized(output);
        options.Log = line => log.WriteLine(line);
        // Without this option TrySetResult could run the rest of this method, shutdown included,
        // inside the signal handler or the token's callback.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        // If ct is already cancelled, the callback runs at once.
        using var cancel = ct.Register(() => stop.TrySetResult());
        // Declared after the signal registrations and so disposed before them: a second Ctrl+C
        // during shutdown still reaches Stop, where TrySetResult has no further effect.
        await using var server = await AppServer.StartAsync(options, ct);
        await stop.Task;
        log.WriteLine("Stopping");
        // Not ct, which may be the very token that ended the wait; already cancelled, it could cut
        // an orderly stop short.
        await server.StopAsync(CancellationToken.None);
        return Ok;

        void Stop(PosixSignalContext context)
        {
            // Keeps the runtime from ending the process at the signal, which would leave no time
            // for StopAsync.
            context.Cancel = true;
            stop.TrySetResult();
        }
    }
}
