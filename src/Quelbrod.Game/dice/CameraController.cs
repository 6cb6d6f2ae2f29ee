namespace Quelbrod.Game.Dice;

/// <summary>The camera rig: the game camera and its shake.</summary>
public sealed class CameraController : Behaviour
{
    static Camera? camera;
    public static Camera? cam { get => camera.IsAlive() ? camera : null; set => camera = value; }
    public Transform camRoot = null!;
    public Animator anim = null!;

    protected override void Awake()
    {
        if (!camera.IsAlive()) camera = Camera.Main ?? GameObject.GetComponentInChildren<Camera>();
    }

    /// <summary>The parts of the screen the board and the hand must show in; the gameplay page sets it.</summary>
    public ViewFrame frame = ViewFrame.Whole;

    /// <summary>The far end's hand is framed too: in pass-and-play a person throws from there.</summary>
    public bool bothHands;

    public void Shake() => anim.SetTrigger("Shake");

    /// <summary>A small shake of the view: what a vibration is on a desktop.</summary>
    public void Nudge(float strength) => nudge?.Invoke(strength);

    internal Action<float>? nudge;
}
