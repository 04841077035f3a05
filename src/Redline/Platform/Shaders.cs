namespace Redline.Platform;

/// <summary>The GLSL 330 programs of the window: lit surfaces with sun shadows and fog, the shadow depth pass, and the sky.</summary>
internal static class Shaders
{
    /// <summary>The program <paramref name="source"/> with <paramref name="name"/> defined (after its version line).</summary>
    public static string Define(string source, string name)
    {
        int line = source.IndexOf('\n') + 1;
        return string.Concat(source.AsSpan(0, line), "#define " + name + "\n", source.AsSpan(line));
    }

    // What both lit vertex programs take and hand on to the lit fragment program.
    private const string LitVertexInterface = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLightPosition;
        """;

    // Fills the outputs from the vertex's world position `world` and world normal `normal`.
    private const string LitVertexOutputs = """
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(normal);
            fragColor = vertexColor;
            // Looking the shadow up a little off the surface keeps lit faces from shadowing themselves.
            fragLightPosition = lightVP * vec4(world.xyz + fragNormal * shadowNormalOffset, 1.0);
        """;

    // The sun, the ambient light, the eye and the fog, as the lit and the ground programs take them.
    private const string SunAndFogUniforms = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;
        """;

    // A single mesh's placement: its model matrix and the matrix that turns its normals.
    private const string MeshPlacementUniforms = """
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """;

    // The vertex's world position `world` and world normal `normal` from the mesh's placement.
    private const string MeshPlacement = """
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 normal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
        """;

