using Vantor.Platform;

namespace Vantor;

/// <summary>The toolkit's fonts and sprites: looked up by resource name once and kept.</summary>
public static partial class Ui
{
    private static UiFont? display, displayX, body;
    private static readonly Dictionary<string, UiSprite?> sprites = new();

    /// <summary>The condensed bold face of labels, buttons and every bold text.</summary>
    public static UiFont Display => display ??= UiFont.Load("Fonts/BarlowCondensed-Bold");
    public static UiFont Font => Display;
    /// <summary>The extra-bold face of titles and big numbers.</summary>
    public static UiFont DisplayX => displayX ??= UiFont.Load("Fonts/BarlowCondensed-ExtraBold");
    /// <summary>The body face of normal texts and input fields.</summary>
    public static UiFont Body => body ??= UiFont.Load("Fonts/Inter");

    /// <summary>The sprite "UI/" + name, or null; a missing one is looked for again on the next call.</summary>
    public static UiSprite? S(string name)
    {
        if (sprites.TryGetValue(name, out var s) && s is { Alive: true }) return s;
        s = Sprite("UI/" + name);
        sprites[name] = s;
        return s;
    }

    /// <summary>A sprite at any resource path (enemy previews), looked for again while it is missing.</summary>
    public static UiSprite? Sprite(string path)
    {
        var s = UiSprite.Load(path);
        if (s == null) UiSprite.Forget(path);
        return s;
    }

    public static UiSprite? Circle => S("circle");
    public static UiSprite? Ring => S("ring");
}
