namespace Quelbrod.Engine.UI;

public sealed partial class UISystem
{
    // Placeholder until pointer routing lands.
    internal void ProcessPointer() { }
    internal void Focus(InputField field) => field.isFocused = true;
    public bool IsPointerOverUI => false;
}
