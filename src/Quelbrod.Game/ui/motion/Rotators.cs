namespace Quelbrod.Game.Ui.Motion;

/// <summary>Spins the object about its own forward axis at <see cref="rotationSpeed"/> degrees a second.</summary>
public sealed class SimpleRotation : Behaviour
{
    public float rotationSpeed = 20f;

    protected override void Update() => Turning.Rotate(Transform, Vector3.UnitZ, rotationSpeed * Time.deltaTime, selfSpace: true);
}

/// <summary>Spins the object about its own right axis.</summary>
public sealed class XRotation : Behaviour
{
    public float rotationSpeed = 20f;

    protected override void Update() => Turning.Rotate(Transform, Vector3.UnitX, rotationSpeed * Time.deltaTime, selfSpace: true);
}

/// <summary>Spins the object about its own up axis.</summary>
public sealed class YRotation : Behaviour
{
    public float rotationSpeed = 20f;

    protected override void Update() => Turning.Rotate(Transform, Vector3.UnitY, rotationSpeed * Time.deltaTime, selfSpace: true);
}

/// <summary>Spins the object about the forward axis, its own when <see cref="isSelf"/>, the world's otherwise.</summary>
public sealed class ZRotation : Behaviour
{
    public float rotationSpeed = 20f;
    public bool isSelf;

    protected override void Update() => Turning.Rotate(Transform, Vector3.UnitZ, rotationSpeed * Time.deltaTime, isSelf);
}
