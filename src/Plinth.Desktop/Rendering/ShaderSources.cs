namespace Plinth.Desktop.Rendering;

/// <summary>
/// The GLSL 330 programs of the lit renderer. Kept free of other code so the minimal benchmark program compiles the
/// very same sources.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// Instanced lit vertex stage: <c>mvp</c> is view × projection (the library's instanced draw sets it so) and each
    /// instance brings its model matrix in <c>instanceTransform</c>.
    /// </summary>
    /// <remarks>
    /// Every program that draws a mesh must put <c>instanceTransform</c> at the same attribute location, above the
    /// library's fixed ones (0 to 7): the instanced draw points that location of the mesh's vertex array at the
    /// instance buffer, and a location shared with a vertex attribute (as the linker might pick for a program
    /// without normals) would leave the next program reading normals from a freed buffer.
    /// </remarks>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float normalOffset;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragLightPosition;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 normal = normalize(mat3(transpose(inverse(instanceTransform))) * vertexNormal);
            fragPosition = world.xyz;
            fragNormal = normal;
            fragColor = vertexColor;
            // Sampling the shadow map a little off the surface keeps lit faces free of shadow acne.
            fragLightPosition = lightVP * vec4(world.xyz + normal * normalOffset, 1.0);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// One directional light with a filtered shadow map, hemisphere ambient light (sky above, ground below) and a
    /// soft highlight.
    /// </summary>
    /// <remarks>
    /// The shadow test is a 3 × 3 texel box filter placed with bilinear weights over a 4 × 4 block of texels, so a
    /// shadow's edge fades over the filter's width instead of stepping from texel to texel. <c>shadowMap</c> holds
    /// every caster's depth (the renderer keeps the still ones and draws the moving ones in), so one map is read.
    /// Where the driver gathers four texels in one read (ARB_texture_gather), the 16 texels take four reads, the same
    /// texels with the same weights; a software renderer spends much of a frame on these reads.
    /// </remarks>
    public const string LitFragment = """
        #version 330
        #ifdef GL_ARB_texture_gather
        #extension GL_ARB_texture_gather : enable
        #define SHADOW_GATHER 1
        #endif
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragLightPosition;
        in vec4 fragColor;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float smoothness;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPosition;
        uniform sampler2D shadowMap;
        uniform float shadowSize;
        uniform float shadowStrength;
        out vec4 finalColor;

        float lightVisibility()
        {
            if (shadowStrength <= 0.0) return 1.0;
            vec3 p = fragLightPosition.xyz / fragLightPosition.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            vec2 st = p.xy * shadowSize - 0.5;
            vec2 base = floor(st);
            vec2 f = st - base;
            ivec2 first = ivec2(base) - 1;
            ivec2 last = ivec2(int(shadowSize) - 1);
            float z = p.z - 0.0008;
            float lit = 0.0;
        #ifdef SHADOW_GATHER
            // Four blocks of 2 × 2 texels; a read between a block's texels gathers them (x: left top, y: right top,
            // z: right bottom, w: left bottom), clamped at the map's edges as the texel reads below are.
            vec4 wx = vec4(1.0 - f.x, 1.0, 1.0, f.x);
            vec4 wy = vec4(1.0 - f.y, 1.0, 1.0, f.y);
            for (int by = 0; by < 2; by++)
            {
                for (int bx = 0; bx < 2; bx++)
                {
                    vec4 d = textureGather(shadowMap, (vec2(first + ivec2(bx * 2, by * 2)) + 1.0) / shadowSize);
                    float x0 = wx[bx * 2], x1 = wx[bx * 2 + 1], y0 = wy[by * 2], y1 = wy[by * 2 + 1];
                    lit += (z > d.w ? 0.0 : x0 * y0) + (z > d.z ? 0.0 : x1 * y0) + (z > d.x ? 0.0 : x0 * y1) + (z > d.y ? 0.0 : x1 * y1);
                }
            }
        #else
            for (int y = 0; y < 4; y++)
            {
                float wy = y == 0 ? 1.0 - f.y : (y == 3 ? f.y : 1.0);
                for (int x = 0; x < 4; x++)
                {
                    float wx = x == 0 ? 1.0 - f.x : (x == 3 ? f.x : 1.0);
                    float d = texelFetch(shadowMap, clamp(first + ivec2(x, y), ivec2(0), last), 0).r;
                    lit += z > d ? 0.0 : wx * wy;
                }
            }
        #endif
            return mix(1.0, lit / 9.0, shadowStrength);
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toLight = -lightDirection;
            float diffuse = max(dot(n, toLight), 0.0);
            float visible = diffuse > 0.0 ? lightVisibility() : 1.0;
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 toEye = normalize(viewPosition - fragPosition);
            vec3 halfway = normalize(toLight + toEye);
            float highlight = pow(max(dot(n, halfway), 0.0), mix(8.0, 96.0, smoothness)) * smoothness * diffuse;
            vec4 base = baseColor * fragColor;
            vec3 colour = base.rgb * (ambient + lightColor * diffuse * visible)
                + lightColor * highlight * visible * 0.35 + emission;
            finalColor = vec4(colour, base.a);
        }
        """;

    /// <summary>
    /// Vertex stage of merged still geometry: positions and normals are already in the world and each vertex
    /// brings its surface colour (the lit fragment stage multiplies it with a white <c>baseColor</c>); <c>mvp</c> is
    /// view × projection.
    /// </summary>
    public const string MergedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float normalOffset;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragLightPosition;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            fragLightPosition = lightVP * vec4(vertexPosition + vertexNormal * normalOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Depth-only pass of merged still geometry.</summary>
    public const string MergedDepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Depth-only instanced pass into the shadow map (<c>mvp</c> is the light's view × projection).</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
