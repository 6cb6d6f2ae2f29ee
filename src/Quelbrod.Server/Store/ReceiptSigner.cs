/*
 * Signs receipt fields with HMAC-SHA256 and checks a signature by computing it again. The
 * constructor settles the key once: the configured one, else the one in the key file, else a
 * random one it writes there. Receipts stay valid only while that key stays the same. HashToken
 * stands apart and uses no key.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Infrastructure;

namespace Quelbrod.Server.Store;

/// <summary>Signs receipts with the server's key and checks them; also hashes installation tokens.</summary>
internal sealed class ReceiptSigner
{
    private readonly byte[] _key;

    public ReceiptSigner(IOptions<StoreOptions> options, DataFolder data, ILogger<ReceiptSigner> log)
    {
        var configured = options.Value.ReceiptKey;
        if (!string.IsNullOrEmpty(configured))
        {
            // A configured key is used as UTF-8 text, while the file holds Base64 that is decoded.
            // Copying the file's text into the settings therefore gives a different key, and
            // receipts signed earlier would fail Verify.
            _key = Encoding.UTF8.GetBytes(configured);
            return;
        }
        var dir = data.Path;
        var path = Path.Combine(dir, "sandbox-store.key");
        if (File.Exists(path))
        {
            _key = Convert.FromBase64String(File.ReadAllText(path).Trim());
            return;
        }
        _key = RandomNumberGenerator.GetBytes(32);
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, Convert.ToBase64String(_key));
        // The mode is set before the rename, so the file already has it when it appears under its
        // final name.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
        log.LogInformation("Store: no receipt key in the settings; made one and kept it in {Path}", path);
    }

    public string Sign(string transactionId, string installationId, string productId, string type, DateTimeOffset purchasedAt)
    {
        // The order, the separator and the tick format are part of the signature; changing one
        // invalidates the receipts already issued. UTC ticks make 12:00 +02:00 and 10:00 +00:00
        // sign alike. The consumed flag is left out, so using up a receipt does not break its
        // signature.
        var text = string.Join('\n', transactionId, installationId, productId, type,
            purchasedAt.UtcTicks.ToString(CultureInfo.InvariantCulture));
        return Convert.ToBase64String(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(text)));
    }

    public bool Verify(string transactionId, string installationId, string productId, string type, DateTimeOffset purchasedAt, string signature)
    {
        byte[] given;
        try
        {
            given = Convert.FromBase64String(signature);
        }
        catch (FormatException)
        {
            return false;
        }
        var expected = Convert.FromBase64String(Sign(transactionId, installationId, productId, type, purchasedAt));
        // Compares without stopping at the first differing byte, and gives false when the lengths
        // differ.
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    public static string HashToken(string token) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
