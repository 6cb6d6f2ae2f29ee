namespace Quelbrod.Game.Ui;

/// <summary>Keeps the first object that carries it alive across scene loads; later copies destroy themselves.</summary>
/// <remarks>Add it first on its object, so a duplicate is gone before the other components wake.</remarks>
public sealed class DontDestroy : Behaviour
{
    public static DontDestroy? Instance;

    protected override void Awake()
    {
        if (Instance.IsAlive())
        {
            Object.Destroy(GameObject);
            return;
        }
        Instance = this;
        Object.DontDestroyOnLoad(GameObject);
    }
}
