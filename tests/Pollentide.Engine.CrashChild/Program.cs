using Pollentide.Engine;

// Writes a consistent state and saves it, over and over, until the parent kills it with SIGKILL.
// Every saved state holds "counter" = n, "check" = CrashState.Check(n), "half" = n / 2 and the filler keys
// "k0".."k{Filler-1}" = n + i, so the parent can tell a state that was once saved from a torn one.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Pollentide.Engine.CrashChild <data dir>");
    return 2;
}

var log = new Log(null, toStderr: true, toFile: false);
var store = new PreferenceStore(args[0], log);
store.Load();
int n = store.GetInt("counter", 0);
if (store.HasKey("counter") && store.GetString("check") != CrashState.Check(n))
{
    Console.Error.WriteLine($"inconsistent state at start: {store}");
    return 3;
}
bool told = false;
while (true)
{
    n++;
    store.SetInt("counter", n);
    for (int i = 0; i < CrashState.Filler; i++) store.SetInt("k" + i, n + i);
    store.SetFloat("half", n * 0.5f);
    store.SetString("check", CrashState.Check(n));
    store.Save();
    if (!told)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        told = true;
    }
}

internal static class CrashState
{
    public const int Filler = 64;
    public static string Check(int n) => "c" + ((uint)n * 2654435761u).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
