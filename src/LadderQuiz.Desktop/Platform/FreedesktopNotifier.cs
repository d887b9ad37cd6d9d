/*
 * Talks to the desktop's notification server over one D-Bus connection, which the object owns and
 * closes on disposal. ConnectAsync opens the connection before handing out an instance,
 * NotifyAsync sends a notification and returns the server's id, and WatchPlayAsync reports that
 * same id when the button is pressed, so a caller can match the two.
 */
using Tmds.DBus.Protocol;

namespace LadderQuiz.Desktop.Platform;

/// <summary>Shows notifications through the freedesktop Notifications service on the session bus, with a "Play" action.</summary>
internal sealed class FreedesktopNotifier(DBusConnection connection) : IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string PlayAction = "play";

    public static async Task<FreedesktopNotifier> ConnectAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        return new FreedesktopNotifier(connection);
    }

    /// <summary>Shows one notification; the server's id for it.</summary>
    public Task<uint> NotifyAsync(string title, string body, string playLabel)
    {
        return connection.CallMethodAsync(Create(), (Message message, object? _) => message.GetBodyReader().ReadUInt32(), null);

        MessageBuffer Create()
        {
            using var writer = connection.GetMessageWriter();
            // The values below must be written in exactly this signature's order and types, since
            // the server decodes the body by it.
            writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "susssasa{sv}i", member: "Notify");
            writer.WriteString("Ladder Quiz");
            // Zero replaces no earlier notification, so each call shows a new one.
            writer.WriteUInt32(0);
            writer.WriteString("dialog-question");
            writer.WriteString(title);
            writer.WriteString(body);
            // Actions come as key and label pairs: the key returns in the signal, the label is
            // what the user sees.
            writer.WriteArray(new[] { PlayAction, playLabel });
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("urgency");
            // Urgency 2 is critical in the freedesktop specification, and servers should not
            // expire such notifications on their own.
            writer.WriteVariantByte(2);
            writer.WriteDictionaryEnd(hints);
            // -1 leaves the display time to the server.
            writer.WriteInt32(-1);
            return writer.CreateMessage();
        }
    }

    /// <summary>Calls <paramref name="invoked"/> with the server's id whenever a notification's "Play" action is chosen.</summary>
    public ValueTask<IDisposable> WatchPlayAsync(Action<uint> invoked) =>
        connection.WatchSignalAsync(null, ObjectPath, Service, "ActionInvoked",
            (Message message, object? _) =>
            {
                var reader = message.GetBodyReader();
                // Read in the order the signal carries them, id first and then action key.
                return (reader.ReadUInt32(), reader.ReadString());
            },
            (Notification<(uint Id, string Action)> signal) =>
            {
                // HasValue is checked first because a notification without a value has nothing to
                // read; other action keys are ignored.
                if (signal.HasValue && signal.Value.Action == PlayAction)
                {
                    invoked(signal.Value.Id);
                }
            },
            ObserverFlags.None, true, null);

    public void Dispose() => connection.Dispose();
}
