using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;

namespace Quelbrod.Server.Hosting;

/// <summary>
/// Checks a bound settings object against its validation attributes, naming each bad value by the path an
/// operator writes it under ("Realtime:OutboxCapacity"), not by the class that holds it.
/// </summary>
public static class SettingsCheck
{
    public static IReadOnlyList<string> Problems(string section, object settings)
    {
        var problems = new List<string>();
        foreach (var property in settings.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var path = $"{section}:{property.Name}";
            var value = property.GetValue(settings);
            var context = new ValidationContext(settings) { DisplayName = path, MemberName = property.Name };
            foreach (var attribute in property.GetCustomAttributes<ValidationAttribute>())
            {
                if (attribute.GetValidationResult(value, context) is { ErrorMessage: { } message })
                    problems.Add($"{message} (it is '{Show(value)}')");
            }
        }
        // Rules across several values name their paths themselves.
        if (settings is IValidatableObject whole)
            problems.AddRange(whole.Validate(new ValidationContext(settings)).Select(r => r.ErrorMessage ?? "a setting is out of range"));
        return problems;
    }

    static string Show(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
