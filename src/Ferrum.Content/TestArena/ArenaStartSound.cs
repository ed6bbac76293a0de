using Ferrum.Engine.Audio;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.TestArena;

/// <summary>A short click when the arena opens, so a listener knows the sound output works.</summary>
public sealed class ArenaStartSound : Behaviour
{
    private static AudioClip? _click;

    /// <summary>The click, made once per run.</summary>
    public static AudioClip Click => _click ??= Synth.Click("arena_start");

    protected override void OnFirstFrame()
    {
        var source = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.PlayOneShot(Click, 0.8f);
    }
}
