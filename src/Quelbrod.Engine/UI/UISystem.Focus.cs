namespace Quelbrod.Engine.UI;

// The keyboard goes to one text field at a time. Typed characters arrive through Input.typedText; Backspace
// comes as a key (held, it repeats) or as a '\b' in the typed text; Enter (key or '\n') ends the edit.
public sealed partial class UISystem
{
    const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    internal void Focus(InputField field)
    {
        if (focused == field) { field.isFocused = true; return; }
        Unfocus();
        if (!field.IsActiveAndEnabled || !field.interactable) return;
        focused = field;
        field.isFocused = true;
    }

    /// <summary>Takes the keyboard from the focused field, which reports the end of its edit.</summary>
    internal void Unfocus()
    {
        var f = focused;
        if (f == null) return;
        focused = null;
        f.isFocused = false;
        try { f.EndEdit(); }
        catch (Exception e) { host.ReportError($"InputField.onEndEdit on '{f.GameObject.Name}'", e); }
    }

    void TypeIntoFocused()
    {
        var f = focused;
        if (f == null) return;
        if (!f.IsActiveAndEnabled || !f.interactable || f.IsDestroyed) { Unfocus(); return; }

        var text = f.text;
        bool end = false;
        foreach (var ch in Input.typedText)
        {
            if (ch == '\b') { if (text.Length > 0) text = text[..^1]; }
            else if (ch is '\n' or '\r') { end = true; break; }
            else if (!char.IsControl(ch) && (f.characterLimit <= 0 || text.Length < f.characterLimit)) text += ch;
        }
        if (Input.GetKeyDown(Key.Backspace))
        {
            if (text.Length > 0) text = text[..^1];
            backspaceRepeatAt = Time.unscaledTime + RepeatDelay;
        }
        else if (Input.GetKey(Key.Backspace) && Time.unscaledTime >= backspaceRepeatAt)
        {
            if (text.Length > 0) text = text[..^1];
            backspaceRepeatAt = Time.unscaledTime + RepeatInterval;
        }
        if (Input.GetKeyDown(Key.Enter)) end = true;

        try { f.text = text; }
        catch (Exception e) { host.ReportError($"InputField.onValueChanged on '{f.GameObject.Name}'", e); }
        if (end) Unfocus();
    }
}
