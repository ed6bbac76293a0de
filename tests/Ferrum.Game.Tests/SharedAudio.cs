using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Scene;

namespace Ferrum.Game.Tests;

/// <summary>The scene's shared audio source (the object tagged "Root") playing into a recording device, as the fixtures need it.</summary>
public static class SharedAudio
{
    public static AudioSource Install(World world, out HeadlessAudioDevice device)
    {
        var root = world.CreateObject("Root");
        root.Tag = R.Tags.Root;
        var source = root.AddComponent<AudioSource>();
        device = new HeadlessAudioDevice();
        world.Service<AudioPlayback>().Device = device;
        return source;
    }
}
