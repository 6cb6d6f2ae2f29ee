/*
 * Settles the token key once, in the constructor, and holds it in Key. A configured text wins;
 * otherwise FromFile reads the stored key, or makes and stores one on the first run, so tokens
 * stay valid over a restart.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.Tokens;
using Quelbrod.Server.Infrastructure;

namespace Quelbrod.Server.Social;

/// <summary>The one key that signs and checks access tokens: from the settings, else kept in the data folder.</summary>
internal sealed class SigningKey
{
    private const string FileName = "token-signing.key";

    public SigningKey(IOptions<SocialOptions> options, DataFolder data, ILogger<SigningKey> log)
    {
        var configured = options.Value.SigningKey;
        // A configured key is used as its UTF-8 bytes, while the file holds Base64 text that is
        // decoded.
        var bytes = configured.Length > 0 ? Encoding.UTF8.GetBytes(configured) : FromFile(Path.Combine(data.Path, FileName), log);
        Key = new SymmetricSecurityKey(bytes);
    }

    public SymmetricSecurityKey Key { get; }

    private static byte[] FromFile(string path, ILogger log)
    {
        if (File.Exists(path))
        {
            var kept = Convert.FromBase64String(File.ReadAllText(path).Trim());
            if (kept.Length >= SocialOptions.MinimumKeyBytes)
            {
                return kept;
            }
            throw new InvalidOperationException($"The signing key in {path} is under {SocialOptions.MinimumKeyBytes} bytes; delete the file to have a new one made.");
        }
        var key = RandomNumberGenerator.GetBytes(64);
        // Readable by the server's user only; written beside, then moved, so a half-written key is never read.
        var temp = path + ".tmp";
        // The Unix mode is given at creation, so there is no moment with wider rights; setting it
        // on Windows would throw.
        var create = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var file = new FileStream(temp, create))
        using (var writer = new StreamWriter(file))
        {
            writer.Write(Convert.ToBase64String(key));
        }
        // The writer is closed by now, so the text is complete. If the target has appeared
        // meanwhile, the move throws instead of replacing it.
        File.Move(temp, path, overwrite: false);
        log.LogInformation("Made a new token signing key in {Path}", path);
        return key;
    }
}
