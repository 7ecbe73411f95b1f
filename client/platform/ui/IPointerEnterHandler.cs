namespace Vantor.Platform;

/// <summary>A component that receives pointer enter events on its node (from the node hit or one of its descendants).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(UiPointer e);
}
