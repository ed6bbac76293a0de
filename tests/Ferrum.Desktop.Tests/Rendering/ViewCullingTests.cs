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
        var camera = _host.World.CreateObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var culling = new ViewCulling();
        culling.Set(camera, Vector3.Zero, 16f / 9f);
        var placed = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at);
        Assert.Equal(shows, culling.MayShow(MeshData.Box, placed));
    }
}
