namespace Engine.UI;

/// <summary>
/// Components that want clicks. A click reaches the handlers of the first object, from the widget
/// under the pointer upwards, that has any.
/// </summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
