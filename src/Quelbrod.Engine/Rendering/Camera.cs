using System.Numerics;

namespace Quelbrod.Engine.Rendering;

/// <summary>A perspective camera looking along its object's forward axis.</summary>
public sealed class Camera : Behaviour
{
    static Camera? main;

    /// <summary>The first camera enabled that is still alive.</summary>
    public static Camera? Main => main.IsAlive() && main!.IsActiveAndEnabled ? main : main = null;

    public float FieldOfView { get; set; } = 50f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 200f;

    protected internal override void OnEnable()
    {
        if (!main.IsAlive() || !main!.IsActiveAndEnabled) main = this;
    }

    protected internal override void OnDisable()
    {
        if (main == this) main = null;
    }

    Vector2 Screen => Host.ScreenSize;
    float TanHalf => MathF.Tan(MathX.Rad(FieldOfView) / 2f);

    /// <summary>Screen pixels (origin bottom-left) to the world point at <paramref name="depth"/> along the view axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = Screen;
        float aspect = s.X / s.Y;
        float nx = screen.X / s.X * 2f - 1f, ny = screen.Y / s.Y * 2f - 1f;
        var local = new Vector3(nx * screen.Z * TanHalf * aspect, ny * screen.Z * TanHalf, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>World point to screen pixels (origin bottom-left); z is the depth along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Screen;
        float aspect = s.X / s.Y;
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float nx = local.X / (local.Z * TanHalf * aspect), ny = local.Y / (local.Z * TanHalf);
        return new Vector3((nx + 1f) / 2f * s.X, (ny + 1f) / 2f * s.Y, local.Z);
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        return (Transform.Position, Vector3.Normalize(far - Transform.Position));
    }
}
