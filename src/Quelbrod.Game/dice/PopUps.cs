namespace Quelbrod.Game.Dice;

/// <summary>The floating "+n": rises, fades and returns to its pool.</summary>
public sealed class PointPopUpView : Behaviour
{
    public TextMesh text = null!;
    public float lifetime = 0.9f;
    public float rise = 1.2f;
    /// <summary>A new pop-up of this kind takes the place of any still showing (the hop counter: "+7" goes when
    /// "+8" comes, instead of the two reading as one "+8+7" along a row).</summary>
    public bool replacesEarlier;
    float age;
    Vector3 start;

    public void SetText(string value) => text.text = value;

    protected override void OnEnable()
    {
        if (replacesEarlier && Transform.Parent != null)
            foreach (var other in Transform.Parent.Children)
                if (other != Transform && other.GameObject.ActiveSelf && other.GameObject.Name == GameObject.Name) other.GameObject.SetActive(false);
        age = 0;
        start = Transform.Position;
        text.color = text.color.WithAlpha(1);
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        float t = age / lifetime;
        Transform.Position = start + new Vector3(0, rise * MathF.Sqrt(MathX.Clamp01(t)), 0);
        text.color = text.color.WithAlpha(t < 0.6f ? 1 : MathX.Clamp01((1 - t) / 0.4f));
        if (t >= 1) Disable();
    }

    public void Disable() => GameObject.SetActive(false);
}

/// <summary>The gameplay message line ("Your Turn" and the like).</summary>
public sealed class GamePlayMessageView : Behaviour
{
    public static GamePlayMessageView? Instance;
    public Text text = null!;
    public Animator? anim;
    /// <summary>Seconds a plain message stays; its animation ends by hiding the line.</summary>
    public float showTime = 1.6f, showLongTime = 3f;
    float hideAt = float.PositiveInfinity;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    public void Show(string message)
    {
        text.text = message;
        GameObject.SetActive(true);
        hideAt = Time.time + showTime;
        DevLog.Write("Message: " + message);
    }

    public void ShowLong(string message)
    {
        anim?.SetTrigger("ShowLong");
        text.text = message;
        GameObject.SetActive(true);
        hideAt = Time.time + showLongTime;
        DevLog.Write("Message: " + message);
    }

    public void Hide() => GameObject.SetActive(false);

    protected override void Update()
    {
        if (Time.time >= hideAt) { hideAt = float.PositiveInfinity; Hide(); }
    }
}
