namespace FireDrill.Engine.Events;

/// <summary>
/// An ordered list of callbacks wired by the scene and raised by a component. Raising calls them
/// in the order they were added; callbacks added or removed while it is raised take effect from
/// the next raise. A callback that throws is logged and the raise goes on with the next one; the raiser never sees it.
/// </summary>
public class SceneEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action listener)
    {
        var index = Array.IndexOf(_listeners, listener);
        if (index >= 0)
        {
            _listeners = [.. _listeners[..index], .. _listeners[(index + 1)..]];
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        foreach (var listener in _listeners)
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                SceneEventFailure.Report(listener, ex);
            }
        }
    }
}
