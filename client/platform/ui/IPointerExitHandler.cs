namespace Vantor.Platform;

/// <summary>A component that receives pointer exit events on its node (from the node hit or one of its descendants).</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(UiPointer e);
}
