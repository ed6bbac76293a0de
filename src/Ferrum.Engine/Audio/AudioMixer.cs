using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Audio;

/// <summary>
/// The world's audio mixer: two output groups, "fx" and "music", each attenuated by an exposed
/// parameter in decibels ("fx_volume" and "music_volume"). 0 dB leaves a sound as it is;
/// -80 dB and below is silence; the volume factor is 10^(dB / 20).
/// </summary>
public sealed class AudioMixer
{
    public const string FxGroup = "fx";
    public const string MusicGroup = "music";
    public const string FxVolume = "fx_volume";
    public const string MusicVolume = "music_volume";

    /// <summary>Attenuation at and below which a group is silent.</summary>
    public const float SilenceDecibels = -80f;

    /// <summary>Highest gain a parameter accepts.</summary>
    public const float MaxDecibels = 20f;

    private readonly float[] _decibels = new float[2];

    /// <summary>Raised after an exposed parameter changed.</summary>
    public event Action? Changed;

    /// <summary>Sets an exposed parameter in decibels (clamped to -80..20); false, with one error line, for an unknown name.</summary>
    public bool SetFloat(string name, float decibels)
    {
        var group = ParameterGroup(name);
        if (group < 0)
        {
            Log.Error($"Audio mixer has no exposed parameter \"{name}\"");
            return false;
        }
        if (!float.IsFinite(decibels))
        {
            Log.Error($"Audio mixer parameter \"{name}\" cannot be {decibels}");
            return false;
        }
        decibels = Math.Clamp(decibels, SilenceDecibels, MaxDecibels);
        if (_decibels[group] == decibels) return true;
        _decibels[group] = decibels;
        try
        {
            Changed?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Audio mixer change handler");
        }
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels; false for an unknown name.</summary>
    public bool GetFloat(string name, out float decibels)
    {
        var group = ParameterGroup(name);
        decibels = group < 0 ? 0f : _decibels[group];
        return group >= 0;
    }

    /// <summary>An exposed parameter in decibels (0 for an unknown name).</summary>
    public float GetFloat(string name) => GetFloat(name, out var db) ? db : 0f;

    /// <summary>The linear volume factor of a group index (see <see cref="GroupIndex"/>).</summary>
    public float GroupFactor(int group) => (uint)group < 2 ? ToFactor(_decibels[group]) : 1f;

    /// <summary>0 for "fx", 1 for "music", -1 otherwise.</summary>
    public static int GroupIndex(string group) => group switch
    {
        FxGroup => 0,
        MusicGroup => 1,
        _ => -1,
    };

    public static string GroupName(int group) => group == 1 ? MusicGroup : FxGroup;

    /// <summary>10^(dB / 20), and 0 at or below -80 dB.</summary>
    public static float ToFactor(float decibels) =>
        decibels <= SilenceDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    private static int ParameterGroup(string name) => name switch
    {
        FxVolume => 0,
        MusicVolume => 1,
        _ => -1,
    };
}
