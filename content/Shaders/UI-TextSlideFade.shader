// The text fade with each character sliding in from below and out upwards. Each vertex carries its character's place in the text (0..1) in the second uv's x;
// "_fadeRange" = (e - d, n / b, e - a / n, n / a) for n characters, fade lengths a and b (in
// characters) and the sweep at e. A character is faded in by its end's distance behind the leading
// edge and out by its start's distance past the trailing edge, so offset 0 shows nothing, the fully
// visible offset everything and 1 nothing again. SMART_TEXT_PRO reads the atlas as a distance field
// (edge at alpha 0.5, smoothing from uv0.w).
// "_slideGap" is how far (in the text's units) a character starts below its place and ends above it.
shader Tarnwick/UI/TextSlideFade
tag Queue Transparent
tag RenderType Transparent
property _MainTex texture white
property _Color color 1 1 1 1
property _fadeRange vector 0 1 0 1
property _slideGap float 20
property _Stencil float 0
property _StencilOp float 0
property _StencilComp float 8
property _StencilReadMask float 255
property _StencilWriteMask float 255
property _ColorMask float 15
keyword UI_ALPHACLIP SMART_TEXT_PRO
--- vertex
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 _fadeRange;
uniform float _slideGap;
out vec2 fragTexCoord;
out vec4 fragColor;
out float fragSmoothing;
void main()
{
    float p = vertexTexCoord2.x;
    float fadeIn = clamp((_fadeRange.z - p) * _fadeRange.w + 1.0, 0.0, 1.0);
    float fadeOut = clamp((p - _fadeRange.x) * _fadeRange.y, 0.0, 1.0);
    vec3 pos = vertexPosition;
    pos.y += _slideGap * ((1.0 - fadeOut) - (1.0 - fadeIn));
    fragTexCoord = vertexTexCoord;
    fragColor = vec4(vertexColor.rgb, vertexColor.a * fadeIn * fadeOut);
    fragSmoothing = max(abs(vertexTexCoord2.y), 0.0);
    gl_Position = mvp * vec4(pos, 1.0);
}
--- fragment
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragSmoothing;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    vec4 t = texture(texture0, fragTexCoord);
#ifdef SMART_TEXT_PRO
    float w = max(fwidth(t.a), 0.01) + fragSmoothing * 0.05;
    t = vec4(1.0, 1.0, 1.0, smoothstep(0.5 - w, 0.5 + w, t.a));
#endif
    vec4 c = t * fragColor * colDiffuse * _Color;
#ifdef UI_ALPHACLIP
    if (c.a < 0.001)
        discard;
#endif
    finalColor = c;
}
