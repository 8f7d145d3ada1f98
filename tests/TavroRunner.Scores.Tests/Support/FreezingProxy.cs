/*
 * Accepts clients on a loopback port and gives each its own connection to the target, with one
 * copy loop per direction. The loops share one frozen flag and one cancellation source: the flag
 * holds their data back, and disposal cancels whatever still waits. Clients connect to Address
 * instead of the real server.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace TavroRunner.Scores.Tests.Support;

/// <summary>A TCP relay to a server on this machine that can be frozen: from then on it passes nothing either way,
/// so a client's next command hangs as if the server had stopped answering mid-call.</summary>
internal sealed class FreezingProxy : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Address can report only once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly int _target;
    /// <summary>
    /// Volatile because the test sets it while copy loops on other threads read it. Nothing clears
    /// it, so a freeze lasts until disposal.
    /// </summary>
    private volatile bool _frozen;

    private FreezingProxy(int target)
    {
        _target = target;
        _listener.Start();
        _ = AcceptAsync();
    }

    public string Address => $"127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture)}";

    public static FreezingProxy To(int port) => new(port);

    public void Freeze() => _frozen = true;

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so further clients are accepted while this one is served.
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _target, _stop.Token);
                // When either direction ends, leaving the using block closes both sockets, which
                // ends the other direction too.
                await Task.WhenAny(CopyAsync(client.GetStream(), server.GetStream()), CopyAsync(server.GetStream(), client.GetStream()));
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
            {
            }
        }
    }

    private async Task CopyAsync(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[16 * 1024];
        while (true)
        {
            var read = await from.ReadAsync(buffer, _stop.Token);
            if (read == 0)
            {
                return;
            }
            // Checked after the read, so a chunk that arrives during the freeze is held, not
            // forwarded. The sockets stay open, so the client sees silence instead of a
            // disconnect.
            while (_frozen)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
            }
            await to.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
        }
    }
}
