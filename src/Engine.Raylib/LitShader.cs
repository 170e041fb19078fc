/*
 * Compiles one of three vertex programs with a common fragment program and keeps the material that
 * meshes are drawn with. The constructor fixes the variant, finds the uniforms and puts the shader
 * into the material. After that, SetFrame sends the light, camera and fog, and SetSurface sets
 * colour and texture before each draw that needs different ones. Uniforms stay in the program
 * until they are set again, which lets the textured switch be sent only when it changes. Dispose
 * releases the shader through the material.
 */
using System.Numerics;
using Raylib_cs;

namespace StorageRunner.Backend;

/// <summary>
/// The lit shader of the 3D view: a directional light, ambient light and linear fog by distance from the camera.
/// The instanced variant reads each piece's placement from a per-instance attribute; both light alike.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// Here mvp is applied to a position the instance has already placed, so it must hold only the
    /// camera's part and no placement of its own.
    /// </summary>
    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            // the inverse transpose keeps normals upright on stretched pieces, as the single draw's normal matrix does
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * vec4(fragPosition, 1.0);
        }
        """;

    // a merged mesh's vertices stand where they are drawn, in their piece's colour (carried in the tangent slot
    // as floats, so each channel is the same number the single draw's colour uniform has)
    private const string MergedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragNormal = vertexNormal;
            fragColor = vertexTangent;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp includes the placement and takes the raw vertex; matModel is applied separately
    /// because the fragment program needs the world position for fog. The 0.0 beside the normal
    /// keeps the placement's movement out of it.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A template, not yet valid GLSL: the constructor replaces //COLOUR and SURFACE before
    /// compiling, so both markers must survive any edit. Fog grows evenly between its two
    /// distances: with start 10 and end 30, a point 20 away is half fog colour. The 0.001 floor
    /// avoids dividing by zero when both distances are equal. Fog changes the colour but leaves
    /// alpha as it was.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        //COLOUR
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int textured;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform int fogEnabled;
        uniform float fogStart;
        uniform float fogEnd;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            // most surfaces are plain colour: skipping the picture's lookup saves software GL a sample a pixel
            vec4 albedo = textured == 1 ? texture(texture0, fragTexCoord) * SURFACE : SURFACE;
            vec3 n = normalize(fragNormal);
            // outward faces reach OpenGL as back faces (see the view); a face seen from inside turns its normal to the eye
            if (gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDirection), 0.0);
            // the sun adds what the ambient light leaves, so lit faces keep their colour instead of washing out
            vec3 light = ambientColor + lightColor * diffuse * (vec3(1.0) - ambientColor * 0.6);
            vec3 color = albedo.rgb * light;
            if (fogEnabled == 1)
            {
                float d = length(fragPosition - viewPosition);
                float f = clamp((d - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>
    /// The textured value last sent to this program. -1 matches neither 0 nor 1, so the first
    /// SetSurface is sure to send it.
    /// </summary>
    private int _textured = -1;
    /// <summary>
    /// Uniform locations, looked up once by name in the constructor; the names there must match the
    /// GLSL text exactly.
    /// </summary>
    private readonly int _texturedAt, _lightDirection, _lightColor, _ambient, _view, _fogEnabled, _fogStart, _fogEnd, _fogColor;

    public Shader shader { get; }


    /// <summary>A material carrying this shader; its colour and texture are set per draw.</summary>
    public Material material;

    /// <summary>
    /// When set, placements come from the instanceTransform attribute, so meshes must be drawn with
    /// raylib's instanced call.
    /// </summary>
    public bool instanced { get; }

    /// <summary>For merged meshes: the colour comes with each vertex, the surface colour set per draw is left white.</summary>
    public bool merged { get; }

    public unsafe LitShader(bool instanced = false, bool merged = false)
    {
        this.instanced = instanced;
        this.merged = merged;
        // The merged variant reads its colour from the vertex program's fragColor, declared flat
        // on both sides so that it is not blended across a triangle. The others use colDiffuse,
        // which raylib fills from the material's albedo colour.
        var fragment = merged
            ? FragmentSource.Replace("//COLOUR", "flat in vec4 fragColor;", StringComparison.Ordinal).Replace("SURFACE", "fragColor", StringComparison.Ordinal)
            : FragmentSource.Replace("//COLOUR", "", StringComparison.Ordinal).Replace("SURFACE", "colDiffuse", StringComparison.Ordinal);
        shader = Raylib.LoadShaderFromMemory(merged ? MergedVertexSource : instanced ? InstancedVertexSource : VertexSource, fragment);
        // raylib feeds the per-instance placements to the attribute at the model matrix's slot
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        _lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(shader, "ambientColor");
        _view = Raylib.GetShaderLocation(shader, "viewPosition");
        _fogEnabled = Raylib.GetShaderLocation(shader, "fogEnabled");
        _fogStart = Raylib.GetShaderLocation(shader, "fogStart");
        _fogEnd = Raylib.GetShaderLocation(shader, "fogEnd");
        _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _texturedAt = Raylib.GetShaderLocation(shader, "textured");
        // The default material brings its own array of maps, which SetSurface writes into; only
        // its shader is exchanged.
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>
    /// The constructor does not check this itself, so whoever makes the shader has to ask.
    /// </summary>
    public bool valid => Raylib.IsShaderValid(shader);

    /// <summary>
    /// lightDirection points the way the light travels, as the fragment program negates it. It
    /// should have length 1, since the program does not normalise it and a longer vector would
    /// brighten every lit face.
    /// </summary>
    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition,
        bool fog, float fogStart, float fogEnd, Vector3 fogColor)
    {
        Raylib.SetShaderValue(shader, _lightDirection, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _view, viewPosition, ShaderUniformDataType.Vec3);
        // Sent as an integer because the fragment program compares it with 1.
        Raylib.SetShaderValue(shader, _fogEnabled, fog ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, _fogStart, fogStart, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _fogEnd, fogEnd, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Call it before the draw: raylib reads colour and texture from the material when the mesh is
    /// drawn, whereas the textured switch goes to the program at once.
    /// </summary>
    public unsafe void SetSurface(Color color, Texture2D texture)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        // raylib's default texture stands for having no picture, so the fragment program uses the
        // colour alone.
        int textured = texture.Id == Rlgl.GetTextureIdDefault() ? 0 : 1;
        // Skips the call while neighbouring draws agree. This holds only as long as nothing else
        // sets that uniform on this shader.
        if (textured != _textured)
        {
            _textured = textured;
            Raylib.SetShaderValue(shader, _texturedAt, textured, ShaderUniformDataType.Int);
        }
    }

    public unsafe void Dispose()
    {
        // the material owns the shader; the textures it points at belong to others
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // UnloadMaterial frees the shader and any map texture other than the default one. The swap
        // above must therefore come first, and the shader must not be unloaded separately as well.
        Raylib.UnloadMaterial(material);
    }
}
