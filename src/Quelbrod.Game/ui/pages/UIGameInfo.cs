/*
 * Claims the shared Instance on Awake and closes by deactivating its object, not destroying it.
 */
namespace Quelbrod.Game.Ui.Pages;

/// <summary>A closable information panel.</summary>
public sealed class UIGameInfo : Behaviour
{
    public static UIGameInfo? Instance;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    public void Hide() => GameObject.SetActive(false);
}
