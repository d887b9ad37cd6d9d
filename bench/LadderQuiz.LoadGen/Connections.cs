using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using LadderQuiz.Realtime.Contracts;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace LadderQuiz.LoadGen;

/// <summary>
/// Raw hub connections for load: the contracts without the client library's frame loop, so one process
/// can drive thousands. Each process binds its own loopback source address, so 50,000 connections do
/// not run out of ephemeral ports.
/// </summary>
public static class Connections
{
    public static HubConnection Create(string server, IPAddress? source)
    {
        var url = new Uri(new Uri(server.TrimEnd('/') + "/"), RealtimeProtocol.HubPath.TrimStart('/'));
        var connection = new HubConnectionBuilder()
            .WithUrl(url, HttpTransportType.WebSockets, options =>
            {
                options.SkipNegotiation = true;
                if (source is not null)
                {
                    options.WebSocketFactory = (context, cancellationToken) => ConnectFromAsync(source, context.Uri, cancellationToken);
                }
            })
            .AddMessagePackProtocol()
            .Build();
        // The server drops a client silent for 15 s; a busy generator still pings well inside that.
        connection.ServerTimeout = TimeSpan.FromSeconds(60);
        connection.KeepAliveInterval = TimeSpan.FromSeconds(5);
        return connection;
    }

    public static async Task<HelloReply> StartAsync(HubConnection connection, string version)
    {
        await connection.StartAsync();
        return await connection.InvokeAsync<HelloReply>(HubMethods.Hello, new HelloRequest { AppVersion = version });
    }

    private static async ValueTask<WebSocket> ConnectFromAsync(IPAddress source, Uri uri, CancellationToken cancellationToken)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, token);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        var webSocket = new ClientWebSocket();
        var wsUri = new UriBuilder(uri) { Scheme = uri.Scheme == "https" ? "wss" : "ws" }.Uri;
        await webSocket.ConnectAsync(wsUri, new HttpMessageInvoker(handler), cancellationToken);
        return webSocket;
    }
}
