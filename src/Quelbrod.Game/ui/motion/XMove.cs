namespace Quelbrod.Game.Ui.Motion;

/// <summary>Slides the object back and forth along its local x between <see cref="minX"/> and <see cref="maxX"/>.</summary>
/// <remarks>It covers one unit every <see cref="moveDuration"/> seconds and turns round once it reaches an end.</remarks>
public sealed class XMove : Behaviour
{
    public float moveDuration = 1f;
    public float minX;
    public float maxX;
    public float moveDirection = 1f;

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        p.X += moveDirection * Time.deltaTime / moveDuration;
        Transform.LocalPosition = p;
        if (p.X >= maxX) moveDirection = -1f;
        if (p.X <= minX) moveDirection = 1f;
    }
}
