namespace Quelbrod.EndToEnd.Tests.Support;

/// <summary>
/// The tests that run the engine inside this test process. Raylib opens one window per process and the
/// engine's clock, input and services are process-wide, so they take turns; every other test here works
/// through processes of its own (game, server, data folder, port) and runs beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcess
{
    public const string Name = "Engine in this process";
}
