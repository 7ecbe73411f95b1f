namespace Vantor.Platform;

/// <summary>A component that receives pointer down events on its node (from the node hit or one of its descendants).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(UiPointer e);
}
