/*
 * Answers HTTP requests inside the test process so that network code can be tested without leaving
 * the machine. The constructor binds the port and starts Serve, which accepts requests in a loop
 * and hands each to its own task. That task records the request, waits, then replies. Dispose ends
 * both the loop and any waiting replies.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.Game.Tests.Ads;

/// <summary>
/// A small HTTP server on 127.0.0.1 for the connectivity check and the collector: answers every
/// request with <see cref="StatusCode"/> after <see cref="Delay"/> and records what it was sent.
/// </summary>
public sealed class Loopback : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public Loopback(int? port = null)
    {
        Port = port ?? FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/";
    /// <summary>
    /// Written by the test and read by request tasks on other threads, hence volatile. It is read
    /// after the delay, so a change made meanwhile still applies to a waiting request.
    /// </summary>
    public volatile int StatusCode = 200;
    public TimeSpan Delay = TimeSpan.Zero;
    public readonly ConcurrentQueue<(string Method, string Body)> Requests = new();

    /// <summary>A port nothing listens on right now.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Port 0 lets the system choose, and the chosen number can be read only once the listener
        // has started.
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw, which is the normal way out of
            // the loop.
            try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a delayed reply does not hold up the next request.
            _ = Task.Run(async () =>
            {
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync().ConfigureAwait(false);
                // Recorded before the delay, so a request counts even if its client gives up
                // waiting.
                Requests.Enqueue((context.Request.HttpMethod, body));
                try
                {
                    if (Delay > TimeSpan.Zero) await Task.Delay(Delay, _stop.Token).ConfigureAwait(false);
                    context.Response.StatusCode = StatusCode;
                    context.Response.Close();
                }
                catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException) { }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}
