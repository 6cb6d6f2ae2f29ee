namespace Quelbrod.Game;

/// <summary>
/// Marks a static field that lives for the whole process rather than one scene. The type that declares it puts
/// it back in a <c>static void ResetProcess()</c> of its own, which every launch and every test runs
/// (<see cref="ProcessState.Reset"/>); a test fails on a static field of the game that is neither marked nor a cache.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ProcessWideAttribute : Attribute;
