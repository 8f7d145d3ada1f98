using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TavroRunner.Tests.Game.Sdks.GameServices;

/// <summary>
/// A real HTTP server on this machine's loopback, answering every request with what <c>answer</c> gives, for what
/// only the game's own HTTP stack decides (redirects, headers on the wire). It records each request's method, path
/// and authorization.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerRequest, (int Status, string Body, string? Location)> _answer;
    private readonly Lock _gate = new();
    private readonly List<string> _requests = [];
    private readonly Task _loop;

    public LoopbackHttpServer(Func<HttpListenerRequest, (int Status, string Body, string? Location)> answer)
    {
        _answer = answer;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Address = new Uri($"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/");
        }

        _listener.Prefixes.Add(Address.AbsoluteUri);
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public Uri Address { get; }

    /// <summary>A server on the loopback that answers as <paramref name="handler"/> does (a <see cref="FakeScoreServer"/>), for
    /// a whole game process that reaches its server over the wire.</summary>
    public static LoopbackHttpServer Serving(HttpMessageHandler handler)
    {
        var invoker = new HttpMessageInvoker(handler, disposeHandler: false);
        return new LoopbackHttpServer(request =>
        {
            using var body = new StreamReader(request.InputStream, Encoding.UTF8);
            var text = body.ReadToEnd();
            using var message = new HttpRequestMessage(new HttpMethod(request.HttpMethod), request.Url)
            {
                Content = text.Length == 0 ? null : new StringContent(text, Encoding.UTF8, "application/json"),
            };
            foreach (var name in request.Headers.AllKeys.OfType<string>())
            {
                message.Headers.TryAddWithoutValidation(name, request.Headers[name]);
            }

            try
            {
                using var response = invoker.SendAsync(message, CancellationToken.None).GetAwaiter().GetResult();
                return ((int)response.StatusCode, response.Content.ReadAsStringAsync().GetAwaiter().GetResult(), response.Headers.Location?.ToString());
            }
            catch (HttpRequestException)
            {
                // A fake that is down, or loses its answer: the nearest a server on the wire comes to it.
                return (503, "", null);
            }
        });
    }

    /// <summary>"METHOD /path Authorization" for every request so far.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_gate)
            {
                return [.. _requests];
            }
        }
    }

    public void Dispose()
    {
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }

            lock (_gate)
            {
                _requests.Add($"{context.Request.HttpMethod} {context.Request.Url!.AbsolutePath} {context.Request.Headers["Authorization"]}");
            }

            var (status, body, location) = _answer(context.Request);
            context.Response.StatusCode = status;
            if (location is not null)
            {
                context.Response.RedirectLocation = location;
            }

            context.Response.ContentType = "application/json";
            var bytes = Encoding.UTF8.GetBytes(body);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }
}
