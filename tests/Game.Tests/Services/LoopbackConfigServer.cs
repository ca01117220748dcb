/*
 * Serves scripted HTTP answers to the config tests over a real loopback socket. The constructor
 * picks a port, starts listening and runs Loop in the background, which hands each request to its
 * own Handle task. Handle counts the request, calls Respond at that moment and sends the result,
 * so a test can change the answer between fetches. Dispose cancels the shared token, which ends
 * the loop and any pending delay.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CitySandbox.Game.Tests.Services;

/// <summary>A real HTTP server on 127.0.0.1 and a free port, answering every request with one scripted response.</summary>
internal sealed class LoopbackConfigServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// Raised by handler tasks and read from the test thread, hence the interlocked increment and
    /// volatile read.
    /// </summary>
    private int _requests;

    public string Url { get; }
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Status, body, delay before answering and whether to send without a length.</summary>
    public Func<(int Status, byte[] Body, TimeSpan Delay, bool Chunked)> Respond { get; set; } =
        () => (200, Encoding.UTF8.GetBytes("{}"), TimeSpan.Zero, false);

    public LoopbackConfigServer()
    {
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}/config.json";
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _loop = Task.Run(Loop);
    }

    public void Answer(string json, int status = 200) =>
        Respond = () => (status, Encoding.UTF8.GetBytes(json), TimeSpan.Zero, false);

    /// <summary>A URL on this machine where nothing listens.</summary>
    public static string UnreachableUrl() => $"http://127.0.0.1:{FreePort()}/config.json";

    /// <summary>
    /// Binding to port 0 makes the system choose a free port; the probe then lets go of it so the
    /// caller can listen there, or leave it unanswered.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw, and that is how the loop ends while
            // idle.
            try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening) { return; }
            catch (HttpListenerException) { return; }
            // Not awaited, so a delayed answer does not hold up the next request.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        // Counted before answering, so requests the client gives up on are included.
        Interlocked.Increment(ref _requests);
        try
        {
            var (status, body, delay, chunked) = Respond();
            if (delay > TimeSpan.Zero) await Task.Delay(delay, _stop.Token).ConfigureAwait(false);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            // A chunked answer carries no Content-Length, so the client learns the size only by
            // reading.
            if (chunked) ctx.Response.SendChunked = true;
            else ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body, _stop.Token).ConfigureAwait(false);
            ctx.Response.Close();
        }
        catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so the loop sees the resulting exception as a
        // shutdown.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
