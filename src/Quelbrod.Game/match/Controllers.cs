/*
 * Gives other code a static way to reach the match controllers; self is claimed in Awake, so code
 * that may run before that has to check it first.
 */
using Quelbrod.Game.Dice;
using Quelbrod.Game.Multiplayer;

namespace Quelbrod.Game.Match;

/// <summary>The scene's registry of the four match controllers.</summary>
public sealed class Controllers : Behaviour
{
    public static Controllers? self;

    public PlayerController playerController = null!;
    public MultiplayerController multiplayerController = null!;
    public EnvironmentController environmentController = null!;
    public CameraController cameraController = null!;

    protected override void Awake() => Singleton.Claim(ref self, this);
}
