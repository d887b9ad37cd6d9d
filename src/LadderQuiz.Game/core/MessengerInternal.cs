using System.Globalization;
using LadderQuiz.Engine;

namespace LadderQuiz.Core;

/// <summary>
/// The current game's event table behind the <see cref="Messenger"/> front-ends (each game context has its
/// own). Each event name has one list of listeners in the order they were added, all of one signature: that of
/// the listener that created the entry. The table outlives scene reloads, so every listener a component adds
/// is removed when it is destroyed.
/// </summary>
public static class MessengerInternal
{
    /// <summary>Event name → its signature and listeners, of the current game. Main thread only.</summary>
    public static Dictionary<string, Entry> eventTable => GameContext.Current.State<Table>().Events;

    public const MessengerMode DEFAULT_MODE = MessengerMode.REQUIRE_LISTENER;

    /// <summary>Sees every broadcast of the current game that passed its checks, with its arguments (tests record the bus with it).</summary>
    internal static Action<string, object?[]>? BroadcastObserver
    {
        get => GameContext.Current.State<Table>().Observer;
        set => GameContext.Current.State<Table>().Observer = value;
    }

    /// <summary>One game's bus: its event table and its observer.</summary>
    public sealed class Table
    {
        public Dictionary<string, Entry> Events { get; } = new(StringComparer.Ordinal);

        internal Action<string, object?[]>? Observer { get; set; }
    }

    /// <summary>One event's listeners and the signature they share.</summary>
    public sealed class Entry(Type signature)
    {
        public Type Signature { get; } = signature;

        public List<Delegate> Listeners { get; } = [];
    }

    /// <summary>A wrong add or remove.</summary>
    public sealed class ListenerException(string msg) : Exception(msg);

    /// <summary>A wrong broadcast.</summary>
    public sealed class BroadcastException(string msg) : Exception(msg);

    public static void AddListener(string eventType, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        OnListenerAdding(eventType, callback);
        eventTable[eventType].Listeners.Add(callback);
    }

    public static void RemoveListener(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        OnListenerRemoving(eventType, handler);
        var listeners = eventTable[eventType].Listeners;

        // Delegates compare by receiver and method, so a freshly built handler finds the stored one.
        var index = listeners.FindLastIndex(listener => listener.Equals(handler));
        if (index >= 0)
        {
            listeners.RemoveAt(index);
        }

        OnListenerRemoved(eventType);
    }

    /// <summary>A snapshot of the listeners of the name as <typeparamref name="TSignature"/>; empty when the name is unknown.</summary>
    public static TSignature[] GetInvocationList<TSignature>(string eventType)
        where TSignature : Delegate
    {
        if (!eventTable.TryGetValue(eventType, out var entry))
        {
            return [];
        }

        if (entry.Signature != typeof(TSignature))
        {
            throw CreateBroadcastSignatureException(eventType);
        }

        return [.. entry.Listeners.Cast<TSignature>()];
    }

    public static void OnListenerAdding(string eventType, Delegate listenerBeingAdded)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(listenerBeingAdded);
        var signature = listenerBeingAdded.GetType();
        if (!eventTable.TryGetValue(eventType, out var entry))
        {
            eventTable[eventType] = new Entry(signature);
            return;
        }

        if (entry.Listeners.Count > 0 && entry.Signature != signature)
        {
            throw new ListenerException(string.Format(CultureInfo.InvariantCulture,
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, SignatureName(entry.Signature), SignatureName(signature)));
        }

        if (entry.Listeners.Count == 0 && entry.Signature != signature)
        {
            eventTable[eventType] = new Entry(signature);
        }
    }

    public static void OnListenerRemoving(string eventType, Delegate listenerBeingRemoved)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(listenerBeingRemoved);
        if (!eventTable.TryGetValue(eventType, out var entry))
        {
            throw new ListenerException(string.Format(CultureInfo.InvariantCulture,
                "Attempting to remove listener for type {0} but Messenger doesn't know about this event type.", eventType));
        }

        if (entry.Listeners.Count == 0)
        {
            throw new ListenerException(string.Format(CultureInfo.InvariantCulture,
                "Attempting to remove listener with for event type {0} but current listener is null.", eventType));
        }

        var signature = listenerBeingRemoved.GetType();
        if (entry.Signature != signature)
        {
            throw new ListenerException(string.Format(CultureInfo.InvariantCulture,
                "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being removed has type {2}",
                eventType, SignatureName(entry.Signature), SignatureName(signature)));
        }
    }

    public static void OnListenerRemoved(string eventType)
    {
        if (eventTable.TryGetValue(eventType, out var entry) && entry.Listeners.Count == 0)
        {
            eventTable.Remove(eventType);
        }
    }

    public static void OnBroadcasting(string eventType, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        if (mode == MessengerMode.REQUIRE_LISTENER && !eventTable.ContainsKey(eventType))
        {
            throw new BroadcastException(string.Format(CultureInfo.InvariantCulture,
                "Broadcasting message {0} but no listener found.", eventType));
        }
    }

    public static BroadcastException CreateBroadcastSignatureException(string eventType) =>
        new(string.Format(CultureInfo.InvariantCulture,
            "Broadcasting message {0} but listeners have a different signature than the broadcaster.", eventType));

    /// <summary>Checks a broadcast and takes its snapshot; the observer sees it only once it is sure to run.</summary>
    internal static TSignature[] BeginBroadcast<TSignature>(string eventType, MessengerMode mode, params object?[] args)
        where TSignature : Delegate
    {
        OnBroadcasting(eventType, mode);
        var listeners = GetInvocationList<TSignature>(eventType);
        GameContext.Current.State<Table>().Observer?.Invoke(eventType, args);
        return listeners;
    }

    /// <summary>A readable name of a listener signature, such as Callback&lt;Int32&gt;.</summary>
    public static string SignatureName(Type signature)
    {
        ArgumentNullException.ThrowIfNull(signature);
        if (!signature.IsGenericType)
        {
            return signature.Name;
        }

        var name = signature.Name[..signature.Name.IndexOf('`', StringComparison.Ordinal)];
        return $"{name}<{string.Join(", ", signature.GetGenericArguments().Select(SignatureName))}>";
    }
}
