namespace Quelbrod.Game.Screens;

// Placeholder: the timed actions replace this file.
public static class Actions
{
    public static IEnumerator FadeTo(Graphic image, float aValue, float duration) { yield break; }
    public static IEnumerator JumpTo(Transform t, Vector3 startPosition, Vector3 endPosition, float jumpDuration, float jumpHeight) { t.LocalPosition = endPosition; yield break; }
    public static IEnumerator RotateTo(GameObject o, Vector3 euler, float duration) { yield break; }
}
