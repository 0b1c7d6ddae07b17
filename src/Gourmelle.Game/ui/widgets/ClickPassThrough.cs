using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Passes the clicks it receives on to what lies underneath it.</summary>
public sealed class ClickPassThrough : UIBehaviour, IPointerClickHandler
{
    readonly List<RaycastResult> _results = new(8);

    public void OnPointerClick(PointerEventData eventData)
    {
        var raycaster = eventData.pointerCurrentRaycast.module;
        if (raycaster == null) return;
        // out of the way for a moment, so the raycaster sees what is below
        sceneObject.SetActive(false);
        _results.Clear();
        raycaster.Raycast(eventData, _results);
        sceneObject.SetActive(true);
        for (int i = 0; i < _results.Count; i++)
        {
            var hit = _results[i].sceneObject;
            if (hit == null) continue;
            ExecuteEvents.Execute(hit, eventData, ExecuteEvents.pointerClickHandler);
            break;
        }
        _results.Clear();
    }
}
