namespace Quelbrod.Testing;

/// <summary>Polls a condition until it holds or time runs out; the last look comes after the deadline, so a
/// condition met in the final moment still counts.</summary>
public static class Wait
{
    public static bool Until(Func<bool> condition, TimeSpan within, int everyMilliseconds = 100)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(everyMilliseconds);
        }
        return condition();
    }

    public static bool Until(Func<bool> condition, int seconds) => Until(condition, TimeSpan.FromSeconds(seconds));

    public static async Task<bool> UntilAsync(Func<Task<bool>> condition, TimeSpan within, int everyMilliseconds = 10)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            if (await condition()) return true;
            await Task.Delay(everyMilliseconds);
        }
        return await condition();
    }

    public static Task<bool> UntilAsync(Func<bool> condition, TimeSpan within, int everyMilliseconds = 5) =>
        UntilAsync(() => Task.FromResult(condition()), within, everyMilliseconds);
}
