namespace Quelbrod.Game.Platform;

/// <summary>Vibration pulses.</summary>
public interface IHaptics
{
    /// <summary>One pulse; <paramref name="strength"/> runs from a light tap (0.03) to a heavy knock (0.12).</summary>
    void Pulse(float strength);
}
