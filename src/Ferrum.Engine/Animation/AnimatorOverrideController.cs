using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Animation;

/// <summary>
/// A controller that runs a base controller's graph with some clips replaced, matched by the
/// original clip's name (a weapon's animation set, for example).
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimationClip> _overrides = new(StringComparer.Ordinal);

    public AnimatorOverrideController(RuntimeAnimatorController baseController, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(baseController);
        Base = baseController;
        Name = name ?? baseController.Name + " (override)";
    }

    public override string Name { get; }

    /// <summary>The controller whose clips are overridden (itself possibly an override).</summary>
    public RuntimeAnimatorController Base { get; }

    public override AnimatorController Controller => Base.Controller;

    /// <summary>The replacement of the clip named <paramref name="originalClipName"/> (null when not overridden); set null to remove it.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => _overrides.TryGetValue(originalClipName, out var c) ? c : null;
        set
        {
            if (value is null) _overrides.Remove(originalClipName);
            else Override(originalClipName, value);
        }
    }

    /// <summary>Plays <paramref name="replacement"/> wherever the graph has the clip named <paramref name="originalClipName"/>.</summary>
    public AnimatorOverrideController Override(string originalClipName, AnimationClip replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        if (!Controller.HasClip(originalClipName))
        {
            Log.Error($"{Name}: the controller {Controller.Name} has no clip {originalClipName} to override");
            return this;
        }
        _overrides[originalClipName] = replacement;
        return this;
    }

    public override AnimationClip? ResolveClip(AnimationClip? clip)
    {
        if (clip is null) return null;
        return _overrides.TryGetValue(clip.Name, out var replacement) ? replacement : Base.ResolveClip(clip);
    }
}
