/*
 * Checks how AppConfig.Load puts settings together: the built-in values, the JSON file over them,
 * QUINDLE_ environment variables over the file, and a dictionary from the caller. The tests also
 * pin down what is logged, and that a secret's value stays out of the log. xUnit makes a new
 * instance for each case, so each one gets its own folder and log capture. Environment variables
 * belong to the whole process, so the tests change them through SetVariable, which lets Dispose
 * put them back.
 */
using System.Text.RegularExpressions;
using Quindle.Config;
using Quindle.Engine;

namespace Quindle.Tests;

public sealed class ConfigTests : IDisposable
{
    /// <summary>
    /// A constant, so that the InlineData attributes can build file texts from it. The tests look
    /// for it in the log to prove that values are not quoted there.
    /// </summary>
    private const string SecretInFile = "FileSecret0123456789";
    private readonly string dir = Directory.CreateTempSubdirectory("quindle-config-").FullName;
    private readonly LogCapture log = Log.Capture();
    /// <summary>
    /// The value each variable had before a change, in the order of the changes; null where it was
    /// not set.
    /// </summary>
    private readonly List<(string Name, string Value)> variables = new();

    /// <summary>
    /// Only a path: until a test writes the file, loading from it is the case of a missing file.
    /// </summary>
    private string SettingsFile => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        // Undone from the last change to the first, so a variable set twice ends at its first
        // value: A, then B, then C records A and B, and going backwards finishes on A. A null
        // value removes the variable again.
        foreach (var (name, value) in Enumerable.Reverse(variables)) Environment.SetEnvironmentVariable(name, value);
        log.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private void SetVariable(string name, string value)
    {
        // The old value must be read before the new one is set, or Dispose would restore the
        // test's own value.
        variables.Add((name, Environment.GetEnvironmentVariable(name)));
        Environment.SetEnvironmentVariable(name, value);
    }

