// Distance-field text (see TextSdf-DistanceField.shader) faded by up to four soft masks. Each mask maps the fragment's
// position in its root canvas's space into the mask rectangle ("_SoftMask_WorldToMask", four vec4
// rows per mask) and reads its texture's alpha there: spread over "_SoftMask_Rect" for simple masks,
// or through the 16 segment entries for sliced and tiled ones. Outside the rectangle a mask reads 0;
// an inverted mask reads 1 minus its value. The masks' values multiply the colour's alpha.
// "_SoftMask_ScreenToCanvas" carries the vertex from the draw's flipped target pixels into the root
// canvas's space (the masks write it with their parameters).
shader Hidden/TextSdf/Distance Field (Soft Masked)
tag Queue Transparent
tag RenderType Transparent
tag SoftMaskMaterial Auto
property _MainTex texture white
property _Color color 1 1 1 1
property _GradientScale float 5
property _ScaleRatioA float 1
property _Stencil float 0
property _StencilOp float 0
property _StencilComp float 8
property _StencilReadMask float 255
property _StencilWriteMask float 255
property _ColorMask float 15
keyword UI_ALPHACLIP SOFTMASK_DEPTH_1 SOFTMASK_DEPTH_2 SOFTMASK_DEPTH_3 SOFTMASK_DEPTH_4 SOFTMASK_SIMPLE
--- vertex
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform vec4 _SoftMask_ScreenToCanvas[4];
out vec2 fragTexCoord;
out vec4 fragColor;
out float fragBold;
out vec2 canvasPos;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragBold = vertexTexCoord2.y < 0.0 ? 1.0 : 0.0;
    vec4 target = matModel * vec4(vertexPosition, 1.0);
    vec4 c = target.x * _SoftMask_ScreenToCanvas[0] + target.y * _SoftMask_ScreenToCanvas[1]
        + target.z * _SoftMask_ScreenToCanvas[2] + _SoftMask_ScreenToCanvas[3];
    canvasPos = c.xy;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragBold;
in vec2 canvasPos;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Color;
uniform float _GradientScale;
uniform float _ScaleRatioA;
uniform sampler2D _SoftMask0;
uniform sampler2D _SoftMask1;
uniform sampler2D _SoftMask2;
uniform sampler2D _SoftMask3;
uniform float _SoftMask_BorderMode[4];
uniform float _SoftMask_InvertOutsides[4];
uniform vec4 _SoftMask_UVRect[4];
uniform vec4 _SoftMask_Rect[4];
uniform vec4 _SoftMask_BorderRect[4];
uniform vec4 _SoftMask_WorldToMask[16];
uniform vec4 _SoftMask_uu1_uu2[64];
uniform vec4 _SoftMask_aa1_w[64];
uniform vec4 _SoftMask_repeat[64];
out vec4 finalColor;

vec2 toMask(int i, vec2 p)
{
    vec4 m = p.x * _SoftMask_WorldToMask[i * 4] + p.y * _SoftMask_WorldToMask[i * 4 + 1] + _SoftMask_WorldToMask[i * 4 + 3];
    return m.xy;
}

// the texture coordinates of mask i at p (mask space); inside is 0 outside the mask rectangle
vec2 maskUV(int i, vec2 p, out float inside)
{
    vec4 r = _SoftMask_Rect[i];
    inside = (p.x >= r.x && p.x <= r.z && p.y >= r.y && p.y <= r.w) ? 1.0 : 0.0;
    vec4 uvr = _SoftMask_UVRect[i];
#ifndef SOFTMASK_SIMPLE
    if (_SoftMask_BorderMode[i] > 0.5)
    {
        vec4 b = _SoftMask_BorderRect[i];
        // axis codes: first (0, 0), centre (1, 0), last (1, 1)
        float ax = p.x < b.x ? 0.0 : 1.0, bx = p.x <= b.z ? 0.0 : 1.0;
        float ay = p.y < b.y ? 0.0 : 1.0, by = p.y <= b.w ? 0.0 : 1.0;
        int k = i * 16 + int(ax + 2.0 * ay + 4.0 * bx + 8.0 * by);
        vec4 aw = _SoftMask_aa1_w[k];
        vec4 uu = _SoftMask_uu1_uu2[k];
        vec2 t = (p - aw.xy) / aw.zw;
        if (_SoftMask_BorderMode[i] > 1.5)
        {
            vec2 rep = _SoftMask_repeat[k].xy;
            if (rep.x > 0.0) t.x = fract(t.x * rep.x);
            if (rep.y > 0.0) t.y = fract(t.y * rep.y);
        }
        return mix(uu.xy, uu.zw, clamp(t, 0.0, 1.0));
    }
#endif
    vec2 f = (p - r.xy) / max(r.zw - r.xy, vec2(1e-6));
    return mix(uvr.xy, uvr.zw, clamp(f, 0.0, 1.0));
}

// sprite textures are stored top row first: flip v
float finish(int i, float alpha, float inside)
{
    float v = alpha * inside;
    return _SoftMask_InvertOutsides[i] > 0.5 ? 1.0 - v : v;
}

float softMask(vec2 p)
{
    float m = 1.0;
    float inside;
    vec2 uv;
#if defined(SOFTMASK_DEPTH_1) || defined(SOFTMASK_DEPTH_2) || defined(SOFTMASK_DEPTH_3) || defined(SOFTMASK_DEPTH_4)
    uv = maskUV(0, toMask(0, p), inside);
    m *= finish(0, texture(_SoftMask0, vec2(uv.x, 1.0 - uv.y)).a, inside);
#endif
#if defined(SOFTMASK_DEPTH_2) || defined(SOFTMASK_DEPTH_3) || defined(SOFTMASK_DEPTH_4)
    uv = maskUV(1, toMask(1, p), inside);
    m *= finish(1, texture(_SoftMask1, vec2(uv.x, 1.0 - uv.y)).a, inside);
#endif
#if defined(SOFTMASK_DEPTH_3) || defined(SOFTMASK_DEPTH_4)
    uv = maskUV(2, toMask(2, p), inside);
    m *= finish(2, texture(_SoftMask2, vec2(uv.x, 1.0 - uv.y)).a, inside);
#endif
#if defined(SOFTMASK_DEPTH_4)
    uv = maskUV(3, toMask(3, p), inside);
    m *= finish(3, texture(_SoftMask3, vec2(uv.x, 1.0 - uv.y)).a, inside);
#endif
    return m;
}

void main()
{
    float d = texture(texture0, fragTexCoord).a;
    float edge = 0.5 - fragBold * 0.09 * _ScaleRatioA;
    float w = max(fwidth(d) * 0.75, 0.001);
    vec4 c = vec4(fragColor.rgb, fragColor.a * smoothstep(edge - w, edge + w, d)) * colDiffuse * _Color;
    c.a *= softMask(canvasPos);
#ifdef UI_ALPHACLIP
    if (c.a < 0.001)
        discard;
#endif
    finalColor = c;
}
