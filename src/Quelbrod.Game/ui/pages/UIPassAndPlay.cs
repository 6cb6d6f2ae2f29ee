using Quelbrod.Game.Match;
using Quelbrod.Game.Sound;

namespace Quelbrod.Game.Ui.Pages;

/// <summary>The pass-and-play setup over the menu: a name and a figure for each of the two players, then START.</summary>
/// <remarks>Lives on the menu page itself, which is active, so its slot is claimed while the panel is still closed.</remarks>
public sealed class UIPassAndPlay : Behaviour
{
    public static UIPassAndPlay? Instance;

    public GameObject panel = null!;
    public InputField name1 = null!, name2 = null!;
    public Image figure1 = null!, figure2 = null!;
    public Text problem = null!;

    /// <summary>The figures on show, as catalogue ids.</summary>
    public string figureId1 = "char0", figureId2 = "char1";

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    public bool IsOpen => panel.ActiveSelf;

    public void Open()
    {
        if (IsOpen) return;
        var (n1, n2, f1, f2) = PassAndPlay.Defaults();
        name1.characterLimit = name2.characterLimit = PassAndPlay.NameLimit;
        name1.text = n1;
        name2.text = n2;
        (figureId1, figureId2) = (f1, f2);
        ShowFigures();
        problem.text = "";
        panel.SetActive(true);
        DevLog.Write("Pass and play setup opened");
    }

    public void Close()
    {
        name1.Unfocus();
        name2.Unfocus();
        panel.SetActive(false);
    }

    public void Back()
    {
        Click();
        Close();
    }

    /// <summary>The seat's figure steps along the figures the player owns, <paramref name="step"/> at a time, round at the ends.</summary>
    public void StepFigure(int seat, int step)
    {
        Click();
        var owned = PassAndPlay.OwnedFigures();
        string current = seat == 2 ? figureId2 : figureId1;
        int at = Math.Max(0, IndexOf(owned, current));
        string next = owned[((at + step) % owned.Count + owned.Count) % owned.Count];
        if (seat == 2) figureId2 = next;
        else figureId1 = next;
        ShowFigures();
    }

    public void StartMatch()
    {
        if (PassAndPlay.CannotSeat(name1.text, name2.text) is { } why)
        {
            problem.text = why;
            return;
        }
        Click();
        PassAndPlay.Seat(name1.text, name2.text, figureId1, figureId2);
        Close();
        GameManager.Instance?.DoPlayPassAndPlay();
    }

    void ShowFigures()
    {
        figure1.sprite = Scene.Content.Characters.Portrait(figureId1);
        figure2.sprite = Scene.Content.Characters.Portrait(figureId2);
    }

    static int IndexOf(IReadOnlyList<string> list, string id)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == id) return i;
        return -1;
    }

    static void Click() => SoundManager.PlaySound(SoundManager.Instance?.button);
}
