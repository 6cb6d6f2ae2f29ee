namespace Quelbrod.Game.Ui.Lists;

public static class GameObjectExtensions
{
    /// <summary>Whether the object is active in the scene, its parents counted; false for a missing or destroyed one.</summary>
    public static bool GetActive(this GameObject? target) => target != null && target.ActiveInHierarchy;
}
