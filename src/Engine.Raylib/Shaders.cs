namespace Engine.Raylib;

/// <summary>The GLSL 330 programs of the renderer.</summary>
public static class Shaders
{
    /// <summary>Program kinds: the three named shaders, then the renderer's own sprite and blur programs.</summary>
    public const int Lit = 0, Bright = 1, Flat = 2, Sprite = 3;

    public const string SceneVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static string SceneFragment(int kind) => "#version 330\n#define KIND " + kind + "\n" + """
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 cameraPos;
        uniform vec4 fogColor;
        uniform vec4 fogParams; // mode (0 off, 1 linear, 2 exp, 3 exp2), start, end, density
        out vec4 finalColor;
        float fogFactor(float d)
        {
            if (fogParams.x < 0.5) return 1.0;
            if (fogParams.x < 1.5) return clamp((fogParams.z - d) / max(fogParams.z - fogParams.y, 0.0001), 0.0, 1.0);
            if (fogParams.x < 2.5) return clamp(exp(-fogParams.w * d), 0.0, 1.0);
            float e = fogParams.w * d;
            return clamp(exp(-e * e), 0.0, 1.0);
        }
        void main()
        {
        #if KIND == 2
            vec4 base = colDiffuse * fragColor;
            vec3 lit = base.rgb;
        #else
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
          #if KIND == 3
            vec3 lit = base.rgb;
          #else
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 light = ambient + lightColor * ndl;
            #if KIND == 1
            light = light * 0.6 + vec3(0.65);
            #endif
            vec3 lit = base.rgb * light;
          #endif
        #endif
            float f = fogFactor(distance(fragWorld, cameraPos));
            finalColor = vec4(mix(fogColor.rgb, lit, f), base.a);
        }
        """;

    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 blurStep; // texture units between taps
        out vec4 finalColor;
        void main()
        {
            const float w0 = 0.2270270270, w1 = 0.1945945946, w2 = 0.1216216216, w3 = 0.0540540541, w4 = 0.0162162162;
            vec4 c = texture(texture0, fragTexCoord) * w0;
            c += (texture(texture0, fragTexCoord + blurStep * 1.0) + texture(texture0, fragTexCoord - blurStep * 1.0)) * w1;
            c += (texture(texture0, fragTexCoord + blurStep * 2.0) + texture(texture0, fragTexCoord - blurStep * 2.0)) * w2;
            c += (texture(texture0, fragTexCoord + blurStep * 3.0) + texture(texture0, fragTexCoord - blurStep * 3.0)) * w3;
            c += (texture(texture0, fragTexCoord + blurStep * 4.0) + texture(texture0, fragTexCoord - blurStep * 4.0)) * w4;
            finalColor = vec4(c.rgb, 1.0);
        }
        """;
}
