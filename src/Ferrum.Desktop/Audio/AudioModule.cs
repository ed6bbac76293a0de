using Ferrum.Engine.Audio;

namespace Ferrum.Desktop.Audio;

/// <summary>Opens the sound output and makes it the world's audio device; closes it on the way out.</summary>
internal sealed class AudioModule : IHostModule, IDisposable
{
    private RaylibAudioDevice? _device;

    public int Order => 10;

    public void Start(HostContext context)
    {
        _device = new RaylibAudioDevice();
        context.World.Service<AudioPlayback>().Device = _device;
    }

    public void BeforeFrame(HostContext context) { }

    public void Dispose()
    {
        _device?.Dispose();
        _device = null;
    }
}
