/*
 * Runs the listeners held by the base class. Invoke takes a snapshot from BeginInvoke, so a
 * listener removed midway is still called in that round. EndInvoke sits in a finally to keep the
 * base's nesting count right if the loop throws.
 */
namespace Engine.UI;

/// <summary>An event without arguments (button clicks).</summary>
public class UiEvent : UiEventBase<Action>
{
    public void Invoke()
    {
        var list = BeginInvoke(out int count);
        try
        {
            // Bounded by count because the reused buffer can be longer than the listener list.
            for (int i = 0; i < count; i++)
            {
                Log.Guard(list[i], "UI event listener");
            }
        }
        finally { EndInvoke(list, count); }
    }

    /// <summary>
    /// GetType() keeps a subclass's own type in the copy; such a type needs a public parameterless
    /// constructor.
    /// </summary>
    private protected override UiEventBase<Action> MemberwiseCloneFresh() => (UiEvent)Activator.CreateInstance(GetType())!;
}

/// <summary>An event with one argument (toggle state, slider value, scroll position, field text).</summary>
public class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        var list = BeginInvoke(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                Log.Guard(list[i], value, "UI event listener");
            }
        }
        finally { EndInvoke(list, count); }
    }

    private protected override UiEventBase<Action<T>> MemberwiseCloneFresh() => (UiEvent<T>)Activator.CreateInstance(GetType())!;
}
