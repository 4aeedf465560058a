using IronConvoy.Game.Platform;

namespace IronConvoy.Game.Testing;

/// <summary>An opener that only notes the addresses it was asked to open (tests, scripted runs).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();

    public void Open(string address) => Opened.Add(address);
}
