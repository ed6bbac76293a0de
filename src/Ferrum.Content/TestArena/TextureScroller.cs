using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.TestArena;

/// <summary>Scrolls a line renderer's "_MainTex" texture (a beam's energy running along it).</summary>
public sealed class TextureScroller : Behaviour
{
    private LineRenderer? _line;

    public Vector2 Speed { get; set; }

    protected override void OnFirstFrame() => _line = GetComponent<LineRenderer>();

    protected override void OnUpdate()
    {
        if (_line is null) return;
        var m = _line.Material;
        var offset = m.GetTextureOffset(Material.MainTex) + Speed * World.Clock.DeltaTime;
        // kept small so the float never loses precision over a long run
        offset.X -= MathF.Floor(offset.X);
        offset.Y -= MathF.Floor(offset.Y);
        m.SetTextureOffset(Material.MainTex, offset);
    }
}
