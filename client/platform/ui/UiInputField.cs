using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// A single-line text field. A pointer press focuses it (selecting all the text); typed characters
/// (<see cref="Input.NextChar"/>) go in at the caret, replacing a selection, after the
/// <see cref="Validator"/> has had its say and within the <see cref="CharacterLimit"/>. Backspace,
/// Delete, Left/Right (with Shift to select), Home/End and Ctrl+A edit; Enter, a press elsewhere or
/// focus moving away ends the edit (<see cref="OnEndEdit"/>); Escape restores the text from before the edit and ends it.
/// </summary>
public sealed class UiInputField : UiSelectable
{
    private string text = "";
    private string original = "";

    /// <summary>The text shown in the field's text child (rich text off, single line).</summary>
    public UiText? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public UiGraphic? Placeholder { get; set; }
    /// <summary>0 = no limit.</summary>
    public int CharacterLimit { get; set; }
    public Vector4 CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1);
    public Vector4 SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);
    public float CaretWidth { get; set; } = 2f;
    public bool SelectAllOnFocus { get; set; } = true;

    /// <summary>
    /// Called for each typed character with the current text, the insertion index and the character;
    /// returns the character to insert (possibly another one) or '\0' to refuse it.
    /// </summary>
    public Func<string, int, char, char>? Validator { get; set; }

    public event Action<string>? OnValueChanged;
    /// <summary>Raised with the final text when an edit ends.</summary>
    public event Action<string>? OnEndEdit;

    public bool Focused { get; private set; }
    public int CaretPosition { get; private set; }
    /// <summary>The other end of the selection (equal to the caret when nothing is selected).</summary>
    public int SelectionAnchor { get; private set; }
    public bool HasSelection => Focused && SelectionAnchor != CaretPosition;
    public (int start, int end) Selection => (Math.Min(CaretPosition, SelectionAnchor), Math.Max(CaretPosition, SelectionAnchor));

    /// <summary>The field's text; setting it (code, not typing) cuts it to the limit and raises no events.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = Limit(value ?? "");
            CaretPosition = Math.Min(CaretPosition, text.Length);
            SelectionAnchor = Math.Min(SelectionAnchor, text.Length);
            Sync();
        }
    }

    private readonly HashSet<KeyCode> heldAtFocus = new();

    public override void OnDestroy()
    {
        if (Focused) Input.Typing = false;
        base.OnDestroy();
    }

    private string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;

    public override void Start()
    {
        base.Start();
        Sync();
    }

    private void Sync()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.Wrap = false;
            TextComponent.Text = text;
        }
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
    }

    /// <summary>Focuses the field for typing.</summary>
    public void Activate()
    {
        if (!IsInteractable) return;
        if (!Focused)
        {
            original = text;
            // keys already held (walking) type nothing until they are let go
            heldAtFocus.Clear();
            foreach (var k in Input.HeldKeys) if (k is not (KeyCode.Shift or KeyCode.Ctrl)) heldAtFocus.Add(k);
        }
        Focused = true;
        Input.Typing = true;
        UiSystem.Select(this);
        CaretPosition = text.Length;
        SelectionAnchor = SelectAllOnFocus ? 0 : text.Length;
    }

    /// <summary>Ends the edit (raising <see cref="OnEndEdit"/>) when focused.</summary>
    public void Deactivate()
    {
        if (!Focused) return;
        Focused = false;
        Input.Typing = false;
        SelectionAnchor = CaretPosition;
        if (UiSystem.Selected == this) UiSystem.Selected = null;
        try { OnEndEdit?.Invoke(text); } catch (Exception e) { Log.Exception(e, "end edit " + Node.Name); }
    }

    public override void OnDeselect() => Deactivate();

    public override void OnPointerDown(UiPointer e)
    {
        base.OnPointerDown(e);
        if (e.Button == 0 && IsInteractable && !Focused) Activate();
    }

    public override void Update()
    {
        base.Update();
        if (!Focused) return;
        if (!IsInteractable) { Deactivate(); return; }
        bool shift = Input.Key(KeyCode.Shift), ctrl = Input.Key(KeyCode.Ctrl);
        heldAtFocus.RemoveWhere(k => !Input.Key(k));
        bool stale = heldAtFocus.Count > 0;
        while (Input.NextChar(out var c)) if (!stale) Type(c);
        if (Input.KeyDown(KeyCode.Backspace)) Erase(back: true);
        if (Input.KeyDown(KeyCode.Delete)) Erase(back: false);
        if (Input.KeyDown(KeyCode.Left)) Move(CaretPosition - 1, shift);
        if (Input.KeyDown(KeyCode.Right)) Move(CaretPosition + 1, shift);
        if (Input.KeyDown(KeyCode.Home)) Move(0, shift);
        if (Input.KeyDown(KeyCode.End)) Move(text.Length, shift);
        if (ctrl && Input.KeyDown(KeyCode.A)) { SelectionAnchor = 0; CaretPosition = text.Length; }
        if (Input.KeyDown(KeyCode.Escape)) { SetTyped(original); Deactivate(); return; }
        if (Input.KeyDown(KeyCode.Enter)) Deactivate();
    }

    /// <summary>
    /// Focuses the field, replaces its text by typing <paramref name="value"/> character by character
    /// (validator and limit apply) and ends the edit, as a player would (automation and tests).
    /// </summary>
    public void TypeAndEndEdit(string value)
    {
        Activate();
        if (!Focused) return;
        SelectionAnchor = 0; CaretPosition = text.Length;
        Erase(back: true);
        foreach (var c in value ?? "") Type(c);
        Deactivate();
    }

    private void Move(int to, bool extend)
    {
        CaretPosition = Math.Clamp(to, 0, text.Length);
        if (!extend) SelectionAnchor = CaretPosition;
    }

    /// <summary>Types one character as the keyboard would (validator and limit apply).</summary>
    public void Type(char c)
    {
        if (!Focused || c < ' ' || c == 127) return;
        var (s, e) = Selection;
        if (Validator != null)
        {
            try { c = Validator(text, s, c); }
            catch (Exception ex) { Log.Exception(ex, "validator " + Node.Name); c = '\0'; }
            if (c == '\0') return;
        }
        if (CharacterLimit > 0 && text.Length - (e - s) + 1 > CharacterLimit) return;
        SetTyped(text[..s] + c + text[e..]);
        CaretPosition = SelectionAnchor = s + 1;
    }

    private void Erase(bool back)
    {
        var (s, e) = Selection;
        if (s != e) { SetTyped(text[..s] + text[e..]); CaretPosition = SelectionAnchor = s; return; }
        if (back && s > 0) { SetTyped(text[..(s - 1)] + text[s..]); CaretPosition = SelectionAnchor = s - 1; }
        else if (!back && s < text.Length) { SetTyped(text[..s] + text[(s + 1)..]); CaretPosition = SelectionAnchor = s; }
    }

    private void SetTyped(string v)
    {
        if (v == text) return;
        text = v;
        CaretPosition = Math.Min(CaretPosition, text.Length);
        SelectionAnchor = Math.Min(SelectionAnchor, text.Length);
        Sync();
        try { OnValueChanged?.Invoke(text); } catch (Exception e) { Log.Exception(e, "value changed " + Node.Name); }
    }

    /// <summary>X of a caret index in the text child's local units (relative to its pivot).</summary>
    public float CaretX(int index)
    {
        if (TextComponent == null) return 0;
        var r = TextComponent.Rect.Rect;
        var lay = TextComponent.Layout;
        if (lay.Lines.Count == 0 || lay.Lines[0].Glyphs.Count == 0)
        {
            int a = (int)TextComponent.Alignment % 3;
            return r.X + (a == 0 ? 0 : a == 1 ? r.W / 2 : r.W);
        }
        var line = lay.Lines[0];
        if (index <= 0) return r.X + line.Glyphs[0].X;
        if (index >= line.Glyphs.Count)
        {
            var g = line.Glyphs[^1];
            return r.X + g.X + TextComponent.DrawFont.Advance(g.Codepoint, g.Size);
        }
        return r.X + line.Glyphs[index].X;
    }
}
