using Quelbrod.Game.Match;

namespace Quelbrod.Game.Multiplayer;

/// <summary>On a figure of an online match: when the figure belongs to the other player, it becomes the
/// opponent and its local-control components (the swipe input and the like) are switched off.</summary>
public sealed class ScriptsToIgnore : Behaviour
{
    /// <summary>Whether a figure is owned by this client. Online play replaces it with the figure's network
    /// view ownership; until then every figure is ours, so nothing is switched off.</summary>
    public static Func<GameObject, bool> isMine = _ => true;

    public List<Behaviour> scriptsToIgnore = new();

    protected override void Start()
    {
        if (isMine(GameObject)) return;
        var controller = Controllers.self?.playerController;
        if (controller != null && GetComponent<PlayerView>() is { } view) controller.opponentPlayerView = view;
        foreach (var script in scriptsToIgnore)
            if (script.IsAlive()) script.Enabled = false;
    }
}
