using Quelbrod.Game.Match;

namespace Quelbrod.Game.Multiplayer;

/// <summary>On a figure of an online match: when the figure belongs to the other player, it becomes the
/// opponent and its local-control components (the swipe input and the like) are switched off.</summary>
public sealed class ScriptsToIgnore : Behaviour
{
    public List<Behaviour> scriptsToIgnore = new();

    protected override void Start()
    {
        // A figure made across the room carries its ownership; an offline figure is always ours.
        if (GetComponent<NetworkIdentity>() is not { isMine: false }) return;
        var controller = Controllers.self?.playerController;
        if (controller != null && GetComponent<PlayerView>() is { } view) controller.opponentPlayerView = view;
        foreach (var script in scriptsToIgnore)
            if (script.IsAlive()) script.Enabled = false;
    }
}
