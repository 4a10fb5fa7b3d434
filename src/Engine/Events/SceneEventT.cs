/*
 * Passes one argument to its listeners in the order they were added. Adding or removing replaces
 * the array, so an Invoke under way finishes with the listeners it started with.
 */
namespace FireDrill.Engine.Events;

/// <summary>A scene event that carries one argument; see <see cref="SceneEvent"/>.</summary>
public class SceneEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        // Removes the first match only: a listener added twice still runs once.
        var index = Array.IndexOf(_listeners, listener);
        if (index >= 0)
        {
            _listeners = [.. _listeners[..index], .. _listeners[(index + 1)..]];
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T argument)
    {
        foreach (var listener in _listeners)
        {
            try
            {
                listener(argument);
            }
            catch (Exception ex)
            {
                SceneEventFailure.Report(listener, ex);
            }
        }
    }
}
