namespace Vantor.Platform;

/// <summary>A component that receives pointer click events on its node (from the node hit or one of its descendants).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(UiPointer e);
}
