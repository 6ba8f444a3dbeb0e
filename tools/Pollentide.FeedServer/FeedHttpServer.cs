/*
 * Serves the advert feed and its banner images over loopback HTTP and plays faults on request.
 * Start opens the port and runs AcceptLoop, which hands each connection to its own Serve task;
 * Serve reads the head, records the path, applies the delay and faults, and answers through
 * Respond. Connections share the options, the image cache and the request log, the last two being
 * concurrent collections. Call Start before using Port or the addresses built from it, and Dispose
 * to end the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pollentide.FeedServer;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 only: GET /ad/1.json serves the feed, GET /img/NAME.png a banner
/// it draws itself. One request per connection. Faults (delay, 500, truncated body, malformed feed) come
/// from <see cref="Options"/>, which may change while it runs.
/// </summary>
public sealed class FeedHttpServer : IDisposable
{
    /// <summary>
    /// Upper limit for a request head; ReadHead gives up once this much has arrived without a blank
    /// line.
    /// </summary>
    private const int MaxHeaderBytes = 8192;
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Finished PNGs by file name, or by size for blank ones. Two simultaneous first requests may
    /// both draw an image, but one result is kept and returned to both.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> images = new();
    private readonly ConcurrentQueue<string> requests = new();
    private Task? loop;

    public FeedHttpServer(FeedServerOptions options)
    {
        Options = options;
        // The port is taken from the options only here, so changing it later has no effect on this
        // server.
        listener = new TcpListener(IPAddress.Loopback, options.Port);
    }

    public FeedServerOptions Options { get; }
    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public string FeedUrl => BaseUrl + "/ad/1.json";

    /// <summary>Paths requested so far, in arrival order.</summary>
    public IReadOnlyList<string> Requests => requests.ToArray();
    /// <summary>
    /// Logged paths have no query, so a prefix such as "/img/" counts the image requests whatever
    /// their stamp.
    /// </summary>
    public int CountRequests(string pathPrefix) => requests.Count(p => p.StartsWith(pathPrefix, StringComparison.Ordinal));

    public FeedHttpServer Start()
    {
        listener.Start();
        // With port 0 the system picks a free one, so the real number is known only after the
        // listener has started.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
        return this;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation or a disposed listener ends the loop, while a socket error costs only
            // that one accept.
            try { client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { continue; }
            // Not awaited, so a delayed or slow response doesn't hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Disposing the client closes the connection on every way out, which is also what ends a
        // truncated body early.
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            // One token for reading, delay and writing: it fires after 30 seconds in total or as
            // soon as the server stops.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(30));
            var head = await ReadHead(stream, timeout.Token).ConfigureAwait(false);
            if (head is null) return;
            var parts = head.Split("\r\n")[0].Split(' ');
            if (parts.Length < 3 || (parts[0] != "GET" && parts[0] != "HEAD"))
            {
                await Respond(stream, 405, "text/plain", "GET only\n"u8.ToArray(), false, timeout.Token).ConfigureAwait(false);
                return;
            }
            // The query is cut off, so "/img/duneourier.png?1" is logged and looked up as
            // "/img/dunecourier.png".
            string path = parts[1];
            int q = path.IndexOf('?');
            if (q >= 0) path = path[..q];
            requests.Enqueue(path);

            // The path is already logged here, so a request counts even while it waits or if it
            // later gets a fault.
            if (Options.Delay > TimeSpan.Zero) await Task.Delay(Options.Delay, timeout.Token).ConfigureAwait(false);

            bool isFeed = path == "/ad/1.json";
            bool isImage = !isFeed && path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
            if (!isFeed && !isImage)
            {
                if (path == "/")
                {
                    var index = Encoding.UTF8.GetBytes("Pollentide feed server: " + FeedUrl + "\n");
                    await Respond(stream, 200, "text/plain; charset=utf-8", index, false, timeout.Token).ConfigureAwait(false);
                }
                else await Respond(stream, 404, "text/plain", "not found\n"u8.ToArray(), false, timeout.Token).ConfigureAwait(false);
                return;
            }
            // Checked before the body is built, so a failed image request draws nothing and leaves
            // the cache alone.
            if (FeedServerOptions.Hits(Options.Fail500, isFeed))
            {
                await Respond(stream, 500, "text/plain", "server error\n"u8.ToArray(), false, timeout.Token).ConfigureAwait(false);
                return;
            }
            byte[] body = isFeed ? FeedBody() : Image(path);
            bool truncate = FeedServerOptions.Hits(Options.Truncate, isFeed);
            await Respond(stream, 200, isFeed ? "application/json" : "image/png", parts[0] == "HEAD" ? [] : body, truncate, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server is stopping.
        }
    }

    /// <summary>
    /// The malformed feed wins over a custom one, and a custom one over the catalogue.
    /// </summary>
    private byte[] FeedBody()
    {
        if (Options.MalformedFeed) return Encoding.UTF8.GetBytes(Catalogue.MalformedFeed);
        var text = Options.CustomFeed is { } custom
            ? custom.Replace("{base}", BaseUrl, StringComparison.Ordinal)
            : Catalogue.Feed(BaseUrl, Options.StoreBaseUrl, Options.Stamp);
        return Encoding.UTF8.GetBytes(text);
    }

    private byte[] Image(string path)
    {
        // Only the last path segment counts, so the folder in front of an image name doesn't
        // matter.
        var name = Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
        // The size is part of the key because the option may change while running. Requested names
        // end in ".png", so they can't collide with this key.
        if (Options.BlankImages is { } size) return images.GetOrAdd($"blank {size.Width}x{size.Height}", _ => PngEncoder.Blank(size.Width, size.Height));
        return images.GetOrAdd(name, static n =>
        {
            var game = Catalogue.ByImage(n);
            // Screen 1 slot b gives variant 3 + 1 = 4, so each slot of the catalogue has its own
            // number.
            if (game is not null)
                return BannerPainter.Png(game.Title, $"SCREEN {game.Screen} SLOT {char.ToUpperInvariant(game.Slot)}", game.Colour, game.Screen * 3 + game.Slot - 'a');
            // Any other name gets a banner of its own colour, so test feeds can name images freely.
            int h = n.Aggregate(17, (acc, ch) => unchecked(acc * 31 + ch));
            // Each channel takes seven bits of the hash and lands between 60 and 187. The hash is
            // computed by hand from the characters, so a name keeps its colour from run to run,
            // which string.GetHashCode doesn't promise.
            var colour = ((byte)(60 + (h & 0x7F)), (byte)(60 + ((h >> 8) & 0x7F)), (byte)(60 + ((h >> 16) & 0x7F)));
            var title = new string(n.Where(char.IsAsciiLetterOrDigit).Take(18).ToArray());
            // The mask keeps the variant between 0 and 7 even when the hash is negative.
            return BannerPainter.Png(title, "TEST BANNER", colour, h & 7);
        });
    }

    /// <summary>
    /// Returns null when the client closes early or the buffer fills before the blank line; Serve
    /// then closes without answering.
    /// </summary>
    private static async Task<string?> ReadHead(NetworkStream stream, CancellationToken ct)
    {
        var buf = new byte[MaxHeaderBytes];
        int len = 0;
        while (len < buf.Length)
        {
            int n = await stream.ReadAsync(buf.AsMemory(len), ct).ConfigureAwait(false);
            if (n == 0) return null;
            len += n;
            // Decodes everything received so far, because the blank line may be split across two
            // reads.
            var text = Encoding.ASCII.GetString(buf, 0, len);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal)) return text;
        }
        return null;
    }

    private static async Task Respond(NetworkStream stream, int status, string type, byte[] body, bool truncate, CancellationToken ct)
    {
        string reason = status switch { 200 => "OK", 404 => "Not Found", 405 => "Method Not Allowed", _ => "Internal Server Error" };
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct).ConfigureAwait(false);
        // Content-Length above still names the full size: a truncated body of 1000 bytes promises
        // 1000 and sends 500.
        int send = truncate ? body.Length / 2 : body.Length;
        await stream.WriteAsync(body.AsMemory(0, send), ct).ConfigureAwait(false);
        await stream.FlushAsync(ct).ConfigureAwait(false);
    }

    public void Dispose()
    {
        // Cancelling first lets the accept loop leave by its token. The source is disposed last
        // because the loop still reads it; the wait is limited to two seconds and skipped if Start
        // was never called.
        stop.Cancel();
        listener.Stop();
        try { loop?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
