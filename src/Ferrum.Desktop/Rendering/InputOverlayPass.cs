/*
 * Shows the first player's live input as three lines of text, in the test arena scene only. Each
 * frame DrawOverlay has Refresh reduce the input state to three integer keys, one per line, and a
 * line's text is rebuilt only when its key differs from the one last shown. The drawing that
 * follows uses whatever text is current.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Ferrum.Content.TestArena;
using Ferrum.Engine.Input;
using Ferrum.Input;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// In the test arena, a few lines at the top left showing what the first player's controls
/// produce: the four axes, the buttons held, and the controllers attached, so every device
/// can be tried without a match.
/// </summary>
internal sealed class InputOverlayPass : IRenderPass, IDisposable
{
    private readonly NativeText _axes = new();
    private readonly NativeText _buttons = new();
    private readonly NativeText _controllers = new();
    private readonly StringBuilder _text = new();
    /// <summary>
    /// The starting values of these three keys are ones Refresh cannot produce, so the first call
    /// fills every line.
    /// </summary>
    private long _shownAxes = long.MinValue;
    private int _shownButtons = -1;
    private int _shownControllers = -1;

    public int Order => RenderOrder.HostOverlay - 10;

    public void Draw3D(RenderContext context) { }

    public void DrawOverlay(RenderContext context)
    {
        var world = context.World;
        if (world.Scenes.Active.Name != TestArenaScenes.Arena) return;
        if (world.GetService<InputManager>() is not { } input) return;
        var player = input.Players[0];
        Refresh(player, input, world.GetService<MouseAim>());

        const float size = 18f;
        var font = context.Fonts.Regular;
        var colour = new Raylib_cs.Color(235, 240, 245, 230);
        _axes.DrawShadowed(font, new Vector2(14f, 10f), size, colour);
        _buttons.DrawShadowed(font, new Vector2(14f, 10f + size * 1.3f), size, colour);
        _controllers.DrawShadowed(font, new Vector2(14f, 10f + size * 2.6f), size, new Raylib_cs.Color(235, 240, 245, 170));
    }

    private void Refresh(InputPlayer player, InputManager input, MouseAim? mouseAim)
    {
        var mx = Hundredths(player.GetAxis(InputActions.StrafeMovement));
        var mz = Hundredths(player.GetAxis(InputActions.ForwardMovement));
        var ax = Hundredths(player.GetAxis(InputActions.HorizontalAim));
        var az = Hundredths(player.GetAxis(InputActions.VerticalAim));
        // Packs four values of at most 999 either way into 16 bits each. The masks matter for
        // negatives: -100 becomes 0xff9c, where its sign bits would otherwise overwrite the fields
        // above.
        var axesKey = ((long)(mx & 0xffff) << 48) | ((long)(mz & 0xffff) << 32) | ((long)(ax & 0xffff) << 16) | (long)(az & 0xffff);
        if (axesKey != _shownAxes)
        {
            // rebuilt only when a shown value changes
            _shownAxes = axesKey;
            _axes.Set(string.Create(CultureInfo.InvariantCulture,
                $"Player 1   move x {mx / 100f:+0.00;-0.00}  z {mz / 100f:+0.00;-0.00}     aim x {ax / 100f:+0.00;-0.00}  z {az / 100f:+0.00;-0.00}"));
        }

        var buttons = 0;
        // The first four actions are left out of the held list. Bit i stands for action i, so
        // indices must stay below 32, where an int shift would wrap round.
        for (var i = 4; i < InputActions.All.Count; i++)
        {
            if (player.GetButton(InputActions.All[i])) buttons |= 1 << i;
        }
        if (buttons != _shownButtons)
        {
            _shownButtons = buttons;
            _text.Clear().Append("held:");
            for (var i = 4; i < InputActions.All.Count; i++)
            {
                if ((buttons & (1 << i)) != 0) _text.Append("  ").Append(InputActions.All[i]);
            }
            if (buttons == 0) _text.Append("  -");
            _buttons.Set(_text.ToString());
        }

        // Bit 0 is mouse aiming and bit i + 1 is pad i, so the mouse with pads 0 and 2 gives 1 + 2
        // + 8 = 11. Pad names are not in the key, so a changed name alone does not rebuild the
        // line.
        var controllers = mouseAim is { IsActive: true } ? 1 : 0;
        for (var i = 0; i < input.GamePads.Count; i++)
        {
            if (input.GamePads[i].IsConnected) controllers |= 2 << i;
        }
        if (controllers != _shownControllers)
        {
            _shownControllers = controllers;
            _text.Clear().Append("controls: keyboard, mouse");
            for (var i = 0; i < input.GamePads.Count; i++)
            {
                if (input.GamePads[i].IsConnected) _text.Append(", ").Append(input.GamePads[i].Name);
            }
            // Masking off the mouse bit leaves just the pads, so mouse aiming does not count as a
            // connected one.
            if (input.GamePads.Count == 0 || (controllers & ~1) == 0) _text.Append("  (no game pad)");
            _text.Append((controllers & 1) != 0 ? "   aiming with the mouse" : "   aiming with a stick");
            _controllers.Set(_text.ToString());
        }
    }

    /// <summary>
    /// Rounds to the precision shown, so smaller jitter does not rebuild the text: 0.254 and 0.251
    /// both give 25. The clamp bounds the result to 999 either way, which the packed axes key
    /// relies on.
    /// </summary>
    private static int Hundredths(float v) => (int)MathF.Round(Math.Clamp(v, -9.99f, 9.99f) * 100f);

    public void Dispose()
    {
        _axes.Dispose();
        _buttons.Dispose();
        _controllers.Dispose();
    }
}
