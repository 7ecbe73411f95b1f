namespace Vantor.Platform;

/// <summary>Italic picks the font's "-Italic" file (or slants the glyphs when there is none); bold comes from the font chosen.</summary>
public enum UiFontStyle { Normal, Bold, Italic, BoldItalic }