    /// <summary>
    /// Rows of name, value and pattern for the theory below. They come from a plain new AppConfig,
    /// not from Load, so neither a settings file nor the environment can change what is checked.
    /// </summary>
    public static TheoryData<string, string, string> Forms
    {
        get
        {
            var c = new AppConfig();
            var data = new TheoryData<string, string, string>
            {
                { nameof(c.AdSdkKey), c.AdSdkKey, "^[A-Za-z0-9_-]{86}$" },
                { nameof(c.BannerAdUnitId), c.BannerAdUnitId, "^[0-9a-f]{16}$" },
                { nameof(c.InterstitialAdUnitId), c.InterstitialAdUnitId, "^[0-9a-f]{16}$" },
                { nameof(c.RewardedAdUnitId), c.RewardedAdUnitId, "^[0-9a-f]{16}$" },
                { nameof(c.ZelvoAppSecret), c.ZelvoAppSecret, "^[A-Za-z0-9]{16}$" },
                { nameof(c.StorePass), c.StorePass, "^[A-Za-z0-9]{20}$" },
                { nameof(c.StoreSalt), c.StoreSalt, "^[A-Za-z0-9]{20}$" },
            };
            // One row per entry, so a failure names its index, such as ZelvoMissionSecrets[1].
            for (int i = 0; i < c.ZelvoMissionSecrets.Length; i++)
                data.Add($"{nameof(c.ZelvoMissionSecrets)}[{i}]", c.ZelvoMissionSecrets[i], "^[A-Za-z0-9]{32}$");
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void BuiltInValuesHaveTheFormsTheirPeersExpect(string name, string value, string form)
    {
        Assert.True(Regex.IsMatch(value, form), $"{name} has {value.Length} characters, not of the form {form}");
    }

    [Fact]
    public void TheFileOverridesTheBuiltInValuesAndTheEnvironmentOverridesTheFile()
    {
        // With two dollar signs the JSON's single braces are plain text and only double braces
        // insert a value.
        File.WriteAllText(SettingsFile, $$"""
            {
              "StorePass": "{{SecretInFile}}",
              "StoreSalt": "FileSalt000000000000",
              "ZelvoMissionSecrets": [ "FileMission0000000000000000000000" ],
              "AppServerBaseUrl": "https://apps.test"
            }
            """);
        SetVariable("QUINDLE_StoreSalt", "EnvSalt0000000000000");
        // The double underscore separates the list's name from the index, so this sets the third
        // entry alone.
        SetVariable("QUINDLE_ZelvoMissionSecrets__2", "EnvMission00000000000000000000000");

        var config = AppConfig.Load(SettingsFile, new Dictionary<string, string> { ["AppServerBaseUrl"] = "https://override.test" });

        var builtIn = new AppConfig();
        Assert.Equal(SecretInFile, config.StorePass);
        Assert.Equal("EnvSalt0000000000000", config.StoreSalt);
        Assert.Equal("https://override.test", config.AppServerBaseUrl);
        // The list is merged entry by entry: 0 from the file, 1 built in, 2 from the environment.
        // The file's list of one neither shortens the result nor clears the others.
        Assert.Equal(new[] { "FileMission0000000000000000000000", builtIn.ZelvoMissionSecrets[1], "EnvMission00000000000000000000000" }, config.ZelvoMissionSecrets);
        Assert.Equal(builtIn.AdSdkKey, config.AdSdkKey);

        // The whole log in order, so an extra line, or one that quotes a value, fails here.
        Assert.Equal(new[]
        {
            $"Settings read from {SettingsFile}",
            "Setting WebSiteBaseUrl is empty: it follows AppServerBaseUrl",
            "Setting RewardServiceBaseUrl is empty: it follows AppServerBaseUrl",
        }, log.Lines);
    }

    [Fact]
    public void AddressesLeftEmptyFollowTheAppServersAndAreLogged()
    {
        // The trailing slash tests the joining: the app address stays as given, the web site drops
        // the slash, and the reward address gets zelvo/ after a single one.
        var alone = AppConfig.Load(Path.Combine(dir, "missing.json"), new Dictionary<string, string> { ["AppServerBaseUrl"] = "http://127.0.0.1:5080/" });
        Assert.Equal(("http://127.0.0.1:5080/", "http://127.0.0.1:5080", "http://127.0.0.1:5080/zelvo/"),
            (alone.AppServerBaseUrl, alone.WebSiteBaseUrl, alone.RewardServiceBaseUrl));
        Assert.Contains("Setting RewardServiceBaseUrl is empty: it follows AppServerBaseUrl", log.Lines);

        // One set stays as set; with no app server, the embedded one fills them all later.
        var set = AppConfig.Load(Path.Combine(dir, "missing.json"), new Dictionary<string, string>
        {
            ["AppServerBaseUrl"] = "https://apps.test", ["RewardServiceBaseUrl"] = "https://points.test/zelvo/",
        });
        Assert.Equal(("https://apps.test", "https://points.test/zelvo/"), (set.WebSiteBaseUrl, set.RewardServiceBaseUrl));
        var embedded = AppConfig.Load(Path.Combine(dir, "missing.json"));
        Assert.Equal(("", ""), (embedded.WebSiteBaseUrl, embedded.RewardServiceBaseUrl));
    }

    [Fact]
    public void AnEnvironmentVariableAloneOverridesASecret()
    {
        SetVariable("QUINDLE_StorePass", "EnvPass0000000000000");
        var config = AppConfig.Load(Path.Combine(dir, "missing.json"));
        Assert.Equal("EnvPass0000000000000", config.StorePass);
        Assert.Equal(new AppConfig().StoreSalt, config.StoreSalt);
        // Neither a missing file nor the use of a variable is logged, and with no app server
        // address there is no "follows" line either.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void TheSettingsFileIsLookedForInTheUsersConfigFolder()
    {
        // Has to come before DefaultSettingsFile and Load, which find the folder through it.
        SetVariable("XDG_CONFIG_HOME", dir);
        Directory.CreateDirectory(Path.Combine(dir, "Quindle"));
        var file = Path.Combine(dir, "Quindle", "settings.json");
        File.WriteAllText(file, "{\"VideoUrl\": \"https://video.test\"}");

        Assert.Equal(file, AppConfig.DefaultSettingsFile);
        Assert.Equal("https://video.test", AppConfig.Load().VideoUrl);
    }

    /// <summary>
    /// The first five texts are not valid JSON. The last one is, but with a list at the top where
    /// an object is needed, and it counts as unreadable too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("{\"StorePass\": \"" + SecretInFile + "\", }}")]
    [InlineData("{\"StorePass\": \"" + SecretInFile + "\"")] // cut short
    [InlineData("[\"" + SecretInFile + "\"]")]
    public void AMalformedSettingsFileIsLoggedAndItsValuesIgnored(string text)
    {
        File.WriteAllText(SettingsFile, text);
        SetVariable("QUINDLE_StoreSalt", "EnvSalt0000000000000");

        var config = AppConfig.Load(SettingsFile);

        var builtIn = new AppConfig();
        // In two of the cases StorePass is complete before the text goes wrong. Getting the
        // built-in value even so shows that the file is taken whole or not at all.
        Assert.Equal(builtIn.StorePass, config.StorePass);
        Assert.Equal(builtIn.ZelvoMissionSecrets, config.ZelvoMissionSecrets);
        Assert.Equal("EnvSalt0000000000000", config.StoreSalt); // the environment still counts
        var line = Assert.Single(log.Lines);
        Assert.Contains(SettingsFile, line);
        Assert.Contains("not readable JSON", line);
        Assert.DoesNotContain(SecretInFile, line);
    }

    [Fact]
    public void UnknownNamesAndSurplusMissionIdsAreLoggedByNameOnly()
    {
        File.WriteAllText(SettingsFile, $$"""{ "StorPass": "{{SecretInFile}}", "ZelvoMissionSecrets": ["a", "b", "c", "{{SecretInFile}}"] }""");

        var config = AppConfig.Load(SettingsFile);

        // The list has three places, so the fourth entry, index 3, is dropped and reported as
        // ZelvoMissionSecrets:3.
        Assert.Equal(new[] { "a", "b", "c" }, config.ZelvoMissionSecrets);
        Assert.Equal(new AppConfig().StorePass, config.StorePass);
        Assert.Contains(log.Lines, l => l.Contains("StorPass") && l.Contains("unknown"));
        Assert.Contains(log.Lines, l => l.Contains("ZelvoMissionSecrets:3") && l.Contains("ignored"));
        Assert.DoesNotContain(log.Lines, l => l.Contains(SecretInFile));
    }

    /// <summary>
    /// NaN and Infinity parse as numbers, so they fail the range check and get its message, while
    /// "abc" and "soon" fail the parsing. The ranges differ at 0: the banner wait must be above it,
    /// the ad delay may equal it. Since 0 is also the ad delay's built-in value, only the log line
    /// tells a rejected text from an accepted 0.
    /// </summary>
    [Theory]
    [InlineData("BannerWaitSeconds", "2.5", 2.5, null)]
    [InlineData("BannerWaitSeconds", "abc", AppConfig.DefaultBannerWaitSeconds, "BannerWaitSeconds is not a number")]
    [InlineData("BannerWaitSeconds", "0", AppConfig.DefaultBannerWaitSeconds, "BannerWaitSeconds must be a number of seconds above 0")]
    [InlineData("BannerWaitSeconds", "-1", AppConfig.DefaultBannerWaitSeconds, "BannerWaitSeconds must be a number of seconds above 0")]
    [InlineData("BannerWaitSeconds", "NaN", AppConfig.DefaultBannerWaitSeconds, "BannerWaitSeconds must be a number of seconds above 0")]
    [InlineData("BannerWaitSeconds", "Infinity", AppConfig.DefaultBannerWaitSeconds, "BannerWaitSeconds must be a number of seconds above 0")]
    [InlineData("AdDelaySeconds", "0", 0.0, null)]
    [InlineData("AdDelaySeconds", "0.7", 0.7, null)]
    [InlineData("AdDelaySeconds", "-0.1", 0.0, "AdDelaySeconds must be a number of seconds from 0")]
    [InlineData("AdDelaySeconds", "NaN", 0.0, "AdDelaySeconds must be a number of seconds from 0")]
    [InlineData("AdDelaySeconds", "Infinity", 0.0, "AdDelaySeconds must be a number of seconds from 0")]
    [InlineData("AdDelaySeconds", "soon", 0.0, "AdDelaySeconds is not a number")]
    public void TheTimeSettingsAreSecondsInTheirRangeElseTheBuiltInIsKept(string name, string text, double seconds, string said)
    {
        // The name serves both as the variable's suffix and, further down, as the property read by
        // reflection, so a row must spell it exactly as AppConfig does.
        SetVariable("QUINDLE_" + name, text);
        SetVariable("QUINDLE_VideoUrl", "https://video.test");

        var config = AppConfig.Load(SettingsFile);

        Assert.Equal(seconds, (double)typeof(AppConfig).GetProperty(name)!.GetValue(config)!);
        Assert.Equal("https://video.test", config.VideoUrl); // the other settings still count
        if (said == null) Assert.Empty(log.Lines);
        else Assert.Contains(said, Assert.Single(log.Lines));
    }
}
