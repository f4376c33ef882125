using System.Net;
using System.Net.Sockets;

namespace Velmora.Server.Tests.Support;

/// <summary>HTTP clients whose connections come from a chosen loopback address (any of 127.0.0.0/8 on Linux), as from many machines.</summary>
public static class FromAddress
{
    public static HttpClient Client(Uri server, IPAddress local, bool cookies = false) =>
        new(Handler(local, cookies)) { BaseAddress = server };

    public static SocketsHttpHandler Handler(IPAddress local, bool cookies = false) =>
        new()
        {
            AllowAutoRedirect = false,
            UseCookies = cookies,
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
}
