namespace Vantor.Platform;

/// <summary>A component that receives pointer up events on its node (from the node hit or one of its descendants).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(UiPointer e);
}
