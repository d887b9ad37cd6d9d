using LadderQuiz.Engine;

namespace LadderQuiz.Core;

/// <summary>
/// Bus listeners that end with their component: <c>this.Listen(GameEvent.X, OnX)</c> in Awake adds the listener,
/// and the component's destruction (or the scene's teardown) removes exactly that listener again.
/// </summary>
public static class Listening
{
    public static void Listen(this Component component, string eventType, Callback handler)
    {
        ArgumentNullException.ThrowIfNull(component);
        Messenger.AddListener(eventType, handler);
        component.WhenDestroyed(() => Messenger.RemoveListener(eventType, handler));
    }

    public static void Listen<T>(this Component component, string eventType, Callback<T> handler)
    {
        ArgumentNullException.ThrowIfNull(component);
        Messenger<T>.AddListener(eventType, handler);
        component.WhenDestroyed(() => Messenger<T>.RemoveListener(eventType, handler));
    }

    public static void Listen<T, U>(this Component component, string eventType, Callback<T, U> handler)
    {
        ArgumentNullException.ThrowIfNull(component);
        Messenger<T, U>.AddListener(eventType, handler);
        component.WhenDestroyed(() => Messenger<T, U>.RemoveListener(eventType, handler));
    }

    public static void Listen<T, U, V>(this Component component, string eventType, Callback<T, U, V> handler)
    {
        ArgumentNullException.ThrowIfNull(component);
        Messenger<T, U, V>.AddListener(eventType, handler);
        component.WhenDestroyed(() => Messenger<T, U, V>.RemoveListener(eventType, handler));
    }
}
