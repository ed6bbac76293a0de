using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Raylib_cs;
using Material = Ferrum.Engine.Rendering.Material;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// The renderer's one shader (GLSL 330): a directional light plus a sky/ground ambient, a small
/// highlight, emission, distance fog, a texture that modulates the colour, and the unlit,
/// additive and transparent modes of <see cref="ShadingMode"/>. Light and fog are set once per
/// frame (<see cref="BeginFrame"/>); colour and texture once per draw.
/// </summary>
public sealed class LitShader : IDisposable
{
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
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource =
        """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform int bakedLight;
        uniform vec4 baseColor;
        uniform vec4 emission;
        uniform float specular;
        uniform int shadingMode;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec4 focus;
        uniform int opensForFocus;
        out vec4 finalColor;
        const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
        void main()
        {
            if (opensForFocus == 1 && focus.w > 0.0)
            {
                // a screen-door hole along the line from the eye to the focus point, fading at its rim
                vec3 seg = focus.xyz - viewPosition;
                float t = clamp(dot(fragPosition - viewPosition, seg) / max(dot(seg, seg), 1e-4), 0.0, 1.0);
                float d = length(fragPosition - (viewPosition + seg * t));
                float open = (1.0 - smoothstep(focus.w * 0.55, focus.w, d)) * (1.0 - smoothstep(0.9, 0.97, t));
                int cell = int(mod(gl_FragCoord.x, 4.0)) + int(mod(gl_FragCoord.y, 4.0)) * 4;
                if ((bayer[cell] + 0.5) / 16.0 < open * 0.85) discard;
            }
            vec4 base = texture(texture0, fragTexCoord) * baseColor;
            // light baked into the vertices when the level was built: contact shadows and lamp glow, stored halved
            if (bakedLight == 1) base *= vec4(fragColor.rgb * 2.0, fragColor.a);
            vec3 color = base.rgb;
            if (shadingMode == 0)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 toLight = -lightDirection;
                float diffuse = max(dot(n, toLight), 0.0);
                // a soft wrap keeps shadowed sides readable
                float wrap = max(dot(n, toLight) * 0.5 + 0.5, 0.0) * 0.15;
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 toEye = normalize(viewPosition - fragPosition);
                vec3 halfway = normalize(toLight + toEye);
                float shininess = mix(8.0, 96.0, clamp(specular, 0.0, 1.0));
                float highlight = specular * pow(max(dot(n, halfway), 0.0), shininess) * step(0.0, dot(n, toLight));
                float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.12;
                color = base.rgb * (ambient + lightColor * (diffuse + wrap)) + lightColor * highlight + ambient * rim;
            }
            color += emission.rgb;
            float fog = 0.0;
            if (fogParams.y > fogParams.x)
            {
                float distance = length(viewPosition - fragPosition);
                fog = clamp((distance - fogParams.x) / (fogParams.y - fogParams.x), 0.0, 1.0) * fogParams.z;
            }
            if (shadingMode == 2)
            {
                // additive: fade to nothing in the fog instead of to the fog colour
                finalColor = vec4(color * base.a * (1.0 - fog), 1.0);
            }
            else
            {
                color = mix(color, fogColor, fog);
                finalColor = vec4(color, shadingMode == 3 ? base.a : 1.0);
            }
        }
        """;

    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly int _locBaseColor;
    private readonly int _locEmission;
    private readonly int _locSpecular;
    private readonly int _locShadingMode;
    private readonly int _locUvTransform;
    private readonly int _locLightDirection;
    private readonly int _locLightColor;
    private readonly int _locAmbientSky;
    private readonly int _locAmbientGround;
    private readonly int _locViewPosition;
    private readonly int _locFogColor;
    private readonly int _locFogParams;
    private readonly int _locFocus;
    private readonly int _locOpensForFocus;
    private readonly int _locBakedLight;

    /// <summary>Meshes drawn since the window opened (one draw call each).</summary>
    public long DrawCalls { get; private set; }

