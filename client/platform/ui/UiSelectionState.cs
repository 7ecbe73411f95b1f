/*
 * Names the states UiSelectable derives on each read and maps to tints.
 */
namespace Vantor.Platform;

public enum UiSelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
