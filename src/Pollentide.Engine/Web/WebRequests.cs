using System.Net.Http;

namespace Pollentide.Engine;

/// <summary>
/// A GET of an http(s) or file:/// address. The work runs in the background; the result becomes visible
/// to the game only at the start of a frame, so a request never changes state in the middle of one.
/// Yield it from a routine to wait for it.
/// </summary>
public sealed class WebRequest : IWaitable
{
    internal readonly string Url;
    internal readonly bool WantTexture;
    internal volatile bool Completed;
    internal byte[]? ResultBytes;
    internal string ResultError = "";
    internal DecodedImage? Decoded;
    internal readonly Func<byte[], object?>? Process;
    internal object? ProcessedResult;
    private bool sent;
    private Texture2D? decodedTexture;

    internal WebRequest(string url, bool wantTexture, Func<byte[], object?>? process = null)
    {
        Url = url;
        WantTexture = wantTexture;
        Process = process;
    }

    public static WebRequest Get(string url) => new(url, false);

    /// <summary>A GET whose body is also turned into a result in the background (<see cref="processed"/>), so a large body is never parsed in a frame.</summary>
    public static WebRequest Get(string url, Func<byte[], object?> process) => new(url, false, process);
    public static WebRequest GetTexture(string url) => new(url, true);

    public string url => Url;
    public bool isDone { get; internal set; }
    /// <summary>Empty on success, otherwise what went wrong.</summary>
    public string error { get; internal set; } = "";
    public bool succeeded => isDone && error.Length == 0;
    public byte[] data => ResultBytes ?? Array.Empty<byte>();
    /// <summary>What the background step made of the body; null until done, or when the request failed.</summary>
    public object? processed => isDone ? ProcessedResult : null;
    public string text => ResultBytes is null ? "" : System.Text.Encoding.UTF8.GetString(ResultBytes);

    /// <summary>The decoded image; an empty 0x0 texture when the body was not an image.</summary>
    public Texture2D texture
    {
        get
        {
            if (decodedTexture is not null) return decodedTexture;
            decodedTexture = Decoded is { } d ? new Texture2D(d.Width, d.Height, d.Rgba) : new Texture2D(0, 0);
            decodedTexture.name = Url;
            return decodedTexture;
        }
    }

    public WebRequest SendWebRequest()
    {
        if (sent) return this;
        sent = true;
        Runtime.Current.Web.Send(this);
        return this;
    }

    bool IWaitable.KeepWaiting => !isDone;
}

/// <summary>Runs web requests with a time-out and a size cap and publishes their results once a frame.</summary>
public sealed class WebRequests : IDisposable
{
    private readonly HttpClient http;
    private readonly long maxBytes;
    private readonly TimeSpan timeout;
    private readonly CancellationTokenSource shutdown = new();
    private readonly List<WebRequest> inFlight = new();
    private readonly object gate = new();

    public WebRequests(TimeSpan timeout, long maxBytes)
    {
        this.maxBytes = maxBytes;
        this.timeout = timeout;
        // The time-out covers the whole request, body included (enforced below with a token).
        http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 3, ConnectTimeout = timeout, UseProxy = false })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>Requests started so far (tests count them).</summary>
    public int SentCount { get; private set; }
    public int InFlight { get { lock (gate) return inFlight.Count; } }

    internal void Send(WebRequest r)
    {
        SentCount++;
        lock (gate) inFlight.Add(r);
        _ = Task.Run(() => Run(r));
    }

    private async Task Run(WebRequest r)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(shutdown.Token);
        cts.CancelAfter(timeout);
        var ct = cts.Token;
        try
        {
            if (!Uri.TryCreate(r.Url, UriKind.Absolute, out var uri)) { r.ResultError = "Malformed URL"; return; }
            byte[] bytes;
            if (uri.IsFile)
            {
                if (uri.IsUnc) { r.ResultError = "Only local file:/// addresses are read"; return; }
                var fi = new FileInfo(uri.LocalPath);
                if (!fi.Exists) { r.ResultError = "Cannot connect to destination host"; return; }
                if (fi.Length > maxBytes) { r.ResultError = "Response too large"; return; }
                bytes = await File.ReadAllBytesAsync(fi.FullName, ct).ConfigureAwait(false);
            }
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                using var resp = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                if (!resp.IsSuccessStatusCode)
                {
                    r.ResultError = $"HTTP/1.1 {(int)resp.StatusCode} {(string.IsNullOrEmpty(resp.ReasonPhrase) ? resp.StatusCode.ToString() : resp.ReasonPhrase)}";
                    return;
                }
                if (resp.Content.Headers.ContentLength is long len && len > maxBytes) { r.ResultError = "Response too large"; return; }
                await using var stream = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                var ms = new MemoryStream();
                var buf = new byte[16384];
                int n;
                while ((n = await stream.ReadAsync(buf, ct).ConfigureAwait(false)) > 0)
                {
                    ms.Write(buf, 0, n);
                    if (ms.Length > maxBytes) { r.ResultError = "Response too large"; return; }
                }
                bytes = ms.ToArray();
            }
            else { r.ResultError = $"Unsupported protocol '{uri.Scheme}'"; return; }

            r.ResultBytes = bytes;
            if (r.Process is not null) r.ProcessedResult = r.Process(bytes);
            if (r.WantTexture)
            {
                r.Decoded = ImageDecoder.TryDecode(bytes, ImageDecoder.MaxSide, ImageDecoder.MaxPixels, out var refusal);
                if (r.Decoded is null) r.ResultError = refusal;
            }
        }
        catch (OperationCanceledException) { r.ResultError = shutdown.IsCancellationRequested ? "Request aborted" : "Request timeout"; }
        catch (HttpRequestException e) { r.ResultError = e.Message.Length > 0 ? e.Message : "Cannot connect to destination host"; }
        catch (IOException e) { r.ResultError = e.Message; }
        catch (Exception e) { r.ResultError = e.Message; }
        finally { r.Completed = true; }
    }

    /// <summary>Publishes finished requests; called at the start of every frame.</summary>
    internal void Poll()
    {
        lock (gate)
        {
            for (int i = inFlight.Count - 1; i >= 0; i--)
            {
                var r = inFlight[i];
                if (!r.Completed) continue;
                r.error = r.ResultError;
                r.isDone = true;
                inFlight.RemoveAt(i);
            }
        }
    }

    /// <summary>Waits (tests only) until every request has finished in the background.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Tests' helper that blocks between frames by design; the game never calls it.")]
    public bool WaitIdle(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            bool busy = false;
            lock (gate) foreach (var r in inFlight) if (!r.Completed) { busy = true; break; }
            if (!busy) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    public void Dispose()
    {
        shutdown.Cancel();
        http.Dispose();
    }
}
