namespace Vantor.Platform;

/// <summary>Where a text block sits in its rectangle.</summary>
public enum UiTextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
