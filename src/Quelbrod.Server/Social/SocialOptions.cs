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

    /// <summary>
    /// Failed sign-ins one address may make for one user name in <see cref="FailedSignInWindowMinutes"/>
    /// before that address may not try that name; past as many from anywhere, each try for the name waits.
    /// </summary>
    [Range(1, 1000)]
    public int FailedSignInsAllowed { get; set; } = 10;

    [Range(1, 24 * 60)]
    public int FailedSignInWindowMinutes { get; set; } = 5;

    /// <summary>Failed sign-ins one address may make in the window, whatever the names, before it may not try any.</summary>
    [Range(1, 1_000_000)]
    public int FailedSignInsPerAddress { get; set; } = 30;

    /// <summary>The longest a try for a much-failed name waits before its password is checked.</summary>
    [Range(0, 60)]
    public double SignInDelayMaxSeconds { get; set; } = 8;

    /// <summary>Password hashes worked at once; 0 means a quarter of the cores (at least one).</summary>
    [Range(0, 1024)]
    public int PasswordHashConcurrency { get; set; }

    /// <summary>Sign-ins that may wait for a hash slot; beyond them, and past the wait, a sign-in is told the server is busy (503).</summary>
    [Range(0, 100_000)]
    public int PasswordHashQueue { get; set; } = 200;

    [Range(0.1, 60)]
    public double PasswordHashWaitSeconds { get; set; } = 5;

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
