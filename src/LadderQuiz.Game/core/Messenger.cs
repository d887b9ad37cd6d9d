/*
 * Gives the event bus a compile-time typed surface, with one static class per number of arguments.
 * The classes hold no state: they all share the current game's single event table, so an event
 * name used through one of them is the same event in the others. Adding and removing pass straight
 * through, while a broadcast first gets a checked snapshot of the listeners and then calls them
 * here, one after another in the order they were added. The delegate type is part of the contract,
 * so sender and listeners must agree on the argument types and on whether a value is returned.
 */
namespace LadderQuiz.Core;

// The typed front-ends of the event bus, one per argument count. They only forward to MessengerInternal.

/// <summary>The event bus for events without arguments.</summary>
public static class Messenger
{
    public static void AddListener(string eventType, Callback handler) => MessengerInternal.AddListener(eventType, handler);

    /// <summary>
    /// A listener that returns a value has a Func signature, which cannot share a name with
    /// Callback listeners; adding one while the other kind is registered throws ListenerException.
    /// </summary>
    public static void AddListener<TReturn>(string eventType, Func<TReturn> handler) => MessengerInternal.AddListener(eventType, handler);

    /// <summary>
    /// Takes out the most recently added equal handler. An unknown name or another signature throws
    /// ListenerException, while a handler of the right signature that is not in the list is
    /// ignored. Removing the last listener drops the name from the table.
    /// </summary>
    public static void RemoveListener(string eventType, Callback handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void RemoveListener<TReturn>(string eventType, Func<TReturn> handler) => MessengerInternal.RemoveListener(eventType, handler);

    /// <summary>
    /// The default mode requires a listener, so a name missing from the table throws
    /// BroadcastException.
    /// </summary>
    public static void Broadcast(string eventType) => Broadcast(eventType, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast(string eventType, MessengerMode mode)
    {
        // The loop runs over a snapshot, so listeners may add or remove listeners meanwhile; one
        // removed during the broadcast is still called this time. An exception from a listener
        // ends the loop and leaves the later ones uncalled.
        foreach (var callback in MessengerInternal.BeginBroadcast<Callback>(eventType, mode, []))
        {
            callback();
        }
    }

    /// <summary>
    /// Calls returnCall once per listener with that listener's result, so three listeners give
    /// three calls; nothing is combined.
    /// </summary>
    public static void Broadcast<TReturn>(string eventType, Action<TReturn> returnCall) =>
        Broadcast(eventType, returnCall, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast<TReturn>(string eventType, Action<TReturn> returnCall, MessengerMode mode)
    {
        // Checked before the broadcast begins, so a null returnCall fails before the observer is
        // told or any listener runs.
        ArgumentNullException.ThrowIfNull(returnCall);
        foreach (var callback in MessengerInternal.BeginBroadcast<Func<TReturn>>(eventType, mode, []))
        {
            returnCall(callback());
        }
    }
}

/// <summary>The event bus for events with one argument.</summary>
public static class Messenger<T>
{
    /// <summary>
    /// The stored signature is the delegate's runtime type. For Messenger&lt;int&gt; that is
    /// Callback&lt;int&gt;, and a broadcast of the same name through the argumentless Messenger
    /// then throws BroadcastException.
    /// </summary>
    public static void AddListener(string eventType, Callback<T> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void AddListener<TReturn>(string eventType, Func<T, TReturn> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void RemoveListener(string eventType, Callback<T> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void RemoveListener<TReturn>(string eventType, Func<T, TReturn> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void Broadcast(string eventType, T arg1) => Broadcast(eventType, arg1, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast(string eventType, T arg1, MessengerMode mode)
    {
        // The bracketed array only feeds the observer; listeners get the typed arg1 directly. In a
        // mode other than REQUIRE_LISTENER an unknown name yields an empty snapshot, and the loop
        // does nothing.
        foreach (var callback in MessengerInternal.BeginBroadcast<Callback<T>>(eventType, mode, [arg1]))
        {
            callback(arg1);
        }
    }

    public static void Broadcast<TReturn>(string eventType, T arg1, Action<TReturn> returnCall) =>
        Broadcast(eventType, arg1, returnCall, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast<TReturn>(string eventType, T arg1, Action<TReturn> returnCall, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        // Looks for exactly Func<T, TReturn>, so TReturn must be the type the listeners were added
        // with, not merely a compatible one.
        foreach (var callback in MessengerInternal.BeginBroadcast<Func<T, TReturn>>(eventType, mode, [arg1]))
        {
            returnCall(callback(arg1));
        }
    }
}

/// <summary>The event bus for events with two arguments.</summary>
public static class Messenger<T, U>
{
    public static void AddListener(string eventType, Callback<T, U> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void AddListener<TReturn>(string eventType, Func<T, U, TReturn> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void RemoveListener(string eventType, Callback<T, U> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void RemoveListener<TReturn>(string eventType, Func<T, U, TReturn> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void Broadcast(string eventType, T arg1, U arg2) => Broadcast(eventType, arg1, arg2, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast(string eventType, T arg1, U arg2, MessengerMode mode)
    {
        // Type order matters: listeners added as Callback<int, string> do not match a broadcast
        // through Messenger<string, int>, which throws.
        foreach (var callback in MessengerInternal.BeginBroadcast<Callback<T, U>>(eventType, mode, [arg1, arg2]))
        {
            callback(arg1, arg2);
        }
    }

    public static void Broadcast<TReturn>(string eventType, T arg1, U arg2, Action<TReturn> returnCall) =>
        Broadcast(eventType, arg1, arg2, returnCall, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast<TReturn>(string eventType, T arg1, U arg2, Action<TReturn> returnCall, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        // Each result is handed to returnCall before the next listener runs, so the two kinds of
        // call alternate.
        foreach (var callback in MessengerInternal.BeginBroadcast<Func<T, U, TReturn>>(eventType, mode, [arg1, arg2]))
        {
            returnCall(callback(arg1, arg2));
        }
    }
}

/// <summary>The event bus for events with three arguments.</summary>
public static class Messenger<T, U, V>
{
    public static void AddListener(string eventType, Callback<T, U, V> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void AddListener<TReturn>(string eventType, Func<T, U, V, TReturn> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void RemoveListener(string eventType, Callback<T, U, V> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void RemoveListener<TReturn>(string eventType, Func<T, U, V, TReturn> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void Broadcast(string eventType, T arg1, U arg2, V arg3) => Broadcast(eventType, arg1, arg2, arg3, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast(string eventType, T arg1, U arg2, V arg3, MessengerMode mode)
    {
        // Every listener gets the same three values; for a reference type that is the same object,
        // so a change made by one listener is visible to the next.
        foreach (var callback in MessengerInternal.BeginBroadcast<Callback<T, U, V>>(eventType, mode, [arg1, arg2, arg3]))
        {
            callback(arg1, arg2, arg3);
        }
    }

    public static void Broadcast<TReturn>(string eventType, T arg1, U arg2, V arg3, Action<TReturn> returnCall) =>
        Broadcast(eventType, arg1, arg2, arg3, returnCall, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast<TReturn>(string eventType, T arg1, U arg2, V arg3, Action<TReturn> returnCall, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        foreach (var callback in MessengerInternal.BeginBroadcast<Func<T, U, V, TReturn>>(eventType, mode, [arg1, arg2, arg3]))
        {
            returnCall(callback(arg1, arg2, arg3));
        }
    }
}
