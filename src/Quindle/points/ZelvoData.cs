#nullable enable
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quindle.Config;
using Quindle.Engine;

namespace Quindle.Points;

/// <summary>
/// The reward-point service's values, kept in the stored preferences with both the entry's name
/// and its value encrypted, so neither shows in the preferences file. Every save is written to
/// disk at once. All types share one name space: each value is stored as its text.
/// </summary>
public static class ZelvoData
{
    /// <summary>The store the entries live in; the data manager sets it to the scene's preferences.</summary>
    public static IPreferences? Prefs { get; set; }

    private static IPreferences Store =>
        Prefs ?? throw new InvalidOperationException("ZelvoData.Prefs is not set: the data manager sets it when the scene loads");

    public static void SaveString(string key, string value)
    {
        var store = Store;
        store.SetString(Enc.EncryptString(key), Enc.EncryptString(value ?? ""));
        store.Flush();
    }

    public static void SaveInt(string key, int value) => SaveString(key, value.ToString(CultureInfo.InvariantCulture));
    public static void SaveFloat(string key, float value) => SaveString(key, value.ToString(CultureInfo.InvariantCulture));
    public static void SaveBool(string key, bool value) => SaveString(key, value ? "True" : "False");

    /// <summary>The stored text, or <paramref name="defult"/> when nothing (or empty) is stored or the entry cannot be read.</summary>
    public static string LoadString(string key, string defult)
    {
        var stored = Store.GetString(Enc.EncryptString(key), "");
        if (string.IsNullOrEmpty(stored)) return defult;
        if (Enc.TryDecryptString(stored, out var text)) return text;
        // A damaged entry or one written under another pass phrase: the caller's default serves.
        Log.Line($"ZelvoData: the stored entry {key} cannot be read; using the default");
        return defult;
    }

    public static int LoadInt(string key, int defult) =>
        int.TryParse(LoadString(key, defult.ToString(CultureInfo.InvariantCulture)), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defult;

    public static float LoadFloat(string key, float defult) =>
        float.TryParse(LoadString(key, defult.ToString(CultureInfo.InvariantCulture)), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defult;

    public static bool LoadBool(string key, bool defult) =>
        bool.TryParse(LoadString(key, defult ? "True" : "False"), out var v) ? v : defult;

    /// <summary>
    /// AES-256 in CBC mode with PKCS#7 padding and one fixed key and IV, both derived from the pass
    /// phrase and salt, so equal texts give equal cipher texts and an encrypted name can be looked up.
    /// </summary>
    public static class Enc
    {
        private const int Iterations = 1000;
        private static readonly object gate = new();
        // Strict, so a wrong key that happens to unpad still fails instead of yielding replacement characters.
        private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
        // The cipher and the configuration it was derived from: a cache for the whole run.
        private static Aes? rijndael;
        private static AppConfig? builtFor;

        /// <summary>The pass phrase of the key derivation (a setting; 20 letters and digits).</summary>
        public static string PASS => AppConfig.Current.StorePass;
        /// <summary>The salt of the key derivation (a setting; 20 letters and digits).</summary>
        public static string SALT => AppConfig.Current.StoreSalt;

        /// <summary>Forgets the cipher, so the next use derives it again from the settings in force.</summary>
        internal static void Reset()
        {
            lock (gate)
            {
                rijndael?.Dispose();
                rijndael = null;
                builtFor = null;
            }
        }

        private static Aes Cipher
        {
            get
            {
                lock (gate)
                {
                    // Made once; a configuration put in place later (start-up, tests) brings its own.
                    if (rijndael != null && ReferenceEquals(builtFor, AppConfig.Current)) return rijndael;
                    rijndael?.Dispose();
                    var aes = Aes.Create();
                    aes.KeySize = 256;
                    aes.BlockSize = 128;
                    aes.Mode = CipherMode.CBC;
                    aes.Padding = PaddingMode.PKCS7;
                    GenerateKeyFromPassword(aes.KeySize, aes.BlockSize, out var key, out var iv);
                    aes.Key = key;
                    aes.IV = iv;
                    builtFor = AppConfig.Current;
                    return rijndael = aes;
                }
            }
        }

        /// <summary>
        /// Makes the cipher on a worker, so that its first use on the main thread (the start-up's
        /// no-ads check, just before the ads start) finds it made: loading the system's crypto
        /// library and deriving the key took some 15 ms of that frame.
        /// </summary>
        public static void PrepareAhead() => Task.Run(() =>
        {
            // Only time is at stake: a cipher not made here is made at its first use.
            try { EncryptString(""); }
            catch (Exception e) when (e is CryptographicException or ObjectDisposedException)
            {
                Log.Line($"ZelvoData: the cipher was not made ahead: {e.Message}");
            }
        });

        /// <summary>Base64 of the encrypted UTF-8 bytes of the text.</summary>
        public static string EncryptString(string sourceString)
        {
            var plain = Encoding.UTF8.GetBytes(sourceString ?? "");
            using var encryptor = Cipher.CreateEncryptor();
            return Convert.ToBase64String(encryptor.TransformFinalBlock(plain, 0, plain.Length));
        }

        /// <summary>
        /// The text that <see cref="EncryptString"/> made. Throws <see cref="FormatException"/> for
        /// text that is not Base64 and <see cref="CryptographicException"/> for one that does not decrypt.
        /// </summary>
        public static string DecryptString(string sourceString)
        {
            var cipher = Convert.FromBase64String(sourceString);
            using var decryptor = Cipher.CreateDecryptor();
            var plain = decryptor.TransformFinalBlock(cipher, 0, cipher.Length);
            try { return StrictUtf8.GetString(plain); }
            catch (DecoderFallbackException e) { throw new CryptographicException("decrypted bytes are not UTF-8 text", e); }
        }

        internal static bool TryDecryptString(string sourceString, out string text)
        {
            try
            {
                text = DecryptString(sourceString);
                return true;
            }
            catch (Exception e) when (e is FormatException or CryptographicException)
            {
                text = "";
                return false;
            }
        }

        /// <summary>
        /// PBKDF2 with HMAC-SHA1 over the UTF-8 pass phrase and salt, 1000 iterations; one derived
        /// stream of keySize / 8 + blockSize / 8 bytes: the key first, then the IV.
        /// </summary>
        public static void GenerateKeyFromPassword(int keySize, int blockSize, out byte[] key, out byte[] iv)
        {
            if (keySize <= 0 || keySize % 8 != 0) throw new ArgumentOutOfRangeException(nameof(keySize), keySize, "a positive number of bits, a multiple of 8");
            if (blockSize <= 0 || blockSize % 8 != 0) throw new ArgumentOutOfRangeException(nameof(blockSize), blockSize, "a positive number of bits, a multiple of 8");
            var bytes = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(PASS), Encoding.UTF8.GetBytes(SALT), Iterations, HashAlgorithmName.SHA1, keySize / 8 + blockSize / 8);
            key = bytes[..(keySize / 8)];
            iv = bytes[(keySize / 8)..];
        }
    }
}
