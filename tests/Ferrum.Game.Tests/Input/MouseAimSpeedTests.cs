using System.Numerics;
using Ferrum.Input;
using Xunit;

namespace Ferrum.Game.Tests.Input;

/// <summary>The mouse aim's speed setting: how far the aim may swing toward the cursor in one frame.</summary>
public sealed class MouseAimSpeedTests
{
    public static TheoryData<float, float, float, float> Turns => new()
    {
        // sensitivity, degrees from the aim to the cursor, frame time, degrees the aim turns
        { 1f, 170f, 1f / 60f, 170f },
        { 0.5f, 90f, 1f / 60f, 6f },
        { 0.5f, -90f, 1f / 60f, -6f },
        { 0.5f, 4f, 1f / 60f, 4f },
        { 0.2f, 180f - 1f, 0.5f, 28.8f },
        { 0.2f, 30f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_aim_swings_toward_the_cursor_no_faster_than_its_speed_and_never_past_it(float sensitivity, float toCursor, float dt, float turned)
    {
        var from = new Vector2(0f, 1f);
        var to = Rotate(from, toCursor);

        var aim = MouseAim.TurnToward(from, to, sensitivity, dt);

        Assert.Equal(1f, aim.Length(), 4);
        var angle = MathF.Atan2(from.X * aim.Y - from.Y * aim.X, Vector2.Dot(from, aim)) * 180f / MathF.PI;
        Assert.Equal(turned, angle, 2);
    }

    [Fact]
    public void A_held_cursor_is_reached_in_the_time_the_speed_gives()
    {
        var aim = new Vector2(1f, 0f);
        var cursor = new Vector2(-1f, 0f);
        var frames = 0;
        // half speed: 360 degrees a second, so half a turn takes half a second
        while (aim != cursor && frames < 1000)
        {
            aim = MouseAim.TurnToward(aim, cursor, 0.5f, 1f / 60f);
            frames++;
        }
        Assert.InRange(frames, 30, 31);
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }
}
