/*
 * Holds GLSL 3.30 sources as strings: two vertex stages and the one fragment stage that either can
 * be linked with. Both vertex stages write the same three outputs, world position, scaled texture
 * coordinate and world normal, so a name or type changed in one must change in the other and in
 * the fragment inputs.
 */
namespace FactoryRescue.App;

/// <summary>Our lit shader: ambient from the sky, one sun, up to eight point lights, linear fog.</summary>
static class LitShader
{
    /// <summary>
    /// Positions go out in world space because the fragment stage measures light and fog distances
    /// there. The normal is multiplied with w = 0, so any translation in matNormal drops out, and
    /// is normalised afterwards because scale changes its length.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The same for many copies of one mesh in one draw: each copy's world matrix comes as a vertex
    /// attribute (Raylib's instanced draw feeds it; its mvp is then view and projection only).
    /// Fixed at location 8, clear of the attributes Raylib binds, so a mesh drawn both ways keeps its layout.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 uvScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvScale;
            // The cofactors: the inverse transpose up to a scale, which the normalising drops.
            mat3 m = mat3(instanceTransform);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cof * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Unlit surfaces return before light, emission and fog. Back faces flip the normal, so both
    /// sides are lit. Ambient is weighted 1.0 facing up, 0.7 sideways and 0.4 down. sunDir points
    /// the way the light travels and is not normalised here, so its length scales the sun. Point
    /// light falls off squared: at half its range att is 0.5 and the light 0.25, at the range zero.
    /// The 1e-4 floor avoids dividing by zero. The array sizes and loop bound, 8, must change
    /// together. Fog needs fogRange.y above x, else it is off; from 10 to 30, distance 20 mixes
    /// half. Alpha ignores light and fog.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 emission;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (unlit == 1) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            // Sky from above, a darker bounce from below.
            vec3 light = ambient * (0.7 + 0.3 * n.y);
            light += sunColor * max(dot(n, -sunDir), 0.0);
            for (int i = 0; i < 8; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPos[i] - fragPosition;
                float dist = max(length(d), 1e-4);
                float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / dist), 0.0) * att * att;
            }
            vec3 c = base.rgb * light + emission;
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                c = mix(c, fogColor, f);
            }
            finalColor = vec4(c, base.a);
        }
        """;
}
