using Engine;

/// <summary>
/// The skinning program of GPU-skinned figures ("Travex/Skinning"). The vertex stage reads each vertex's
/// two bones (indices in uv3, weights in uv4) from the bone texture: texel
/// pixelSegmentation + frame × texels-a-frame + bone × 3 holds the matrix's first row, the next two
/// texels the other rows. The keyword of the material variant says whether the root bone's inverse
/// ("_Travex_RootMotion") is applied and whether the pose is blended with the cross-faded one. The
/// fragment stage multiplies the vertex colour by "_Color" and, with "_IsReceiveLight" 1, by a simple
/// light from above. The figures are closed, so faces seen from behind are left out. Figures of one mesh
/// and variant are drawn instanced, each one's frame and cross-faded frame in its instance data.
/// </summary>
public static class TravexPrograms
{
    public const string SkinningName = "Travex/Skinning";

    private static readonly object Gate = new();
    private static bool _registered;

    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 10) in vec2 vertexTexCoord3;
        layout(location = 11) in vec2 vertexTexCoord4;
        uniform mat4 uMVP;
        uniform mat4 uModel;
        uniform mat4 uViewProjection;
        uniform sampler2D _Travex_TextureMatrix;
        uniform vec4 _Travex_TextureSize_NumPixelsPerFrame;
        #ifndef INSTANCING
        uniform vec4 _Travex_FrameIndex_PixelSegmentation;
        uniform vec4 _Travex_FrameIndex_PixelSegmentation_Blend_CrossFade;
        #endif
        uniform mat4 _Travex_RootMotion;
        uniform mat4 _Travex_RootMotion_CrossFade;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;

        // The texel at an index along the rows. Float arithmetic (exact for indices below 2^24) instead of
        // integer division and remainder, which cost far more per vertex on some drivers.
        vec4 texel(float index)
        {
            float w = max(floor(_Travex_TextureSize_NumPixelsPerFrame.x), 1.0);
            float row = floor((index + 0.5) / w);
            return texelFetch(_Travex_TextureMatrix, ivec2(int(index - row * w), int(row)), 0);
        }

        mat4 bone(vec2 frameAndSegment, float boneIndex)
        {
            float first = floor(frameAndSegment.y) + floor(frameAndSegment.x) * floor(_Travex_TextureSize_NumPixelsPerFrame.z) + floor(boneIndex + 0.5) * 3.0;
            return transpose(mat4(texel(first), texel(first + 1.0), texel(first + 2.0), vec4(0.0, 0.0, 0.0, 1.0)));
        }

        // Most vertices of the baked figures follow one bone: the second is read only when it weighs.
        mat4 skin(vec2 frameAndSegment)
        {
            mat4 m = bone(frameAndSegment, vertexTexCoord3.x) * vertexTexCoord4.x;
            if (vertexTexCoord4.y != 0.0)
            {
                m += bone(frameAndSegment, vertexTexCoord3.y) * vertexTexCoord4.y;
            }
            return m;
        }

        void main()
        {
            mat4 m = skin(_Travex_FrameIndex_PixelSegmentation.xy);
        #if defined(ROOTON_BLENDOFF) || defined(ROOTON_BLENDON_CROSSFADEROOTON) || defined(ROOTON_BLENDON_CROSSFADEROOTOFF)
            m = _Travex_RootMotion * m;
        #endif
        #if defined(ROOTON_BLENDON_CROSSFADEROOTON) || defined(ROOTON_BLENDON_CROSSFADEROOTOFF) || defined(ROOTOFF_BLENDON_CROSSFADEROOTON) || defined(ROOTOFF_BLENDON_CROSSFADEROOTOFF)
            mat4 f = skin(_Travex_FrameIndex_PixelSegmentation_Blend_CrossFade.xy);
        #if defined(ROOTON_BLENDON_CROSSFADEROOTON) || defined(ROOTOFF_BLENDON_CROSSFADEROOTON)
            f = _Travex_RootMotion_CrossFade * f;
        #endif
            m = f + (m - f) * _Travex_FrameIndex_PixelSegmentation_Blend_CrossFade.z;
        #endif
        #ifdef INSTANCING
            mat4 model = instanceModel;
            mat4 mvp = uViewProjection * instanceModel;
        #else
            mat4 model = uModel;
            mat4 mvp = uMVP;
        #endif
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(mat3(model) * mat3(m) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 _Color;
        uniform float _IsReceiveLight;
        out vec4 finalColor;
        void main()
        {
            float light = 0.55 + 0.45 * max(dot(normalize(fragNormal), normalize(vec3(0.3, 1.0, -0.4))), 0.0);
            float shade = mix(1.0, light, clamp(_IsReceiveLight, 0.0, 1.0));
            finalColor = vec4(fragColor.rgb * _Color.rgb * shade, fragColor.a * _Color.a);
        }
        """;

    /// <summary>Registers the program once.</summary>
    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (_registered)
            {
                return;
            }
            _registered = true;
        }
        ShaderPrograms.Register(new ShaderProgram(SkinningName, new ShaderPass(Vertex, Fragment)
        {
            depthWrite = true,
            cull = PassCull.Back,
            instancedProperties = new[] { "_Travex_FrameIndex_PixelSegmentation", "_Travex_FrameIndex_PixelSegmentation_Blend_CrossFade" },
        })
        {
            keywords = TravexPlayerResources.Keywords,
            defaults = new Dictionary<string, object> { ["_IsReceiveLight"] = 1f },
        });
    }
}
