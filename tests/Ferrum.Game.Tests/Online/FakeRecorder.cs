using Ferrum.Engine.Rendering;
using Ferrum.Online.Recording;

namespace Ferrum.Game.Tests.Online;

/// <summary>A recorder for tests: as ready as asked, its library given, and a stop that fills the pool with so many thumbnails.</summary>
internal sealed class FakeRecorder(IRecordingLibrary? library = null) : IVideoRecorder
{
    private Action? _stopped;

    public ThumbnailPool Pool { get; } = new();

    /// <summary>How many handlers listen for the end of a recording.</summary>
    public int Listeners { get; private set; }

    public bool Ready { get; set; } = true;

    public bool IsReadyForRecording => Ready;

    public bool IsRecording => false;

    public IThumbnailPool Thumbnails => Pool;

    public IRecordingLibrary Library { get; } = library ?? new NoVideoRecorder();

    public event Action<bool>? ReadyForRecordingChanged
    {
        add { }
        remove { }
    }

    public event Action? RecordingStarted
    {
        add { }
        remove { }
    }

    public event Action? RecordingStopped
    {
        add
        {
            _stopped += value;
            Listeners++;
        }
        remove
        {
            _stopped -= value;
            Listeners--;
        }
    }

    /// <summary>A recording ends with <paramref name="thumbnails"/> thumbnails.</summary>
    public void Stop(int thumbnails)
    {
        var list = new List<Texture>();
        for (var i = 0; i < thumbnails; i++) list.Add(Texture.Solid($"thumb {i}", Color.White));
        Pool.Replace(list);
        _stopped?.Invoke();
    }

    public void StartRecording() { }

    public void StopRecording() { }

    public void PlayLastRecording() { }

    public void ShowRecordings() { }
}
