/*
 * Checks how ZelvoData keeps names and values encrypted in a preferences store, and what its typed
 * loads return for missing, unparsable or unreadable entries. The constructor swaps the static
 * configuration and store for a fixed pass phrase, salt and in-memory store, and Dispose puts the
 * earlier ones back. Tests save and load through ZelvoData, then look behind it through prefs for
 * the raw entries and through log for the messages. xUnit creates a new instance for each case, so
 * every case starts with an empty store.
 */
using System.Globalization;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Points;

namespace Quindle.Tests;

/// <summary>A memory store that counts its flushes.</summary>
public sealed class CountingPreferences : MemoryPreferences
{
    public int Flushes { get; private set; }
    /// <summary>
    /// Counts and then passes the call on, so the store still carries out its own flush.
    /// </summary>
    public override void Flush()
    {
        Flushes++;
        base.Flush();
    }
}

public sealed class ZelvoDataTests : IDisposable
{
    private const string Pass = "Tq3Wm8Zr1Xv6Lb4Nk9Hc";
    private const string Salt = "Ys2Fd7Gj0Pu5Ea3Ko8Ri";
    private const string Japanese = "ユーザー名は日本語";

    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the values from before
    /// the swap.
    /// </summary>
    private readonly AppConfig previousConfig = AppConfig.Current;
    private readonly IPreferences previousPrefs = ZelvoData.Prefs;
    private readonly CountingPreferences prefs = new();
    private readonly LogCapture log = Log.Capture();

    public ZelvoDataTests()
    {
        AppConfig.Current = new AppConfig { StorePass = Pass, StoreSalt = Salt };
        ZelvoData.Prefs = prefs;
    }

