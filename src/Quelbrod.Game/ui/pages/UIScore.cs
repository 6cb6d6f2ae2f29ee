namespace Quelbrod.Game.Ui.Pages;

/// <summary>Keeps an icon just left of a right-aligned number, moving it only when the character count changes.</summary>
public sealed class UIScore : Behaviour
{
    public Transform icon = null!;
    public Text text = null!;
    public float textSize;
    public float xOffset;
    public float x;
    public int length;

    protected override void Update()
    {
        int count = text.characterCount;
        if (count == length) return;
        length = count;
        x = count < 0 ? 0 : -(count + 1) * textSize;
        icon.LocalPosition = new Vector3(x - xOffset, icon.LocalPosition.Y, 0);
    }
}
