/*
 * Switches its own object off once showTime has passed since the last enabling.
 */
namespace Quelbrod.Game.Multiplayer;

/// <summary>The gameplay page's "opponent is playing" indicator.</summary>
public sealed class OpponentIsPlaying : Behaviour
{
    public float showTime = 1.5f;
    float hideAt;

    protected override void OnEnable() => hideAt = Time.time + showTime;

    protected override void Update()
    {
        // Enabled at 10 with showTime 1.5, it hides on the first update at or after 11.5.
        if (Time.time >= hideAt) Disable();
    }

    public void Disable() => GameObject.SetActive(false);
}
