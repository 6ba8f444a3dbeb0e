/*
 * Starts the feed server from parsed arguments and blocks until a stop is signalled.
 */
using Pollentide.FeedServer;

var (options, error) = FeedServerOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(error);
    // Usage text also arrives through error but exits 0; other messages exit 2.
    return error == FeedServerOptions.Usage ? 0 : 2;
}

using var server = new FeedHttpServer(options);
try
{
    server.Start();
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"cannot listen on 127.0.0.1:{options.Port}: {e.Message}");
    return 1;
}

Console.WriteLine($"Serving the cross-promotion feed at {server.FeedUrl} (Ctrl+C stops)");
using var done = new ManualResetEventSlim();
// Without Cancel, Ctrl+C would kill the process before the using declarations dispose the server.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
done.Wait();
return 0;
