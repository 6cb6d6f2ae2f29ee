using Microsoft.Extensions.Options;

namespace Quelbrod.Server.Hosting;

/// <summary>Refuses a settings section whose values break its rules, checked when the server starts.</summary>
public sealed class SectionValidator<T>(string section) : IValidateOptions<T> where T : class
{
    public ValidateOptionsResult Validate(string? name, T options)
    {
        var problems = SettingsCheck.Problems(section, options);
        return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
    }
}
