/*
 * Compiles the GLSL program that lights the scene and feeds it from the CPU. The constructor
 * builds the program and remembers where its uniforms live. For a frame, BeginLights empties the
 * light list, AddLight fills three parallel arrays, and SetFrame uploads them with the ambient,
 * sun, eye and fog values. The upload takes the lights as they stand at that moment, so a light
 * added afterwards stays on the CPU until SetFrame runs again. SetSurface then sets what differs
 * between surfaces, and its values hold for later draws until it is called again.
 */
using System.Numerics;
using Raylib_cs;

namespace Kerbside.Desktop.Rendering;

/// <summary>
/// Our lighting: ambient plus one sun, up to <see cref="MaxLights"/> point and spot lights with a
/// smooth fall-off (street lamps, headlights), emissive surfaces, and distance fog. A mesh's
/// colour is the material's times its vertices' (white unless the mesh has colours: merged scenery). Texture red
/// scales the colour and texture green paints white, see <see cref="TexturePixels"/>.
/// </summary>
internal sealed unsafe class LightingShader : IDisposable
{
    /// <summary>
    /// The fragment source writes this number out as the length of its three light arrays, so a
    /// change here must be made there too.
    /// </summary>
    public const int MaxLights = 16;

    /// <summary>
    /// The normal is transformed with w = 0 so that no translation reaches it, while positions use
    /// w = 1. World positions go on to the fragment stage because lamps and fog are measured in
    /// world space.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A lamp's strength is (1 - d / range) squared: at 5 m with a range of 10 it is 0.25, and from
    /// 10 m on it is zero. A cone fades in over 0.08 of cosine: with a cutoff of 0.9, a cosine of
    /// 0.94 gives half strength and 0.98 full. A surface edge-on to a lamp still gets 0.2 of it,
    /// reaching zero at a dot product of -0.25. Emissive replaces the lighting before fog is mixed
    /// in, so glowing surfaces fog too. Fog is skipped unless its end lies beyond its start.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 viewPos;
        uniform float emissive;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int lightCount;
        uniform vec4 lightPosition[16];
        uniform vec4 lightColor[16];
        uniform vec4 lightDirection[16];
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            vec4 tint = colDiffuse * fragColor;
            vec3 base = mix(tint.rgb * t.r, vec3(0.95), t.g);
            vec3 n = normalize(fragNormal);
            vec3 light = ambient + sunColor * max(dot(n, -sunDirection), 0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 toLight = lightPosition[i].xyz - fragPosition;
                float d = length(toLight);
                vec3 l = toLight / max(d, 0.0001);
                float fade = clamp(1.0 - d / lightPosition[i].w, 0.0, 1.0);
                fade *= fade;
                float cutoff = lightDirection[i].w;
                if (cutoff > -1.5)
                {
                    float c = dot(-l, lightDirection[i].xyz);
                    fade *= smoothstep(cutoff, cutoff + 0.08, c);
                }
                // Light wraps a little round edges so lamps read on the ground they stand on.
                float facing = max(dot(n, l) * 0.8 + 0.2, 0.0);
                light += lightColor[i].rgb * fade * facing;
            }
            vec3 colour = base * light;
            colour = mix(colour, base * 1.05, emissive);
            float distanceToEye = length(viewPos - fragPosition);
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((distanceToEye - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                colour = mix(colour, fogColor, f);
            }
            finalColor = vec4(colour, tint.a * t.a);
        }
        """;

    /// <summary>
    /// The three arrays share an index: xyz holds position, colour or direction, and w holds the
    /// range in the first and the cone cosine in the third. Only the first _count entries are
    /// current.
    /// </summary>
    private readonly Vector4[] _positions = new Vector4[MaxLights];
    private readonly Vector4[] _colours = new Vector4[MaxLights];
    private readonly Vector4[] _directions = new Vector4[MaxLights];
    private readonly int _uvScale;
    private readonly int _ambient;
    private readonly int _sunDirection;
    private readonly int _sunColor;
    private readonly int _viewPos;
    private readonly int _emissive;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _lightCount;
    private readonly int _lightPosition;
    private readonly int _lightColor;
    private readonly int _lightDirection;
    private readonly int _vertexColour;
    private int _count;

    public LightingShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Ready = Raylib.IsShaderValid(Shader);
        _uvScale = Raylib.GetShaderLocation(Shader, "uvScale");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _emissive = Raylib.GetShaderLocation(Shader, "emissive");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _lightCount = Raylib.GetShaderLocation(Shader, "lightCount");
        _lightPosition = Raylib.GetShaderLocation(Shader, "lightPosition");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        // Raylib's mesh drawing sends the model and normal matrices through these slots. Locs is a
        // pointer, so writing through the copy the property returns still reaches the shader's own
        // table.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        // Raylib looked this attribute up while loading the shader; a negative value means it was
        // not found, and SetFrame then leaves the resting colour alone.
        _vertexColour = Shader.Locs[(int)ShaderLocationIndex.VertexColor];
    }

    public Shader Shader { get; }

    /// <summary>False when the driver refused our shader; the renderer then falls back to flat colours.</summary>
    public bool Ready { get; }

    /// <summary>
    /// Old entries stay in the arrays and are overwritten as new lights arrive. Without this call
    /// lights pile up from frame to frame until the list is full.
    /// </summary>
    public void BeginLights() => _count = 0;

    /// <summary>Adds a light in GL coordinates; a spot has a cone cosine above -1.5, a point light -2.</summary>
    public void AddLight(Vector3 position, float range, Vector3 colour, Vector3 direction, float cutoffCos)
    {
        // Once the list is full further lights are dropped silently, so the caller should add the
        // ones that matter most first.
        if (_count >= MaxLights)
        {
            return;
        }

        // The shader divides by the range, so a zero or negative one is raised to 0.01 to keep
        // that division valid.
        _positions[_count] = new Vector4(position, MathF.Max(range, 0.01f));
        _colours[_count] = new Vector4(colour, 1f);
        // The direction is stored as given and the shader compares its dot product with the
        // cosine, so a spot's direction must have unit length and point away from the lamp.
        _directions[_count] = new Vector4(direction, cutoffCos);
        _count++;
    }

    /// <summary>
    /// The sun direction is the way the light travels, since the shader negates it before comparing
    /// it with the normal; it should have unit length, as nothing here normalises it.
    /// </summary>
    public void SetFrame(Vector3 ambient, Vector3 sunDirection, Vector3 sunColour, Vector3 viewPosition, Vector3 fogColour, Vector2 fogRange)
    {
        Set(_ambient, ambient);
        Set(_sunDirection, sunDirection);
        Set(_sunColor, sunColour);
        Set(_viewPos, viewPosition);
        Set(_fogColor, fogColour);
        var fog = fogRange;
        Raylib.SetShaderValue(Shader, _fogRange, &fog, ShaderUniformDataType.Vec2);
        var count = _count;
        Raylib.SetShaderValue(Shader, _lightCount, &count, ShaderUniformDataType.Int);

        // A mesh without colours reads the attribute's resting value: white, whatever drew last.
        if (_vertexColour >= 0)
        {
            var white = Vector4.One;
            Rlgl.SetVertexAttributeDefault(_vertexColour, &white, (int)ShaderAttributeDataType.Vec4, 4);
        }

        // With no lights the array uploads are skipped; whatever the uniforms held before does no
        // harm, because the shader's loop stops at lightCount.
        if (count > 0)
        {
            fixed (Vector4* p = _positions)
            {
                Raylib.SetShaderValueV(Shader, _lightPosition, p, ShaderUniformDataType.Vec4, count);
            }

            fixed (Vector4* c = _colours)
            {
                Raylib.SetShaderValueV(Shader, _lightColor, c, ShaderUniformDataType.Vec4, count);
            }

            fixed (Vector4* d = _directions)
            {
                Raylib.SetShaderValueV(Shader, _lightDirection, d, ShaderUniformDataType.Vec4, count);
            }
        }
    }

    /// <summary>
    /// The scale multiplies the mesh's texture coordinates, so (4, 2) repeats a wrapping texture
    /// four times across and twice along.
    /// </summary>
    public void SetSurface(Vector2 uvScale, bool emissive)
    {
        var uv = uvScale;
        Raylib.SetShaderValue(Shader, _uvScale, &uv, ShaderUniformDataType.Vec2);
        var glow = emissive ? 1f : 0f;
        Raylib.SetShaderValue(Shader, _emissive, &glow, ShaderUniformDataType.Float);
    }

    private void Set(int location, Vector3 value) => Raylib.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