    public const string LitVertex = $$"""
        #version 330
        {{LitVertexInterface}}
        {{MeshPlacementUniforms}}
        void main()
        {
        {{MeshPlacement}}
        {{LitVertexOutputs}}
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The same surface for many copies of one mesh in one draw: each copy's model matrix arrives as an attribute.
    // Every instanced program puts it at locations 8 to 11, clear of the mesh's own attributes (0 to 7), so an
    // instanced draw never disturbs the attributes another program reads from the same mesh.
    public const string LitInstancedVertex = $$"""
        #version 330
        {{LitVertexInterface}}
        layout(location = 8) in mat4 instanceTransform;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 normal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
        {{LitVertexOutputs}}
            gl_Position = mvp * world;
        }
        """;

    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    // What every lit fragment program shares: the frame's lighting uniforms, the filtered shadow lookup, and shading
    // with sun, ambient and exponential-squared fog. The shadow lookup is compiled in only with SUN_SHADOWS defined:
    // the software rasteriser runs both sides of a branch, so a lookup behind a switch would cost every pixel even
    // at the levels without shadows.
    private const string LitFragmentCommon = $$"""
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLightPosition;
        uniform sampler2DShadow shadowMap;
        {{SunAndFogUniforms}}
        uniform int shadowsOn;
        uniform float shadowStrength;
        uniform int unlit;
        out vec4 finalColor;

        #ifdef SUN_SHADOWS
        // One comparing lookup: the sampler compares the four texels of the depth map round the point with its depth
        // and blends the answers by where the point falls between them, so shadow edges are soft.
        float sunVisibility()
        {
            vec3 p = fragLightPosition.xyz / fragLightPosition.w * 0.5 + 0.5;
            if (p.z > 1.0 || p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0) return 1.0;
            float lit = texture(shadowMap, vec3(p.xy, p.z - 0.0004));
            // Fade out toward the edge of the shadow box so its border never shows.
            vec2 edge = abs(p.xy - 0.5) * 2.0;
            float fade = smoothstep(0.8, 1.0, max(edge.x, edge.y));
            return 1.0 - shadowStrength * (1.0 - lit) * (1.0 - fade);
        }
        #endif

        vec4 shade(vec4 albedo)
        {
            vec3 color = albedo.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                if (dot(n, viewPosition - fragPosition) < 0.0) n = -n; // the far side of a double-sided sheet
                float facing = max(dot(n, -sunDirection), 0.0);
        #ifdef SUN_SHADOWS
                facing *= (shadowsOn == 1 && facing > 0.0) ? sunVisibility() : 1.0;
        #endif
                color = albedo.rgb * (ambientColor + sunColor * facing);
            }
            float d = length(fragPosition - viewPosition) * fogDensity;
            float fog = 1.0 - exp(-d * d);
            return vec4(mix(color, fogColor, clamp(fog, 0.0, 1.0)), albedo.a);
        }
        """;

    // A surface: its texture (built with TEXTURED defined; plain-coloured surfaces go without the lookup) times its
    // colour and vertex colours. No pixel is ever dropped, so the rasteriser can turn hidden pixels away before
    // shading them.
    public const string LitFragment = $$"""
        #version 330
        {{LitFragmentCommon}}
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        void main()
        {
        #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 albedo = colDiffuse * fragColor;
        #endif
            finalColor = shade(albedo);
        }
        """;

    // Plants (crossed cut-out sheets, many copies a draw): each sheet is small, so its light and fog are worked out
    // at its corners and only the texture, the cut-off and the shadow are left to every pixel. The sheets are lit as if
    // they faced up, whatever their size and turn, so no normal is carried through the copy's matrix. Pixels under the
    // cut-off are dropped; kept apart from the surface programs because a program that may drop pixels shades every
    // pixel before its depth test.
    // The plants thin out over the outer part of the reach, one by one: each has a fixed rank from where it stands,
    // and shrinks into its root as the share kept at its distance falls below its rank. Near the eye all are kept,
    // towards the reach a third, and none beyond it (a patch reaches well past the reach). A plant shrunk away is a
    // point, which the rasteriser drops before any pixel or bin work.
    public const string PlantVertex = $$"""
        #version 330
        {{LitVertexInterface}}
        layout(location = 8) in mat4 instanceTransform;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform float fogDensity;
        uniform float plantReach;
        out vec3 plantLight;
        out float plantFog;
        void main()
        {
            vec2 root = instanceTransform[3].xz;
            uvec2 cell = uvec2(ivec2(floor(root * 16.0)));
            uint h = cell.x * 1664525u ^ cell.y * 1013904223u;
            h = (h ^ (h >> 16)) * 0x7feb352du;
            float rank = float((h ^ (h >> 15)) >> 8) / 16777216.0;
            float far = distance(root, viewPosition.xz) / plantReach;
            float kept = mix(1.0, 0.3, smoothstep(0.35, 0.8, far)) * (1.0 - smoothstep(0.8, 1.0, far));
            float grown = clamp((kept - rank) * 8.0, 0.0, 1.0);
            vec4 world = instanceTransform * vec4(vertexPosition * grown, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = vec3(0.0, 1.0, 0.0);
            fragColor = vertexColor;
            fragLightPosition = lightVP * vec4(world.xyz + fragNormal * shadowNormalOffset, 1.0);
            plantLight = ambientColor + sunColor * max(-sunDirection.y, 0.0);
            float d = length(world.xyz - viewPosition) * fogDensity;
            plantFog = clamp(1.0 - exp(-d * d), 0.0, 1.0);
            gl_Position = mvp * world;
        }
        """;

    public const string PlantFragment = $$"""
        #version 330
        {{LitFragmentCommon}}
        in vec3 plantLight;
        in float plantFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float alphaCutoff;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (albedo.a < alphaCutoff) discard;
            vec3 light = plantLight;
        #ifdef SUN_SHADOWS
            if (shadowsOn == 1) light = ambientColor + (plantLight - ambientColor) * sunVisibility();
        #endif
            finalColor = vec4(mix(albedo.rgb * light, fogColor, plantFog), albedo.a);
        }
        """;

    // Terrain: four texture layers blended by the weights of the alpha map (its red, green, blue and alpha channels,
    // summing to one), which spans the terrain through the mesh's texture coordinates. Each layer is its mean colour
    // times its grain, the four grains one texture tiled over the world's x-z, so a pixel takes two lookups. Light and
    // fog are worked out at the corners (where the ground bends its triangles are small, and where they are large it
    // is flat), as what the albedo is multiplied by and the haze added to it, leaving the pixel a multiply and an add.
    public const string TerrainVertex = $$"""
        #version 330
        {{LitVertexInterface}}
        {{MeshPlacementUniforms}}
        {{SunAndFogUniforms}}
        uniform float grainTile;
        out vec2 grainCoord;
        out vec3 groundLight;
        out vec3 groundSun;
        out vec3 groundHaze;
        void main()
        {
        {{MeshPlacement}}
        {{LitVertexOutputs}}
            float d = length(world.xyz - viewPosition) * fogDensity;
            float fog = clamp(1.0 - exp(-d * d), 0.0, 1.0);
            groundSun = sunColor * max(dot(fragNormal, -sunDirection), 0.0) * (1.0 - fog);
            groundLight = ambientColor * (1.0 - fog) + groundSun;
            groundHaze = fogColor * fog;
            grainCoord = world.xz / grainTile;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Without shadows the fragment program reads neither the sun's share nor the light-space position, so the
    // rasteriser never interpolates them.
    public const string TerrainFragment = $$"""
        #version 330
        {{LitFragmentCommon}}
        in vec2 grainCoord;
        in vec3 groundLight;
        in vec3 groundSun;
        in vec3 groundHaze;
        uniform sampler2D texture0;
        uniform sampler2D grain;
        uniform vec4 layerRed;
        uniform vec4 layerGreen;
        uniform vec4 layerBlue;
        void main()
        {
            vec4 k = texture(texture0, fragTexCoord) * texture(grain, grainCoord);
            vec3 light = groundLight;
        #ifdef SUN_SHADOWS
            if (shadowsOn == 1) light -= groundSun * (1.0 - sunVisibility());
        #endif
            finalColor = vec4(vec3(dot(k, layerRed), dot(k, layerGreen), dot(k, layerBlue)) * light + groundHaze, 1.0);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // The finished scene copied onto the window with its stair-stepped edges smoothed: where the brightness of the four
    // diagonal neighbours says an edge runs through a pixel, the pixel is blended with the picture along the edge's run
    // (up to eight pixels out), unless that strays outside the brightness of the neighbourhood. Nine lookups a pixel.
    public const string EdgeSmoothingVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string EdgeSmoothingFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 Luma = vec3(0.299, 0.587, 0.114);
        const float Span = 8.0;
        void main()
        {
            vec3 m = texture(texture0, fragTexCoord).rgb;
            float lm = dot(m, Luma);
            float nw = dot(texture(texture0, fragTexCoord + vec2(-1.0, -1.0) * texel).rgb, Luma);
            float ne = dot(texture(texture0, fragTexCoord + vec2(1.0, -1.0) * texel).rgb, Luma);
            float sw = dot(texture(texture0, fragTexCoord + vec2(-1.0, 1.0) * texel).rgb, Luma);
            float se = dot(texture(texture0, fragTexCoord + vec2(1.0, 1.0) * texel).rgb, Luma);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            vec2 along = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * (0.25 / 8.0), 1.0 / 128.0);
            along = clamp(along / (min(abs(along.x), abs(along.y)) + reduce), -Span, Span) * texel;
            vec3 near = 0.5 * (texture(texture0, fragTexCoord - along / 6.0).rgb + texture(texture0, fragTexCoord + along / 6.0).rgb);
            vec3 wide = 0.5 * near + 0.25 * (texture(texture0, fragTexCoord - along * 0.5).rgb + texture(texture0, fragTexCoord + along * 0.5).rgb);
            float lw = dot(wide, Luma);
            finalColor = vec4(lw < lo || lw > hi ? near : wide, 1.0);
        }
        """;

    // The sky dome round the camera, drawn after the opaque scene: a gradient from horizon to zenith, the sun's glow
    // and disc, and the cloud layer in front of them (texture0 times colDiffuse). The gradient, the glow and where the
    // clouds lie are worked out at the dome's corners, so a sky pixel is one lookup and a little arithmetic.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform float exposure;
        out vec3 sky;
        out vec3 fromSun;
        out vec3 cloud;
        #ifdef STARS
        uniform float stars;
        out vec3 direction;
        out float starLight;
        #endif
        void main()
        {
            vec3 d = normalize(vertexPosition);
            // Below the horizon the sky is the haze that the fog fades the far ground into.
            float up = max(d.y, 0.0);
            float sun = max(dot(d, -sunDirection), 0.0);
            sky = (mix(skyHorizon, skyTop, sqrt(up)) + sunColor * pow(sun, 12.0) * 0.25) * exposure;
            // Grows with the angle from the sun: its square is 2 - 2 cos(angle).
            fromSun = d + sunDirection;
            // The clouds are a flat layer overhead: their texture shrinks toward the horizon, and they fade out over
            // the lowest 14 degrees of the sky.
            cloud = vec3(vec2(d.x, -d.z) / (up + 0.15) * 0.35, clamp((degrees(asin(up)) - 2.0) / 12.0, 0.0, 1.0));
        #ifdef STARS
            direction = d;
            // The stars fade out toward the horizon.
            starLight = stars * smoothstep(0.02, 0.2, d.y);
        #endif
            // Pinned just short of the far plane, behind everything drawn, so the sky drawn after the opaque scene
            // fills only the pixels nothing covered.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 sky;
        in vec3 fromSun;
        in vec3 cloud;
        #ifdef STARS
        in vec3 direction;
        in float starLight;
        #endif
        // The disc's colour: the sun's light, four times over, times the sky's exposure.
        uniform vec3 sunDisc;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            // The disc falls off as cos(angle) to the 900th power: exp(-450 (2 - 2 cos)).
            vec3 c = sky + sunDisc * exp2(-649.2 * dot(fromSun, fromSun));
        #ifdef STARS
            // A fixed scatter of points: the sky is cut into small cubes, and one in 70 holds a star at its centre,
            // as large as the dome passes close to it.
            vec3 cube = direction * 220.0;
            uvec3 k = uvec3(ivec3(floor(cube)) + 4096);
            uint h = (k.x * 73856093u) ^ (k.y * 19349663u) ^ (k.z * 83492791u);
            h = (h ^ (h >> 13u)) * 1274126177u;
            vec3 f = fract(cube) - 0.5;
            float spot = smoothstep(0.6, 0.0, dot(f, f));
            c += vec3(0.9, 0.92, 1.0) * (float((h >> 16u) % 70u == 0u) * spot * starLight);
        #endif
            vec4 clouds = texture(texture0, cloud.xy) * colDiffuse;
            finalColor = vec4(mix(c, clouds.rgb, clouds.a * cloud.z), 1.0);
        }
        """;
}
