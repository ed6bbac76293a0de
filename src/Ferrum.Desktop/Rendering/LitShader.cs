using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Raylib_cs;
using Material = Ferrum.Engine.Rendering.Material;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// The renderer's one shader (GLSL 330): a directional light plus a sky/ground ambient, a small
/// highlight (worked out per vertex), emission, distance fog, a texture that modulates the colour, and the unlit,
/// additive and transparent modes of <see cref="ShadingMode"/>. Light and fog are set once per
/// frame (<see cref="BeginFrame"/>); colour and texture once per draw.
/// </summary>
public sealed class LitShader : IDisposable
{
    // PERF: the light is worked out per vertex. The sun is a directional light and the ambient
    // depends only on the normal, so on the flat faces the levels are built of a per-vertex
    // result is the per-pixel one; only the small highlight and the rim are interpolated across a
    // face (the fog stays per pixel). A software rasteriser runs the fragment shader for every pixel of every
    // layer drawn, so that shader is kept to a texture read and a few multiplies.
    private const string VertexSource =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform float specular;
        uniform int shadingMode;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out vec3 fragAdded;
        void main()
        {
            fragColor = vertexColor;
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            fragPosition = position;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            vec3 toEyeFar = viewPosition - position;
            fragLight = vec3(1.0);
            fragAdded = vec3(0.0);
            if (shadingMode == 0)
            {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                // the side seen is the lit side (two-sided faces)
                if (dot(n, toEyeFar) < 0.0) n = -n;
                vec3 toLight = -lightDirection;
                float facing = dot(n, toLight);
                float diffuse = max(facing, 0.0);
                // a soft wrap keeps shadowed sides readable
                float wrap = max(facing * 0.5 + 0.5, 0.0) * 0.15;
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 toEye = normalize(toEyeFar);
                vec3 halfway = normalize(toLight + toEye);
                float shininess = mix(8.0, 96.0, clamp(specular, 0.0, 1.0));
                float highlight = specular * pow(max(dot(n, halfway), 0.0), shininess) * step(0.0, facing);
                float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.12;
                fragLight = ambient + lightColor * (diffuse + wrap);
                fragAdded = lightColor * highlight + ambient * rim;
            }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // PERF: two programs from one source. A shader that may discard makes the rasteriser shade a
    // pixel before it knows the pixel is hidden; without the see-through hole the depth test runs
    // first and hidden pixels are never shaded. Only meshes that open for the focus take the hole.
    private const string FragmentSource =
        """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragAdded;
        uniform sampler2D texture0;
        uniform int textured;
        uniform int bakedLight;
        uniform vec4 baseColor;
        uniform vec4 emission;
        uniform int shadingMode;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec4 focus;
        out vec4 finalColor;
        const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
        void main()
        {
        #ifdef SEE_THROUGH
            // this program draws only meshes that open while a focus is set: a screen-door hole
            // along the line from the eye to the focus point, fading at its rim
            vec3 seg = focus.xyz - viewPosition;
            float t = clamp(dot(fragPosition - viewPosition, seg) / max(dot(seg, seg), 1e-4), 0.0, 1.0);
            float d = length(fragPosition - (viewPosition + seg * t));
            float open = (1.0 - smoothstep(focus.w * 0.55, focus.w, d)) * (1.0 - smoothstep(0.9, 0.97, t));
            int cell = int(mod(gl_FragCoord.x, 4.0)) + int(mod(gl_FragCoord.y, 4.0)) * 4;
            if ((bayer[cell] + 0.5) / 16.0 < open * 0.85) discard;
        #endif
            vec4 base = baseColor;
            if (textured == 1) base *= texture(texture0, fragTexCoord);
            // light baked into the vertices when the level was built: contact shadows and lamp glow, stored halved
            if (bakedLight == 1) base *= vec4(fragColor.rgb * 2.0, fragColor.a);
            vec3 color = base.rgb * fragLight + fragAdded + emission.rgb;
            // fog by the distance of this pixel: large faces (far walls) would fog wrongly from their corners
            float fog = 0.0;
            if (fogParams.y > fogParams.x)
                fog = clamp((length(viewPosition - fragPosition) - fogParams.x) / (fogParams.y - fogParams.x), 0.0, 1.0) * fogParams.z;
            if (shadingMode == 2)
            {
                // additive: fade to nothing in the fog instead of to the fog colour
                finalColor = vec4(color * base.a * (1.0 - fog), 1.0);
            }
            else
            {
                finalColor = vec4(mix(color, fogColor, fog), shadingMode == 3 ? base.a : 1.0);
            }
        }
        """;

    /// <summary>One compiled program with the places of its uniforms and the values it holds now.</summary>
    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly int BaseColor, Emission, Specular, ShadingMode, UvTransform, Textured, BakedLight;
        public readonly int LightDirection, LightColor, AmbientSky, AmbientGround, ViewPosition, FogColor, FogParams, Focus;
        public readonly int Mvp, Model, Normal;

        // PERF: what the program was last given, so a draw sends only the values that differ from
        // the previous draw's (a soldier's parts share most of them)
        private Vector4 _baseColor, _emission, _uvTransform;
        private float _specular;
        private int _shadingMode = -1, _textured = -1, _bakedLight = -1;

        public Program(string fragmentSource)
        {
            Shader = Raylib.LoadShaderFromMemory(VertexSource, fragmentSource);
            if (!Raylib.IsShaderValid(Shader)) Log.Error("The lit shader did not compile; meshes are drawn with Raylib's default shader");
            BaseColor = Raylib.GetShaderLocation(Shader, "baseColor");
            Emission = Raylib.GetShaderLocation(Shader, "emission");
            Specular = Raylib.GetShaderLocation(Shader, "specular");
            ShadingMode = Raylib.GetShaderLocation(Shader, "shadingMode");
            UvTransform = Raylib.GetShaderLocation(Shader, "uvTransform");
            Textured = Raylib.GetShaderLocation(Shader, "textured");
            BakedLight = Raylib.GetShaderLocation(Shader, "bakedLight");
            LightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            AmbientSky = Raylib.GetShaderLocation(Shader, "ambientSky");
            AmbientGround = Raylib.GetShaderLocation(Shader, "ambientGround");
            ViewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogParams = Raylib.GetShaderLocation(Shader, "fogParams");
            Focus = Raylib.GetShaderLocation(Shader, "focus");
            Mvp = Raylib.GetShaderLocation(Shader, "mvp");
            Model = Raylib.GetShaderLocation(Shader, "matModel");
            Normal = Raylib.GetShaderLocation(Shader, "matNormal");
        }

        // the program must be in use (between BeginMeshes and EndMeshes)
        public unsafe void Set(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

        public unsafe void Set(int location, Vector4 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);

        public unsafe void Set(int location, float value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);

        public unsafe void Set(int location, int value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);

        /// <summary>Gives the program a draw's material values, sending only those that changed.</summary>
        public void SetMaterial(Vector4 baseColor, Vector4 emission, Vector4 uvTransform, float specular, int shadingMode, int textured, int bakedLight)
        {
            if (baseColor != _baseColor) Set(BaseColor, _baseColor = baseColor);
            if (emission != _emission) Set(Emission, _emission = emission);
            if (uvTransform != _uvTransform) Set(UvTransform, _uvTransform = uvTransform);
            // a float compared bit for bit: a NaN given twice is still sent once
            if (BitConverter.SingleToInt32Bits(specular) != BitConverter.SingleToInt32Bits(_specular)) Set(Specular, _specular = specular);
            if (shadingMode != _shadingMode) Set(ShadingMode, _shadingMode = shadingMode);
            if (textured != _textured) Set(Textured, _textured = textured);
            if (bakedLight != _bakedLight) Set(BakedLight, _bakedLight = bakedLight);
        }
    }

    private readonly Program _solid;
    private readonly Program _seeThrough;
    private bool _focusOpen;
    private bool _drawing;
    private Program? _inUse;
    private uint _boundTexture;
    private long _texturesChangedAtBind;
    private Matrix4x4 _viewProjection;

    /// <summary>Meshes drawn since the window opened (one draw call each).</summary>
    public long DrawCalls { get; private set; }

    /// <summary>Vertices of the meshes drawn since the window opened (each passes through the vertex program).</summary>
    public long Vertices { get; private set; }

    /// <summary>Triangles of the meshes drawn since the window opened.</summary>
    public long Triangles { get; private set; }

    internal LitShader()
    {
        _solid = new Program(FragmentSource);
        _seeThrough = new Program(FragmentSource.Replace("#version 330", "#version 330\n#define SEE_THROUGH", StringComparison.Ordinal));
    }

    /// <summary>Sets this frame's light, fog, eye position and see-through focus (world axes).</summary>
    internal void BeginFrame(Lighting lighting, Vector3 cameraPosition, RenderScene scene)
    {
        var focus = scene.SeeThroughFocus is { } f ? new Vector4(RenderSpace.ToRender(f), MathF.Max(0f, scene.SeeThroughRadius)) : Vector4.Zero;
        _focusOpen = focus.W > 0f;
        var sun = lighting.Sun;
        var direction = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : Vector3.Normalize(sun.Direction);
        var light = sun is null ? Vector3.Zero : ToVector3(sun.Color) * sun.Intensity;
        foreach (var p in (ReadOnlySpan<Program>)[_solid, _seeThrough])
        {
            Rlgl.EnableShader(p.Shader.Id);
            p.Set(p.Focus, focus);
            p.Set(p.LightDirection, RenderSpace.ToRender(direction));
            p.Set(p.LightColor, light);
            p.Set(p.AmbientSky, ToVector3(lighting.Ambient));
            p.Set(p.AmbientGround, ToVector3(lighting.GroundAmbient));
            p.Set(p.ViewPosition, RenderSpace.ToRender(cameraPosition));
            p.Set(p.FogColor, ToVector3(lighting.FogColor));
            p.Set(p.FogParams, new Vector3(lighting.FogStart, lighting.FogEnd, Math.Clamp(lighting.FogAmount, 0f, 1f)));
        }
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Starts a run of mesh draws (inside the 3D mode, with the camera's matrices set): the
    /// program, texture and vertex array stay bound from one draw to the next until
    /// <see cref="EndMeshes"/>, which must come before anything else is drawn.
    /// </summary>
    // PERF: Raylib's own mesh drawing binds and unbinds the program, the textures and the vertex
    // array around every draw and sends every uniform again; a software driver then revalidates
    // its whole state for each of the hundreds of draws a frame
    public void BeginMeshes()
    {
        if (_drawing) return;
        // what the immediate batch holds was drawn before these meshes and must stay under them
        Rlgl.DrawRenderBatchActive();
        _viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        _drawing = true;
        _inUse = null;
        _boundTexture = 0;
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Ends a run of mesh draws: nothing of it is left bound for the immediate batch and the overlays.</summary>
    public void EndMeshes()
    {
        if (!_drawing) return;
        _drawing = false;
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _inUse = null;
    }

    /// <summary>Draws an uploaded mesh with a material at a world matrix (row vectors, world axes).</summary>
    public unsafe void Draw(Mesh mesh, Material material, TextureCache textures, in Matrix4x4 localToWorld, bool opensForFocus = false)
    {
        if (mesh.TriangleCount <= 0 || mesh.VaoId == 0) return;
        var single = !_drawing;
        if (single) BeginMeshes();
        var p = opensForFocus && _focusOpen ? _seeThrough : _solid;
        if (!ReferenceEquals(p, _inUse))
        {
            Rlgl.EnableShader(p.Shader.Id);
            _inUse = p;
        }
        // armour plates carry their pattern in the camouflage slot rather than the main one
        var slot = material.MainTexture is null && material.GetTexture(Material.CamoTex) is not null ? Material.CamoTex : Material.MainTex;
        var texture = material.GetTexture(slot);
        var scale = material.GetTextureScale(slot);
        var offset = material.GetTextureOffset(slot);
        var c = material.Color;
        var e = material.Emission;
        p.SetMaterial(new Vector4(c.R, c.G, c.B, c.A), new Vector4(e.R * e.A, e.G * e.A, e.B * e.A, 1f), new Vector4(scale.X, scale.Y, offset.X, offset.Y),
            material.Specular, (int)material.Shading, texture is null ? 0 : 1, mesh.Colors != null ? 1 : 0);
        var gpu = textures.Get(texture).Id;
        // uploading a texture binds it and then nothing: bind again after any upload
        if (gpu != _boundTexture || textures.Changes != _texturesChangedAtBind)
        {
            Rlgl.EnableTexture(gpu);
            _boundTexture = gpu;
            _texturesChangedAtBind = textures.Changes;
        }
        var model = RenderSpace.ToRender(localToWorld);
        Rlgl.SetUniformMatrix(p.Model, model);
        Rlgl.SetUniformMatrix(p.Normal, Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : model);
        Rlgl.SetUniformMatrix(p.Mvp, _viewProjection * model);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        DrawCalls++;
        Vertices += mesh.VertexCount;
        Triangles += mesh.TriangleCount;
        if (single) EndMeshes();
    }

    private static Vector3 ToVector3(Engine.Rendering.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        // the shaders are ours; textures belong to the cache
        Raylib.UnloadShader(_solid.Shader);
        Raylib.UnloadShader(_seeThrough.Shader);
    }
}
