using System.Numerics;
using Ferrum.Desktop.Rendering;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Rendering;
using Xunit;
using Camera = Ferrum.Engine.Rendering.Camera;

namespace Ferrum.Desktop.Tests.Rendering;

/// <summary>Meshes outside the camera's view are left out, and nothing that could show is.</summary>
public sealed class ViewCullingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>The view of a camera at the origin looking along +z with a 60° field at 16:9, on a picture <paramref name="height"/> pixels high.</summary>
    private ViewCulling FromOrigin(float height)
    {
        var camera = _host.World.CreateObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var culling = new ViewCulling();
        culling.Set(camera, Vector3.Zero, 16f / 9f, height);
        return culling;
    }

    public static TheoryData<Vector3, float, bool> Places => new()
    {
        // the camera stands at the origin looking along +z with a 60° field at 16:9
        { new Vector3(0f, 0f, 10f), 1f, true },
        { new Vector3(0f, 0f, -10f), 1f, false },   // behind
        { new Vector3(30f, 0f, 10f), 1f, false },   // far to the right
        { new Vector3(-30f, 0f, 10f), 1f, false },  // far to the left
        { new Vector3(0f, 20f, 10f), 1f, false },   // above the top edge
        { new Vector3(0f, -20f, 10f), 1f, false },  // below the bottom edge
        { new Vector3(9.5f, 0f, 10f), 1f, true },   // inside the wider horizontal field, outside a vertical one
        { new Vector3(0f, 0f, -10f), 30f, true },   // behind, but so large it reaches into view
        { new Vector3(0f, 0f, 600f), 1f, false },   // past the far plane
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_mesh_shows_only_when_its_bounds_reach_into_the_view(Vector3 at, float size, bool shows)
    {
        var culling = FromOrigin(0f);
        var placed = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at);
        Assert.Equal(shows, culling.MayShow(MeshData.Box, placed));
    }

    public static TheoryData<float, float, float> Sizes => new()
    {
        // a unit box (bounding radius 0.87 m) seen on a picture 720 pixels high through a 60° field
        { 10f, 50f, 70f },
        { 60f, 5f, MeshPass.DistantBelowPixels },  // small: drawn in its distant form
        { 0.5f, float.PositiveInfinity, float.PositiveInfinity }, // the eye inside its bounds
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_mesh_that_may_show_says_about_how_many_pixels_its_bounds_span(float distance, float fewest, float most)
    {
        var culling = FromOrigin(720f);
        Assert.True(culling.MayShow(MeshData.Box, Matrix4x4.CreateTranslation(0f, 0f, distance), out var pixels));
        Assert.InRange(pixels, fewest, most);
    }
}
