// A glossy band swept across a graphic. The band runs along x in band units (the rectangle's size
// over the band's thickness, "_SheenRect".xy), leaning by the shear ("_SheenRect".z) per band unit
// of height; "_SheenValue" is its left edge. Inside the band "_SheenTex" (its red channel across the
// band, white without a texture) times "_SheenColour" is blended over the graphic: alpha blend by
// default, SHEEN_ADDITIVE adds, SHEEN_OVERLAY overlays; SHEEN_MASKED shows the band only where the
// graphic is opaque and keeps the graphic's alpha. TINT_OVERLAY draws the graphic itself as the tint
// overlay shader does. The vertex stage places each vertex in the rectangle from "_SheenBounds"
// (xMin, yMin, width, height of the graphic's rectangle).
shader Tarnwick/UI/Sheen
tag Queue Transparent
tag RenderType Transparent
property _MainTex texture white
property _Color color 1 1 1 1
property _SheenTex texture white
property _SheenColour color 1 1 1 0.5
property _SheenRect vector 1 1 0 0
property _SheenValue float 0
property _SheenBounds vector 0 0 1 1
property _Stencil float 0
property _StencilOp float 0
property _StencilComp float 8
property _StencilReadMask float 255
property _StencilWriteMask float 255
property _ColorMask float 15
keyword UI_ALPHACLIP SHEEN_MASKED SHEEN_ADDITIVE SHEEN_OVERLAY TINT_OVERLAY
--- vertex
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 _SheenBounds;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec2 rectPos;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    rectPos = (vertexPosition.xy - _SheenBounds.xy) / max(_SheenBounds.zw, vec2(1e-6));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 rectPos;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Color;
uniform sampler2D _SheenTex;
uniform vec4 _SheenColour;
uniform vec4 _SheenRect;
uniform float _SheenValue;
out vec4 finalColor;
vec3 overlay(vec3 base, vec3 tint)
{
    return mix(2.0 * base * tint, 1.0 - 2.0 * (1.0 - base) * (1.0 - tint), step(0.5, base));
}
void main()
{
    vec4 t = texture(texture0, fragTexCoord);
    vec4 tint = fragColor * colDiffuse * _Color;
#ifdef TINT_OVERLAY
    vec4 c = vec4(overlay(t.rgb, tint.rgb), t.a * tint.a);
#else
    vec4 c = t * tint;
#endif
    float x = rectPos.x * _SheenRect.x + _SheenRect.z * rectPos.y * _SheenRect.y - _SheenValue;
    float inBand = step(0.0, x) * step(x, 1.0);
    float across = texture(_SheenTex, vec2(clamp(x, 0.0, 1.0), 0.5)).r;
    // a soft bump across the band so an untextured sheen still reads as gloss
    float bump = 1.0 - abs(2.0 * clamp(x, 0.0, 1.0) - 1.0);
    float a = _SheenColour.a * across * bump * inBand;
    vec3 s = _SheenColour.rgb;
#if defined(SHEEN_MASKED)
    c.rgb = mix(c.rgb, s, a * step(0.5, c.a));
#elif defined(SHEEN_ADDITIVE)
    c.rgb += s * a;
#elif defined(SHEEN_OVERLAY)
    c.rgb = mix(c.rgb, overlay(c.rgb, s), a);
#else
    c.rgb = mix(c.rgb, s, a);
    c.a = max(c.a, a);
#endif
#ifdef UI_ALPHACLIP
    if (c.a < 0.001)
        discard;
#endif
    finalColor = c;
}
