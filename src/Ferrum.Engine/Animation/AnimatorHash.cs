namespace Ferrum.Engine.Animation;

/// <summary>
/// The stable integer identifier of an animation parameter or state name (32-bit FNV-1a over the
/// UTF-16 code units). Code addresses parameters by it; only the names are design.
/// </summary>
public static class AnimatorHash
{
    public static int Of(string name)
    {
        unchecked
        {
            var h = 2166136261u;
            foreach (var ch in name)
            {
                h = (h ^ (byte)ch) * 16777619u;
                h = (h ^ (byte)(ch >> 8)) * 16777619u;
            }
            return (int)h;
        }
    }
}

/// <summary>Parameters of an animation state machine, addressed by <see cref="AnimatorHash"/>.</summary>
public interface IAnimatorParameters
{
    bool GetBool(int id);

    void SetBool(int id, bool value);

    int GetInteger(int id);

    void SetInteger(int id, int value);

    float GetFloat(int id);

    void SetFloat(int id, float value);

    /// <summary>Moves a float toward <paramref name="value"/> with a damp time in seconds over a step of <paramref name="deltaTime"/>.</summary>
    void SetFloat(int id, float value, float dampTime, float deltaTime);

    void SetTrigger(int id);

    void ResetTrigger(int id);

    bool HasParameter(int id);
}
