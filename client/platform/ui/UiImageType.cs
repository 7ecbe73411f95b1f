namespace Vantor.Platform;

/// <summary>How an image covers its rectangle.</summary>
public enum UiImageType { Simple, Sliced, Tiled, Filled }
