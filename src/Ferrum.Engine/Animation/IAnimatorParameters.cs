namespace Ferrum.Engine.Animation;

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
