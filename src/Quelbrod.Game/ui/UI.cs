namespace Quelbrod.Game.Ui;

/// <summary>The page manager: one live page under the pages' canvas, swapped behind a short fading overlay.</summary>
/// <remarks>
/// A swap fades the overlay in (0.2 s), asks the live page to finish ("OnUIDisabling"), destroys it, creates the
/// next page from its template and fades the overlay out again. A <see cref="Show"/> during a swap is dropped.
/// </remarks>
public sealed class UI : Behaviour
{
    public static UI? Instance;

    const float LoadingPanelFade = 0.2f;

    public Canvas UICanvas = null!;
    public Image iLoadingPanel = null!;
    /// <summary>The menu page; never created by code, the menu is the scene's initial page.</summary>
    public Template? menuTemplate;
    public Template? gamePlayTemplate, gameOverTemplate;
    /// <summary>Set by whoever builds the store page; the back key and the play buttons recognise it by name.</summary>
    public Template? storeTemplate;
    /// <summary>The gift pages, set with the store page.</summary>
    public Template? freeGiftTemplate, characterGiftTemplate;
    /// <summary>Every page template, read only to find the template of the page being hidden.</summary>
    public List<Template> pages = new();
    public Template? previousActivePage;
    public GameObject? currentActivePage;
    public bool isLoading;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    protected override void Start() => InitPages();

    public void InitPages()
    {
        if (currentActivePage.IsAlive()) PageOf(currentActivePage!);
    }

    /// <summary>True while the live page was made from the store template.</summary>
    public static bool IsStorePageLive()
    {
        var ui = Instance;
        return ui.IsAlive() && ui!.storeTemplate != null && ui.currentActivePage.IsAlive()
               && ui.currentActivePage!.Name == ui.storeTemplate.Name;
    }

    public void Show(Template? template, bool isToDestroy, bool isToShowLoadingPanel)
    {
        if (isLoading) return;
        if (template == null)
        {
            DevLog.Write("No page template to show; the screens were not wired");
            return;
        }
        StartRoutine(Swap(template, isToDestroy, isToShowLoadingPanel));
    }

    IEnumerator Swap(Template template, bool isToDestroy, bool isToShowLoadingPanel)
    {
        isLoading = true;
        if (isToShowLoadingPanel)
        {
            iLoadingPanel.GameObject.SetActive(true);
            yield return FadeTo(iLoadingPanel, 1, LoadingPanelFade);
        }
        HideCurrentPage(isToDestroy, _ => PlacePage(template));
        yield return null;
    }

    void PlacePage(Template template)
    {
        var page = template.Instantiate(UICanvas.Transform);
        var rt = page.GetComponent<RectTransform>() ?? page.AddComponent<RectTransform>();
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
        page.Transform.LocalPosition = Vector3.Zero;
        PageOf(page);
        page.Name = template.Name;
        currentActivePage = page;
        isLoading = false;
        StartRoutine(HideLoadingPanel());
    }

    /// <summary>Asks the live page to finish, destroys it when asked to, then calls <paramref name="isHidden"/>.</summary>
    /// <remarks>With no live page the swap goes on at once: waiting for an answer nobody can give would lock the pages.</remarks>
    public void HideCurrentPage(bool isToDestroy, Action<bool> isHidden)
    {
        var old = currentActivePage;
        if (!old.IsAlive())
        {
            isHidden(true);
            return;
        }
        foreach (var t in pages)
        {
            if (t.Name != old!.Name) continue;
            previousActivePage = t;
            break;
        }
        bool answered = false;
        PageOf(old!).Hide(_ =>
        {
            // A page with two receivers would answer twice; one swap needs one answer.
            if (answered) return;
            answered = true;
            if (isToDestroy) Object.Destroy(old);
            isHidden(true);
        });
    }

    public IEnumerator HideLoadingPanel()
    {
        yield return FadeTo(iLoadingPanel, 0, LoadingPanelFade);
        iLoadingPanel.GameObject.SetActive(false);
    }

    public IEnumerator FadeTo(Image image, float alpha, float duration) => Actions.FadeTo(image, alpha, duration);

    static UIPage PageOf(GameObject page) => page.GetComponent<UIPage>() ?? page.AddComponent<UIPage>();
}

/// <summary>The message bridge of a page: "OnUIEnable" on its first frame, "OnUIDisabling" when it must finish.</summary>
public sealed class UIPage : Behaviour
{
    protected override void Start() => GameObject.BroadcastMessage("OnUIEnable");

    /// <summary>The page's receiver calls <paramref name="isFinished"/> once, at once or after its exit animation.</summary>
    public void Hide(Action<bool> isFinished) => GameObject.BroadcastMessage("OnUIDisabling", isFinished);
}
