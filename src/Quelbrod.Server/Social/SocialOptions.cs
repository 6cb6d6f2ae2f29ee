using System.ComponentModel.DataAnnotations;
using System.Text;

namespace Quelbrod.Server.Social;

/// <summary>Settings of the social network and its access tokens (section "Social").</summary>
public sealed class SocialOptions : IValidatableObject
{
    public const string Section = "Social";

    public const int MinimumKeyBytes = 32;

    /// <summary>
    /// The key access tokens are signed with, at least 32 bytes. Empty: the server makes a random one
    /// on first start and keeps it in its data folder, so tokens outlive a restart.
    /// </summary>
    public string SigningKey { get; set; } = "";

    public string Issuer { get; set; } = "quelbrod";

    [Range(1, 60 * 24 * 365)]
    public int TokenLifetimeMinutes { get; set; } = 60 * 24 * 7;

    /// <summary>Failed sign-ins one user name may have in <see cref="FailedSignInWindowMinutes"/> before it is refused.</summary>
    [Range(1, 1000)]
    public int FailedSignInsAllowed { get; set; } = 10;

    [Range(1, 24 * 60)]
    public int FailedSignInWindowMinutes { get; set; } = 5;

    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        var bytes = Encoding.UTF8.GetByteCount(SigningKey);
        if (SigningKey.Length > 0 && bytes < MinimumKeyBytes)
        {
            yield return new ValidationResult(
                $"{Section}:{nameof(SigningKey)} is {bytes} bytes; it must be at least {MinimumKeyBytes} " +
                "(or empty, to have the server keep a random key in its data folder).",
                [nameof(SigningKey)]);
        }
        if (string.IsNullOrWhiteSpace(Issuer))
        {
            yield return new ValidationResult($"{Section}:{nameof(Issuer)} must not be empty.", [nameof(Issuer)]);
        }
    }
}
