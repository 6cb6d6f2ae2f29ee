using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Dice;

/// <summary>Vibration on a desktop: a short nudge of the live scene's camera.</summary>
public sealed class CameraNudge : IHaptics
{
    public void Pulse(float strength)
    {
        if (Controllers.self.IsAlive() && Controllers.self!.cameraController.IsAlive()) Controllers.self.cameraController.Nudge(strength);
    }
}
