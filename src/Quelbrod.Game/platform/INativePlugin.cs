namespace Quelbrod.Game.Platform;

/// <summary>The device's runtime permissions and its native share of a picture.</summary>
/// <remarks>
/// A permission request is answered later, in <see cref="Pump"/>, by a message by name to the receiver given:
/// "_OnPermissionGranted", "_OnPermissionDeniedOnce" or "_OnPermissionDeniedForever", with the permission string.
/// </remarks>
public interface INativePlugin
{
    bool HasPermission(string permission);

    bool IsPermissionDeniedForever(string permission);

    void RequestPermission(string permission, Action<string, string> receiver);

    /// <summary>Shares a PNG given as Base64; <paramref name="done"/> says where it went, or null when it could not.</summary>
    void ShareImage(string title, string message, string base64Png, Action<string?> done);

    void Pump();
}
