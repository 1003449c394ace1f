/*
 * Calls listeners in the order they were added, looping over the array cached by UiEventBase, so
 * one may add or remove listeners mid-call. Each call has its own try block, so an exception is
 * logged and the next listener still runs.
 */
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.UI;

/// <summary>Listener list without arguments.</summary>
public class UiEvent : UiEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Listeners)
        {
            try
            {
                l();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}

/// <summary>Listener list with one argument (the new value).</summary>
public class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var l in Listeners)
        {
            try
            {
                l(value);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
