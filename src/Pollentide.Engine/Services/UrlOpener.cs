namespace Pollentide.Engine;

/// <summary>Opens an address in the platform's browser; the desktop front end supplies the real one.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>Remembers what it was asked to open (headless runs and tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = new();
    public void Open(Uri address) => Opened.Add(address);
}
