/*
 * Reuses scene objects by template name: Awake preloads inactive copies, and Pool searches them
 * before it lets Create grow the list.
 */
namespace Quelbrod.Engine;

/// <summary>Hands out inactive copies of its templates; a copy returns by deactivating itself.</summary>
public sealed class ObjectPool : Behaviour
{
    public Template[] templates = Array.Empty<Template>();
    public int noOfPreloadObjects = 1;
    public bool autoPreload = true;
    public List<GameObject> list = null!;
    public int count;

    protected internal override void Awake()
    {
        list = new List<GameObject>();
        if (!autoPreload) return;
        foreach (var t in templates)
            for (int i = 0; i < noOfPreloadObjects; i++) Create(t);
    }

    public Template FirstTemplate => templates[0];

    public GameObject Pool(Template template)
    {
        // The match is returned still inactive, so the caller must activate it before asking
        // again, or the same object comes back. Destroyed copies stay listed and are skipped.
        foreach (var go in list)
            if (!go.ActiveSelf && go.Name == template.Name && go.IsAlive()) return go;
        // Nothing idle matched, so the pool has no upper limit.
        return Create(template);
    }

    GameObject Create(Template template)
    {
        var go = template.Instantiate();
        go.Name = template.Name;
        go.Transform.SetParent(Transform, true);
        go.SetActive(false);
        list.Add(go);
        count = list.Count;
        return go;
    }
}