    internal LitShader()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(_shader)) Log.Error("The lit shader did not compile; meshes are drawn with Raylib's default shader");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locBaseColor = Raylib.GetShaderLocation(_shader, "baseColor");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locSpecular = Raylib.GetShaderLocation(_shader, "specular");
        _locShadingMode = Raylib.GetShaderLocation(_shader, "shadingMode");
        _locUvTransform = Raylib.GetShaderLocation(_shader, "uvTransform");
        _locLightDirection = Raylib.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbientSky = Raylib.GetShaderLocation(_shader, "ambientSky");
        _locAmbientGround = Raylib.GetShaderLocation(_shader, "ambientGround");
        _locViewPosition = Raylib.GetShaderLocation(_shader, "viewPosition");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogParams = Raylib.GetShaderLocation(_shader, "fogParams");
        _locFocus = Raylib.GetShaderLocation(_shader, "focus");
        _locOpensForFocus = Raylib.GetShaderLocation(_shader, "opensForFocus");
        _locBakedLight = Raylib.GetShaderLocation(_shader, "bakedLight");
    }

    /// <summary>Sets this frame's light, fog, eye position and see-through focus (world axes).</summary>
    internal unsafe void BeginFrame(Lighting lighting, Vector3 cameraPosition, RenderScene scene)
    {
        var focus = scene.SeeThroughFocus is { } f ? new Vector4(RenderSpace.ToRender(f), MathF.Max(0f, scene.SeeThroughRadius)) : Vector4.Zero;
        Raylib.SetShaderValue(_shader, _locFocus, &focus, ShaderUniformDataType.Vec4);
        var sun = lighting.Sun;
        var direction = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : Vector3.Normalize(sun.Direction);
        var light = sun is null ? Vector3.Zero : ToVector3(sun.Color) * sun.Intensity;
        SetVec3(_locLightDirection, RenderSpace.ToRender(direction));
        SetVec3(_locLightColor, light);
        SetVec3(_locAmbientSky, ToVector3(lighting.Ambient));
        SetVec3(_locAmbientGround, ToVector3(lighting.GroundAmbient));
        SetVec3(_locViewPosition, RenderSpace.ToRender(cameraPosition));
        SetVec3(_locFogColor, ToVector3(lighting.FogColor));
        SetVec3(_locFogParams, new Vector3(lighting.FogStart, lighting.FogEnd, Math.Clamp(lighting.FogAmount, 0f, 1f)));
    }


    /// <summary>Draws an uploaded mesh with a material at a world matrix (row vectors, world axes).</summary>
    public unsafe void Draw(Mesh mesh, Material material, TextureCache textures, in Matrix4x4 localToWorld, bool opensForFocus = false)
    {
        var opens = opensForFocus ? 1 : 0;
        Raylib.SetShaderValue(_shader, _locOpensForFocus, &opens, ShaderUniformDataType.Int);
        var baked = mesh.Colors != null ? 1 : 0;
        Raylib.SetShaderValue(_shader, _locBakedLight, &baked, ShaderUniformDataType.Int);
        // armour plates carry their pattern in the camouflage slot rather than the main one
        var slot = material.MainTexture is null && material.GetTexture(Material.CamoTex) is not null ? Material.CamoTex : Material.MainTex;
        var texture = material.GetTexture(slot);
        var scale = material.GetTextureScale(slot);
        var offset = material.GetTextureOffset(slot);
        var c = material.Color;
        var e = material.Emission;
        var baseColor = new Vector4(c.R, c.G, c.B, c.A);
        var emission = new Vector4(e.R * e.A, e.G * e.A, e.B * e.A, 1f);
        var uv = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
        var specular = material.Specular;
        var mode = (int)material.Shading;
        Raylib.SetShaderValue(_shader, _locBaseColor, &baseColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locEmission, &emission, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locUvTransform, &uv, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locSpecular, &specular, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locShadingMode, &mode, ShaderUniformDataType.Int);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(texture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        Raylib.DrawMesh(mesh, _material, RenderSpace.ToRender(localToWorld));
        DrawCalls++;
    }

    private unsafe void SetVec3(int location, Vector3 value) =>
        Raylib.SetShaderValue(_shader, location, &value, ShaderUniformDataType.Vec3);

    private static Vector3 ToVector3(Engine.Rendering.Color c) => new(c.R, c.G, c.B);

    public unsafe void Dispose()
    {
        // the material's maps belong to the material, the shader is ours; textures belong to the cache
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureCache.White;
        Raylib.UnloadShader(_shader);
        Raylib.MemFree(_material.Maps);
    }
}
