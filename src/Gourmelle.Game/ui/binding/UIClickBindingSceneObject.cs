using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Calls the panel with a given scene object when its object is clicked or submitted.</summary>
public sealed class UIClickBindingSceneObject : UIBaseBinding, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] SceneObject? _data = null;

    [UIBindableMethod] void OnClick(SceneObject data) { }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => InvokeCallback(_data!);

    void ISubmitHandler.OnSubmit(BaseEventData eventData) => InvokeCallback(_data!);
}
