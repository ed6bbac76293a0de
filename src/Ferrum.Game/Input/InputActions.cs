using Ferrum.Engine.Input;

namespace Ferrum.Input;

/// <summary>
/// The ten named actions the local combatant and the camera read; every control scheme (keys and
/// mouse, game pads, the on-screen sticks, the autoplay script) feeds these names.
/// </summary>
public static class InputActions
{
    public const string HorizontalAim = "Horizontal Aim";
    public const string VerticalAim = "Vertical Aim";
    public const string StrafeMovement = "Strafe Movement";
    public const string ForwardMovement = "Forward Movement";
    public const string Reload = "Reload";
    public const string Fire = "Fire";
    public const string Sprint = "Sprint";
    public const string NextWeapon = "Next Weapon";
    public const string PreviousWeapon = "Previous Weapon";
    public const string Dodge = "Dodge";

    /// <summary>Freezes and resumes the game (not one of the combatant's actions).</summary>
    public const string Pause = "Pause";

    public static readonly IReadOnlyList<string> All =
        [HorizontalAim, VerticalAim, StrafeMovement, ForwardMovement, Reload, Fire, Sprint, NextWeapon, PreviousWeapon, Dodge];

    /// <summary>Declares the ten actions and Pause, so they read as idle (not as unknown) before any control feeds them.</summary>
    public static void RegisterAll(InputManager input)
    {
        for (var i = 0; i < All.Count; i++) input.RegisterAction(All[i]);
        input.RegisterAction(Pause);
    }
}
