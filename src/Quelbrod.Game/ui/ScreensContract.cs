/*
 * Gives match code page types to compile against, with empty method bodies except
 * Navigation.LoadScene, which passes its level to Host.LoadScene and ignores isToAnimate. Nothing
 * here assigns the static Instance fields. UI and UIProfile also exist in Quelbrod.Game.Ui, so
 * code that imports both namespaces must qualify those names or the compiler reports them as
 * ambiguous.
 */
namespace Quelbrod.Game.Screens;

// Placeholder surface of the pages so the match compiles; the real pages replace this file.

public sealed class UI : Behaviour
{
    public static UI? Instance;
    public Template? gamePlayTemplate, gameOverTemplate, storeTemplate;
    public void Show(Template? template, bool isToDestroy, bool isToShowLoadingPanel) { }
}

public sealed class Navigation : Behaviour
{
    public static Navigation? Instance;
    public void LoadScene(int level, bool isToAnimate) => Host.LoadScene(level);
}

public sealed class UIMenu : Behaviour
{
    public static UIMenu? Instance;
    public void HideHome() { }
    public void ShowHome() { }
}

public sealed class UIGamePlay : Behaviour
{
    public static UIGamePlay? Instance;
    public Animator? anim;
    public OpponentIsPlaying? opponentIsPlaying;
    public UIProfile? playerProfile1, playerProfile2;
    public void UpdatePowerUI() { }
    public void UpdateProfiles(ProfileInfo self, ProfileInfo other) { }
}

public sealed class UIProfile : Behaviour
{
    public void StartTimer(float seconds) { }
    public void StopTimer() { }
}
