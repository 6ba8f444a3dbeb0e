/*
 * Tests WebRequest end to end against a small HTTP server on the loopback address and against
 * files in the host's data folder. The constructor picks a port and starts Serve, which hands each
 * connection to Handle, where the path selects a normal, failing, oversized or stalled reply. On
 * the client side Fetch sends, waits for the background work and steps one frame, because results
 * become visible only when a frame starts. The host is given a half-second timeout and the size
 * cap, and the server's replies are chosen to cross them. MakePng builds its test image byte by
 * byte.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pollentide.Engine;

namespace Pollentide.Engine.Tests;

/// <summary>Web requests against a server on 127.0.0.1 inside the test, and file:/// addresses.</summary>
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// 65,536 bytes. Tests use Cap + 1, the smallest size that must be refused.
    /// </summary>
    private const long Cap = 64 * 1024;
    private readonly HttpListener listener = new();
    private readonly string baseUrl;
    /// <summary>
    /// The timeout is short to keep the slow tests quick, yet the server's stalls of 3 seconds are
    /// well beyond it.
    /// </summary>
    private readonly HeadlessHost host = new(TimeSpan.FromSeconds(0.5), Cap);
    private readonly CancellationTokenSource stop = new();
    private readonly byte[] png = MakePng(3, 2);

    public WebRequestTests()
    {
        // Port 0 lets the system choose a free port. HttpListener needs a definite number in its
        // prefix, so a throwaway socket finds one and must be stopped before the listener can take
        // it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        baseUrl = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(baseUrl);
        listener.Start();
        // Not awaited: the loop runs beside the test until Dispose ends it.
        _ = Task.Run(Serve);
    }

    public void Dispose()
    {
        // Cancelling comes first, to end the stalls still waiting in Handle. Closing the listener
        // last makes a pending GetContextAsync throw, which ends Serve.
        stop.Cancel();
        host.Dispose();
        listener.Close();
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // This call takes no cancellation token, so an exception is the normal way out of the
            // loop at shutdown.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Runs apart from the loop so that a stalled reply does not delay accepting the next
            // request.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        var res = ctx.Response;
        try
        {
            switch (ctx.Request.Url!.AbsolutePath)
            {
                case "/text": await Send(res, Encoding.UTF8.GetBytes("héllo wörld")); break;
                case "/bytes": await Send(res, Enumerable.Range(0, 256).Select(i => (byte)i).ToArray()); break;
                case "/png": await Send(res, png); break;
                case "/jpg": await Send(res, Jpeg); break;
                case "/notpng": await Send(res, Encoding.UTF8.GetBytes("this is no image at all")); break;
                case "/500": res.StatusCode = 500; await Send(res, Encoding.UTF8.GetBytes("boom")); break;
                // Goes out with its Content-Length, so the client can tell from the headers that
                // it is one byte too long.
                case "/big": await Send(res, new byte[Cap + 1]); break;
                case "/big-chunked":
                    // Chunked replies announce no length, so the client has to count while
                    // reading. Ten pieces of 16 KiB make 160 KiB, two and a half times the cap. If
                    // the client hangs up early the write throws, and the catch below drops the
                    // connection.
                    res.SendChunked = true;
                    for (int i = 0; i < 10; i++) await res.OutputStream.WriteAsync(new byte[Cap / 4], stop.Token);
                    res.Close();
                    break;
                case "/slow-headers": await Task.Delay(3000, stop.Token); await Send(res, [1]); break;
                case "/slow-body":
                    res.SendChunked = true;
                    await res.OutputStream.WriteAsync(new byte[10], stop.Token);
                    // Without the flush the headers and first bytes could sit in a buffer, and
                    // this would become the slow-headers case again.
                    await res.OutputStream.FlushAsync(stop.Token);
                    await Task.Delay(3000, stop.Token);
                    res.Close();
                    break;
                default: res.StatusCode = 404; res.Close(); break;
            }
        }
        catch (Exception) { try { res.Abort(); } catch (Exception) { } }
    }

    private static async Task Send(HttpListenerResponse res, byte[] body)
    {
        // Has to be set before the first write, since that sends the headers.
        res.ContentLength64 = body.Length;
        await res.OutputStream.WriteAsync(body);
        res.Close();
    }

    /// <summary>
    /// Returns the same request once it is done, whether it succeeded or failed, so callers must
    /// look at error themselves.
    /// </summary>
    private WebRequest Fetch(WebRequest r)
    {
        r.SendWebRequest();
        // Headless frames take no real time: wait for the background work, then one frame publishes it.
        Assert.True(host.Runtime.Web.WaitIdle(TimeSpan.FromSeconds(5)), $"{r.url} did not finish");
        host.Step();
        Assert.True(r.isDone);
        return r;
    }

    [Fact]
    public void Text_and_bytes_arrive_with_an_empty_error()
    {
        var t = Fetch(WebRequest.Get(baseUrl + "text"));
        Assert.Equal("", t.error);
        Assert.True(t.succeeded);
        Assert.Equal("héllo wörld", t.text);
        var b = Fetch(WebRequest.Get(baseUrl + "bytes"));
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), b.data);
    }

    [Fact]
    public void A_png_is_decoded_in_the_background_and_published_at_the_start_of_a_frame()
    {
        // Does not use Fetch, because the checks below look at the moment between the end of the
        // background work and the next frame.
        var r = WebRequest.GetTexture(baseUrl + "png").SendWebRequest();
        Assert.True(host.Runtime.Web.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.NotNull(r.Decoded); // decoded off the main thread, before any frame ran
        Assert.False(r.isDone);    // and not visible until the next frame starts
        host.Step();
        Assert.True(r.isDone);
        Assert.Equal("", r.error);
        var tex = r.texture;
        Assert.Equal((3, 2), (tex.width, tex.height));
        // Row 0 is the first row of the PNG: an image flipped vertically would give (0, 100, 0)
        // here.
        Assert.Equal(Color.From255(0, 0, 0), tex.GetPixel(0, 0));
        Assert.Equal(Color.From255(200, 100, 0), tex.GetPixel(2, 1));

        // The server answers this with success, so the error comes from decoding. The texture is
        // still an object, with width 0, not null.
        var bad = Fetch(WebRequest.GetTexture(baseUrl + "notpng"));
        Assert.NotEqual("", bad.error);
        Assert.Equal(0, bad.texture.width);
    }

    [Fact]
    public void A_server_error_gives_a_non_empty_error()
    {
        var r = Fetch(WebRequest.Get(baseUrl + "500"));
        Assert.Contains("500", r.error);
        Assert.False(r.succeeded);
        // The server has no such path and answers 404 from its default case.
        Assert.Contains("404", Fetch(WebRequest.Get(baseUrl + "missing")).error);
    }

    [Theory]
    [InlineData("big")]
    [InlineData("big-chunked")]
    public void A_body_over_the_size_cap_is_refused(string path)
    {
        var r = Fetch(WebRequest.Get(baseUrl + path));
        Assert.Equal("Response too large", r.error);
        // The part read before the cap was reached is not handed out.
        Assert.Empty(r.data);
    }

    [Theory]
    [InlineData("slow-headers")]
    [InlineData("slow-body")]
    public void A_request_that_takes_too_long_times_out_without_holding_up_a_frame(string path)
    {
        var r = WebRequest.Get(baseUrl + path).SendWebRequest();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        host.Step();
        Assert.False(r.isDone);
        // The limit is half the request timeout, so a frame that waited for the request would
        // overrun it.
        Assert.True(watch.ElapsedMilliseconds < 250, $"a frame took {watch.ElapsedMilliseconds} ms");
        // 2.5 seconds lies between the 0.5 second timeout and the server's 3 second stall, so
        // going idle in time shows that the client gave up by itself.
        Assert.True(host.Runtime.Web.WaitIdle(TimeSpan.FromSeconds(2.5)));
        host.Step();
        Assert.Equal("Request timeout", r.error);
    }

    [Fact]
    public void File_addresses_are_read_and_checked_like_any_other()
    {
        var path = Path.Combine(host.DataDir, "banner.png");
        File.WriteAllBytes(path, png);
        // Uri turns the local path into an escaped file address.
        var r = Fetch(WebRequest.GetTexture(new Uri(path).AbsoluteUri));
        Assert.StartsWith("file:///", r.url);
        Assert.Equal("", r.error);
        Assert.Equal(3, r.texture.width);

        Assert.NotEqual("", Fetch(WebRequest.Get(new Uri(Path.Combine(host.DataDir, "nothing.txt")).AbsoluteUri)).error);
        var big = Path.Combine(host.DataDir, "big.bin");
        File.WriteAllBytes(big, new byte[Cap + 1]);
        Assert.Equal("Response too large", Fetch(WebRequest.Get(new Uri(big).AbsoluteUri)).error);
        // An unsupported scheme and text that is no address both end as a finished request with an
        // error; an exception from SendWebRequest would fail the test in Fetch.
        Assert.NotEqual("", Fetch(WebRequest.Get("ftp://127.0.0.1/x")).error);
        Assert.NotEqual("", Fetch(WebRequest.Get("not an address")).error);
    }

    /// <summary>An 8x8 baseline JPEG of one colour, #C86400 (made once with an image tool, kept here as data).</summary>
    private static readonly byte[] Jpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQH/" +
        "2wBDAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQH/wAARCAAIAAgDAREAAhEBAxEB/8QA" +
        "FAABAAAAAAAAAAAAAAAAAAAAB//EABQQAQAAAAAAAAAAAAAAAAAAAAD/xAAVAQEBAAAAAAAAAAAAAAAAAAAJCv/EABQRAQAAAAAAAAAAAAAAAAAAAAD/2gAM" +
        "AwEAAhEDEQA/AC9POdB//9k=");

    [Fact]
    public void A_jpeg_is_decoded_too()
    {
        var r = Fetch(WebRequest.GetTexture(baseUrl + "jpg"));
        Assert.Equal("", r.error);
        Assert.Equal((8, 8), (r.texture.width, r.texture.height));
        var c = r.texture.GetPixel(3, 4);
        // JPEG is lossy, so each channel gets a margin around the stored colour of 200, 100, 0.
        Assert.InRange(c.r * 255, 190, 210);
        Assert.InRange(c.g * 255, 90, 110);
        Assert.InRange(c.b * 255, 0, 12);
        var t = new Texture2D(1, 1);
        // A successful load replaces the 1x1 size with that of the image.
        Assert.True(t.LoadImage(Jpeg));
        Assert.Equal(8, t.width);
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
        Assert.Equal(8, t.width); // unchanged by bad data
    }

    /// <summary>A small RGB PNG: pixel (x, y) = (100x, 100y, 0).</summary>
    private static byte[] MakePng(int w, int h)
    {
        // Holds the rows before compression, each one filter byte and then three bytes per pixel:
        // 3 by 2 pixels take 2 * (1 + 9) = 20 bytes.
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(0); // no filter
            // The cast keeps only the low byte, so the colour rule holds up to a coordinate of 2;
            // at 3, 300 would become 44.
            for (int x = 0; x < w; x++) { raw.WriteByte((byte)(100 * x)); raw.WriteByte((byte)(100 * y)); raw.WriteByte(0); }
        }
        var z = new MemoryStream();
        // PNG image data is a zlib stream. Its end is written when zs is disposed, so that must
        // happen before z is read below.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height fill the first eight bytes, big-endian. The last three, for
        // compression, filter method and interlacing, stay 0, which selects the standard methods
        // and no interlacing.
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 2; // 8 bits, RGB
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        // The length counts the data alone, while the checksum below covers the type and the data
        // together.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        // The length has already been written out, so its four bytes can be reused for the
        // checksum.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(td));
        s.Write(len);
    }

    /// <summary>
    /// Computes the CRC-32 that PNG chunks carry, one bit at a time without a table. It starts from
    /// all ones and inverts the result, so empty input gives 0.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            // Works from the lowest bit up: when a 1 is shifted out, the bit-reversed polynomial
            // is mixed in.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
