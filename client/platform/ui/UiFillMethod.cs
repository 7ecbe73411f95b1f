namespace Vantor.Platform;

/// <summary>Which part of a filled image shows for a fill amount below 1.</summary>
public enum UiFillMethod { Horizontal, Vertical, Radial360 }
