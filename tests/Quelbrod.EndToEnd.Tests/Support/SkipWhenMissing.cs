namespace Quelbrod.EndToEnd.Tests.Support;

/// <summary>A test that needs an X display; skipped, saying how to run it, when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY to open a window on: run the tests under xvfb-run -a (as .ci/run does).";
    }
}

/// <summary>Like <see cref="WindowFactAttribute"/>, for a table of cases.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY to open a window on: run the tests under xvfb-run -a (as .ci/run does).";
    }
}

/// <summary>A test that needs the Redis that .ci/run starts; skipped, saying so, when there is none.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public static string? Address => Environment.GetEnvironmentVariable("QUELBROD_TEST_REDIS") is { Length: > 0 } a ? a : null;

    public RedisFactAttribute()
    {
        if (Address is null)
            Skip = "QUELBROD_TEST_REDIS is not set: .ci/run starts a redis-server and sets it (host:port of a Redis to share between two nodes).";
    }
}

/// <summary>A test over several cases that needs the Redis that .ci/run starts; skipped like <see cref="RedisFactAttribute"/>.</summary>
public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute()
    {
        if (RedisFactAttribute.Address is null)
            Skip = "QUELBROD_TEST_REDIS is not set: .ci/run starts a redis-server and sets it (host:port of a Redis to share between two nodes).";
    }
}
