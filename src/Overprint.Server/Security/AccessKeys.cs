/*
 * Resolves the two key pairs the server works with and maps an incoming access key to its role and
 * secret. LoadOrCreate is the path that may write: it creates the key file if one is needed, then
 * hands over to TryRead, which does the actual resolving and changes nothing on disk. Both take
 * the environment as a function, so the caller decides where variables come from. An instance
 * holds its two pairs unchanged after construction, so TryFind needs no lock.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Overprint.Server.Security;

/// <summary>
/// The server's and the clients' key pairs. They come from the environment
/// (<c>OVERPRINT_SERVER_ACCESS_KEY</c>/<c>OVERPRINT_SERVER_SECRET_KEY</c>,
/// <c>OVERPRINT_CLIENT_ACCESS_KEY</c>/<c>OVERPRINT_CLIENT_SECRET_KEY</c>) when set there, else from
/// <c>settings/access-keys.json</c> in the data folder, which the first start creates with random
/// keys, readable by its owner only.
/// </summary>
public sealed class AccessKeys
{
    public const string FileName = "access-keys.json";

    /// <summary>
    /// Shared by writing and reading: property matching is case-sensitive by default, so the
    /// camel-case names written on creation are found again only under the same policy.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public AccessKeys(AccessKeyPair server, AccessKeyPair client)
    {
        Server = server ?? throw new ArgumentNullException(nameof(server));
        Client = client ?? throw new ArgumentNullException(nameof(client));
        // TryFind tests the server's key first, so with equal access keys the client pair could
        // never be found and its requests would be matched to the server role.
        if (server.AccessKey == client.AccessKey)
        {
            throw new ArgumentException("The server and client access keys must differ.");
        }
    }

    public AccessKeyPair Server { get; }

    public AccessKeyPair Client { get; }

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, "settings", FileName);

    /// <summary>The secret and role of an access key, or false for a key that is not known.</summary>
    public bool TryFind(string accessKey, out KeyRole role, out string secretKey)
    {
        // Access keys are not secret; an ordinary comparison is fine here.
        if (accessKey == Server.AccessKey)
        {
            (role, secretKey) = (KeyRole.Server, Server.SecretKey);
            return true;
        }

        if (accessKey == Client.AccessKey)
        {
            (role, secretKey) = (KeyRole.Client, Client.SecretKey);
            return true;
        }

        (role, secretKey) = (KeyRole.Client, string.Empty);
        return false;
    }

    /// <summary>Reads the keys without creating anything; null with a reason when there are none.</summary>
    public static AccessKeys? TryRead(string dataFolder, Func<string, string?> environment, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(environment);
        problem = null;
        var path = PathIn(dataFolder);
        KeyFile? file = null;
        if (File.Exists(path))
        {
            try
            {
                file = JsonSerializer.Deserialize<KeyFile>(File.ReadAllText(path), Json);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                problem = $"The key file {path} cannot be read: {e.Message}";
                return null;
            }
        }

        // Each pair is resolved by itself, so the server's may come from the environment and the
        // client's from the file.
        var server = FromEnvironment(environment, "SERVER") ?? file?.Server?.ToPair();
        var client = FromEnvironment(environment, "CLIENT") ?? file?.Client?.ToPair();
        if (server is null || client is null)
        {
            problem = $"No keys in the environment or in {path}.";
            return null;
        }

        return new AccessKeys(server, client);
    }

    /// <summary>Reads the keys, creating the key file with new random keys when there is none.</summary>
    public static AccessKeys LoadOrCreate(string dataFolder, Func<string, string?> environment, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = PathIn(dataFolder);
        // One pair missing from the environment is enough to need the file. Both entries are then
        // generated, but a pair set in the environment still wins in TryRead.
        if (!File.Exists(path) && (FromEnvironment(environment, "SERVER") is null || FromEnvironment(environment, "CLIENT") is null))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var file = new KeyFile { Server = KeyEntry.Random("srv"), Client = KeyEntry.Random("cli") };
            // CreateNew throws if another process made the file since the check above, so keys
            // already in use are not overwritten.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                // Given at creation, the mode leaves no moment in which the secrets sit in a file
                // with wider permissions.
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(path, options))
            {
                JsonSerializer.Serialize(stream, file, Json);
            }

            log($"Created new server and client access keys in {path} (readable by this user only).");
        }

        return TryRead(dataFolder, environment, out var problem) ?? throw new InvalidOperationException(problem);
    }

    /// <summary>
    /// A pair counts only when both halves are non-blank: an access key set without its secret
    /// gives null, and the caller falls back to the file for both.
    /// </summary>
    private static AccessKeyPair? FromEnvironment(Func<string, string?> environment, string role)
    {
        var access = environment($"OVERPRINT_{role}_ACCESS_KEY");
        var secret = environment($"OVERPRINT_{role}_SECRET_KEY");
        return string.IsNullOrWhiteSpace(access) || string.IsNullOrWhiteSpace(secret) ? null : new AccessKeyPair(access.Trim(), secret.Trim());
    }

    private sealed class KeyFile
    {
        public KeyEntry? Server { get; set; }

        public KeyEntry? Client { get; set; }
    }

    private sealed class KeyEntry
    {
        public string? AccessKey { get; set; }

        public string? SecretKey { get; set; }

        /// <summary>
        /// With "srv" the access key is 23 characters, the prefix and 20 hex digits from 10 bytes;
        /// the 32-byte secret becomes 44 Base64 characters.
        /// </summary>
        public static KeyEntry Random(string prefix) => new()
        {
            AccessKey = prefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(10)),
            SecretKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        };

        /// <summary>
        /// A blank or absent half makes the whole entry count as missing, which TryRead reports as
        /// no keys.
        /// </summary>
        public AccessKeyPair? ToPair() => string.IsNullOrWhiteSpace(AccessKey) || string.IsNullOrWhiteSpace(SecretKey) ? null : new AccessKeyPair(AccessKey, SecretKey);
    }
}
