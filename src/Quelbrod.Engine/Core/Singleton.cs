namespace Quelbrod.Engine;

/// <summary>The one rule of static slots: an empty slot, or one whose object was destroyed, is taken by the newcomer.</summary>
public static class Singleton
{
    /// <summary>Takes the slot for <paramref name="candidate"/> when it is free; true when it did.</summary>
    public static bool Claim<T>(ref T? slot, T candidate) where T : Component
    {
        if (slot.IsAlive()) return false;
        slot = candidate;
        return true;
    }
}
