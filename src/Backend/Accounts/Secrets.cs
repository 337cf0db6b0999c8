/*
 * Turns one master key into the backend's keyed hashes and signed join tokens, and separately
 * hashes passwords. Load obtains the master key and the constructor derives one key per purpose
 * from it, which stay fixed for the life of the object. A different master key therefore stops
 * earlier hashes and join tokens from matching. Passwords uses none of these keys, as each stored
 * string carries its own salt and iteration count.
 */
using System.Security.Cryptography;
using System.Text;

namespace Arena.Backend.Accounts;

/// <summary>Server secrets: one master key from the settings, or generated on first run and kept in
/// the data folder, with a derived key per purpose for the keyed hashes and join tokens.</summary>
public sealed class Secrets
{
    public const string KeyFileName = "backend-secret.key";
    private readonly byte[] deviceKey, ticketKey, recoveryKey, joinKey;

    public Secrets(byte[] master)
    {
        if (master.Length < 32) throw new InvalidOperationException("Backend: the secret key must hold at least 32 bytes.");
        deviceKey = Derive(master, "arena device id");
        ticketKey = Derive(master, "arena session ticket");
        recoveryKey = Derive(master, "arena recovery token");
        joinKey = Derive(master, "arena join token");
    }

    public static Secrets Load(BackendOptions options)
    {
        // A configured key wins, and the key file is then neither read nor created. Text that is
        // not Base64 throws here.
        if (!string.IsNullOrWhiteSpace(options.SecretKey)) return new Secrets(Convert.FromBase64String(options.SecretKey.Trim()));
        Directory.CreateDirectory(options.DataDirectory);
        var path = Path.Combine(options.DataDirectory, KeyFileName);
        if (!File.Exists(path))
        {
            var fresh = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            try
            {
                // CreateNew fails when the file exists, so a process that loses the race cannot
                // overwrite the winner's key and lands in the catch below.
                var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                // Only the owner may read or write the key file; setting this mode on Windows
                // throws, hence the check.
                if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using var file = new StreamWriter(path, Encoding.ASCII, fileOptions);
                file.Write(fresh);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process wrote it first; use theirs.
            }
        }
        // Read back even after writing, so winner and loser of a race both use the key the file
        // holds.
        return new Secrets(Convert.FromBase64String(File.ReadAllText(path).Trim()));
    }

    /// <summary>
    /// The purpose goes in as HKDF info, so the same master and purpose give the same 32 bytes
    /// after a restart; editing a purpose string changes that key.
    /// </summary>
    private static byte[] Derive(byte[] master, string purpose) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, master, 32, info: Encoding.UTF8.GetBytes(purpose));

    /// <summary>
    /// The line break keeps the two parts apart: "ab" with "c" and "a" with "bc" would otherwise
    /// hash alike.
    /// </summary>
    public string DeviceHash(string kind, string deviceId) => Keyed(deviceKey, kind + "\n" + deviceId);
    public string TicketHash(string ticket) => Keyed(ticketKey, ticket);
    public string RecoveryHash(string token) => Keyed(recoveryKey, token);

    private static string Keyed(byte[] key, string text) => Convert.ToHexString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text)));

    /// <summary>A random bearer secret (tickets, recovery tokens).</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// 32 bytes give 43 characters once the padding is cut, 12 bytes give 16. The alphabet has no
    /// ".", which join tokens use as separator.
    /// </summary>
    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A signed, self-contained join token: "accountId.expiry.nonce.signature".</summary>
    public string SignJoinToken(string accountId, DateTimeOffset expires)
    {
        // The account id must not contain a ".", since CheckJoinToken accepts exactly four parts.
        var payload = accountId + "." + expires.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "." + Base64Url(RandomNumberGenerator.GetBytes(12));
        return payload + "." + Base64Url(HMACSHA256.HashData(joinKey, Encoding.UTF8.GetBytes(payload)));
    }

    /// <summary>The account id of a join token that is genuine and not expired; otherwise null.</summary>
    public (string AccountId, DateTimeOffset Expires)? CheckJoinToken(string token, DateTimeOffset now)
    {
        var parts = token.Split('.');
        if (parts.Length != 4) return null;
        var payload = parts[0] + "." + parts[1] + "." + parts[2];
        // The signature is recomputed over the first three parts and compared before the expiry is
        // parsed; a signature of another length compares as unequal.
        var expected = Encoding.ASCII.GetBytes(Base64Url(HMACSHA256.HashData(joinKey, Encoding.UTF8.GetBytes(payload))));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(parts[3]))) return null;
        if (!long.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var unix)) return null;
        var expires = DateTimeOffset.FromUnixTimeSeconds(unix);
        // The expiry second itself is already too late: a token expiring at 1000 passes at 999 and
        // gives null at 1000.
        return expires > now ? (parts[0], expires) : null;
    }
}

/// <summary>Salted PBKDF2-SHA256 password hashes in the form "pbkdf2-sha256$iterations$salt$hash".</summary>
public static class Passwords
{
    private const string Scheme = "pbkdf2-sha256";

    public static string Hash(string password, int iterations)
    {
        // A new salt per call makes equal passwords produce different strings, so compare through
        // Verify only.
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, 32);
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        // The iteration count comes from the stored string, so hashes made under an earlier
        // setting still verify after the setting changes.
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var iterations) || iterations < 1) return false;
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
