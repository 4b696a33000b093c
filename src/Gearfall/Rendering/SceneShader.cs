/*
 * Holds the GLSL program that lights the 3D scene and feeds it the values it needs. The
 * constructor compiles the two sources and looks up where each uniform lives. After that, SetView
 * supplies light, eye and fog for a view, and SetSurface supplies the glow and the lit or unlit
 * switch for what is drawn next. When compilation fails, IsLit is false and the setters and
 * Dispose do nothing.
 */
using System.Numerics;
using Gearfall.Engine;
using Raylib_cs;

namespace Gearfall.App.Rendering;

/// <summary>
/// The lit shader for the 3D scene: one directional light, a sky/ground hemisphere ambient so that
/// flat-shaded low-poly faces stay readable, emission, and distance fog towards the horizon colour.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    /// <summary>
    /// The attribute and matrix names are the ones Raylib binds by itself, so renaming one here
    /// cuts it off from the mesh data. The normal is transformed with w = 0, which keeps
    /// translation out of it.
    /// </summary>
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
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Ambient blends by the normal's height: straight up (n.y = 1) takes the sky colour, straight
    /// down the ground colour, sideways half of each. lightDir is not normalised here, so callers
    /// must pass a unit vector. Fog grows with the squared distance: density 0.01 at 100 units
    /// gives d = 1 and about 63% fog. Emission is added before the fog, so glowing surfaces fade
    /// with distance too, and unlit ones skip only the lighting.
    /// </summary>
    private const string FragmentSource =
        """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDir), 0.0);
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                rgb = base.rgb * (ambient + lightColor * diffuse);
            }
            rgb += emission;
            float d = length(viewPos - fragPosition) * fogDensity;
            float fog = clamp(1.0 - exp(-d * d), 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog), base.a);
        }
        """;

    /// <summary>
    /// Looked up once in the constructor. They stay 0 when the shader did not compile, so they may
    /// be used only behind an IsLit check.
    /// </summary>
    private readonly int _lightDir, _lightColor, _sky, _ground, _emission, _unlit, _viewPos, _fogColor, _fogDensity;

    public Shader Shader { get; }
    /// <summary>False when the shader did not compile; the scene is then drawn unlit with Raylib's default shader.</summary>
    public bool IsLit { get; }

    public SceneShader(EngineLog log)
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // Raylib hands back its default shader when compilation fails, and that one counts as
        // valid, so the id has to be compared as well.
        IsLit = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsLit)
        {
            log.Warning("The lighting shader did not compile; the scene is drawn unlit.");
            return;
        }
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _sky = Raylib.GetShaderLocation(Shader, "skyAmbient");
        _ground = Raylib.GetShaderLocation(Shader, "groundAmbient");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
    }

    /// <summary>Per view: light (direction the light travels, in drawing space), ambient, eye and fog.</summary>
    public void SetView(Vector3 lightDir, Vector3 lightColor, Vector3 sky, Vector3 ground, Vector3 viewPos, Vector3 fogColor, float fogDensity)
    {
        if (!IsLit) return;
        Set(_lightDir, lightDir);
        Set(_lightColor, lightColor);
        Set(_sky, sky);
        Set(_ground, ground);
        Set(_viewPos, viewPos);
        Set(_fogColor, fogColor);
        Raylib.SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Uniforms keep their value between draws, so a surface's glow carries over to the next one
    /// unless this is called again.
    /// </summary>
    public void SetSurface(Vector3 emission, bool unlit)
    {
        if (!IsLit) return;
        Set(_emission, emission);
        Raylib.SetShaderValue(Shader, _unlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        // Without a compiled shader, Shader may be Raylib's own default, which is not ours to
        // unload.
        if (IsLit) Raylib.UnloadShader(Shader);
    }
}