    /// <summary>
    /// The configuration and store are shared by the whole process; left swapped, later tests would
    /// work with this class's pass phrase and store.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        AppConfig.Current = previousConfig;
        ZelvoData.Prefs = previousPrefs;
        ZelvoData.Enc.Reset();
    }

    // Expected values made with OpenSSL 3.0, independently of this code:
    //   P=Tq3Wm8Zr1Xv6Lb4Nk9Hc S=Ys2Fd7Gj0Pu5Ea3Ko8Ri
    //   KI=$(openssl kdf -keylen 48 -kdfopt digest:SHA1 -kdfopt pass:$P -kdfopt salt:$S -kdfopt iter:1000 PBKDF2 | tr -d ':')
    //   printf '%s' "$TEXT" | openssl enc -aes-256-cbc -K ${KI:0:64} -iv ${KI:64:32} -base64 -A
    private const string Key = "81F2FC0E89178A2CD45A1BC61E968A363798DF9608C70FC9C062F4E516D67BD8";
    private const string Iv = "473C66B8392A1E9B6F55AA33A2D4156C";

    /// <summary>
    /// The same text must give the same result each time, because an encrypted name serves as the
    /// lookup key. Padding fills up to whole 16-byte blocks: 16 bytes grow to 32, and so do the 27
    /// bytes of the Japanese text.
    /// </summary>
    [Theory]
    [InlineData("UserID", "76PqYExPcue4njdxswryRg==")]
    [InlineData("Token", "W8/BAtTiPEUzaR5wiBblVw==")]
    [InlineData("", "6l3lkRQgthfXTxkctjDR2w==")] // one block of padding
    [InlineData("5", "geb6Cw2rLm+c3Z7IkzFOqg==")]
    [InlineData("0123456789abcdef", "hfrtpH2YgO6hTX4+vQ/iW64OUYvuajhreNW2ImPWnTE=")] // a full block gets a padding block
    [InlineData(Japanese, "PsJn3QLH1ilfAgg4wbWHvDJiwF+75y1X1cgbUbfw1Uw=")] // 27 UTF-8 bytes
    public void TextsEncryptToTheFixedFormatAndBack(string plain, string expected)
    {
        Assert.Equal(expected, ZelvoData.Enc.EncryptString(plain));
        Assert.Equal(plain, ZelvoData.Enc.DecryptString(expected));
    }

    [Fact]
    public void KeyAndIvAreOneDerivedStreamOf48Bytes()
    {
        // The sizes are in bits: 256 gives the first 32 bytes of the stream as the key, and 128
        // the next 16 as the IV.
        ZelvoData.Enc.GenerateKeyFromPassword(256, 128, out var key, out var iv);
        Assert.Equal(Key, Convert.ToHexString(key));
        Assert.Equal(Iv, Convert.ToHexString(iv));
    }

    [Fact]
    public void ASaveStoresTheEncryptedNameAndValueAndFlushesAtOnce()
    {
        ZelvoData.SaveString("UserID", Japanese);

        // Reads the store directly, past ZelvoData, to show that neither the name nor the value is
        // kept as plain text.
        var stored = Assert.Single(prefs.Snapshot());
        Assert.Equal("76PqYExPcue4njdxswryRg==", stored.Key);
        Assert.Equal("PsJn3QLH1ilfAgg4wbWHvDJiwF+75y1X1cgbUbfw1Uw=", stored.Value);
        Assert.Equal(1, prefs.Flushes);
        Assert.False(prefs.Dirty);
        Assert.Equal(Japanese, ZelvoData.LoadString("UserID", "none"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(Japanese)]
    [InlineData("2031-04-05T06:07:08")]
    [InlineData("line\nbreak and emoji 🎵")]
    public void StringsRoundTripAndAnEmptyOneIsNotTheDefault(string value)
    {
        ZelvoData.SaveString("Token", value);
        Assert.Equal(value, ZelvoData.LoadString("Token", "default"));
        // One 16-byte block makes 24 Base64 characters, so a saved empty text still leaves a
        // non-empty entry and can be told from a name that was not saved.
        if (value == "") Assert.Equal(24, prefs.GetString(ZelvoData.Enc.EncryptString("Token")).Length);
    }

    [Fact]
    public void NamesNeverSavedGiveTheDefaultOfEveryType()
    {
        Assert.Equal("d", ZelvoData.LoadString("Info", "d"));
        Assert.Null(ZelvoData.LoadString("Info", null));
        // The defaults differ from zero and false, so a load that returned its type's own default
        // would fail. A missing name is an ordinary case: nothing is stored and nothing is logged.
        Assert.Equal(-3, ZelvoData.LoadInt("Info", -3));
        Assert.Equal(2.5f, ZelvoData.LoadFloat("Info", 2.5f));
        Assert.True(ZelvoData.LoadBool("Info", true));
        Assert.Empty(prefs.Snapshot());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void TypedValuesShareOneNameSpaceAsInvariantTexts()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a decimal comma must not reach the store
        try
        {
            ZelvoData.SaveInt("n", 5);
            Assert.Equal("5", ZelvoData.LoadString("n", ""));
            Assert.Equal(5, ZelvoData.LoadInt("n", 0));
            // "5" is no truth value, so the default comes back; asking with both defaults shows
            // that the result is not a parsed one.
            Assert.True(ZelvoData.LoadBool("n", true));
            Assert.False(ZelvoData.LoadBool("n", false));
            Assert.Equal(5f, ZelvoData.LoadFloat("n", 0f));

            ZelvoData.SaveFloat("f", -1234.5f);
            Assert.Equal("-1234.5", ZelvoData.LoadString("f", ""));
            Assert.Equal(-1234.5f, ZelvoData.LoadFloat("f", 0f));
            Assert.Equal(7, ZelvoData.LoadInt("f", 7));

            ZelvoData.SaveBool("b", true);
            Assert.Equal("True", ZelvoData.LoadString("b", ""));
            foreach (var (text, expected) in new[] { ("true", true), ("True", true), ("False", false), ("FALSE", false) })
            {
                // The default is the opposite of the expected value, so the check passes only if
                // the text was really parsed.
                ZelvoData.SaveString("b", text);
                Assert.Equal(expected, ZelvoData.LoadBool("b", !expected));
            }
            ZelvoData.SaveString("b", "yes");
            Assert.True(ZelvoData.LoadBool("b", true));
            Assert.Equal(9, ZelvoData.LoadInt("b", 9));
        }
        finally { CultureInfo.CurrentCulture = culture; }
        // Texts that decrypt but do not parse as the wanted type give the default silently; the
        // log is for entries that cannot be decrypted.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")] // Base64, but not a whole block
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")] // a block whose padding is wrong
    // "12345" under the built-in pass phrase and salt (openssl as above with P=Vh4Qz8Lm2Tx6Rk9Nb3Wc S=Pd7Gs1Jy5Fu0Ea3Ko8Ti)
    [InlineData("mylGcLgdjJYXLZaS+Jpvew==")]
    public void AnUnreadableStoredValueGivesTheDefaultAndALogLine(string stored)
    {
        // Written straight to the store under the encrypted name, so the load finds the entry and
        // fails while decrypting it.
        prefs.SetString(ZelvoData.Enc.EncryptString("UserID"), stored);

        Assert.Equal("default", ZelvoData.LoadString("UserID", "default"));
        Assert.Equal(4, ZelvoData.LoadInt("UserID", 4));
        // One line for each of the two loads, naming the entry but not repeating its stored text.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("UserID") && l.Contains("cannot be read")));
        Assert.DoesNotContain(log.Lines, l => l.Contains(stored));
        // DecryptString itself throws; turning that into the default is the work of the load
        // methods.
        Assert.ThrowsAny<Exception>(() => ZelvoData.Enc.DecryptString(stored));
    }

    [Fact]
    public void AnotherPassPhraseMakesOtherNamesAndTheOldEntriesUnreachable()
    {
        // Takes effect without a call to Enc.Reset, as the next assertion shows.
        AppConfig.Current = new AppConfig(); // the built-in pass phrase and salt
        Assert.Equal("mylGcLgdjJYXLZaS+Jpvew==", ZelvoData.Enc.EncryptString("12345"));
        ZelvoData.SaveString("UserID", "12345");
        var builtInName = Assert.Single(prefs.Snapshot()).Key;

        AppConfig.Current = new AppConfig { StorePass = Pass, StoreSalt = Salt };
        Assert.NotEqual(builtInName, ZelvoData.Enc.EncryptString("UserID"));
        // The default comes back because the name now encrypts to another key, so the lookup
        // misses the old entry.
        Assert.Equal("none", ZelvoData.LoadString("UserID", "none"));
    }
}
