// Interface effects on the default shader: desaturation (with _DESATURATE_TINT_ALPHA the tint's
// alpha is how much colour is kept: 1 full colour, 0 grey; the drawn alpha is the texture's and the
// vertex colour's) and colour replacement (IS_UI_REPLACE_COLOUR: every pixel takes the tint's colour,
// its alpha multiplied by the tint's).
shader Tarnwick/UI/Desaturate
tag Queue Transparent
tag RenderType Transparent
property _MainTex texture white
property _Color color 1 1 1 1
property _SaturationMode float 0
property _Stencil float 0
property _StencilOp float 0
property _StencilComp float 8
property _StencilReadMask float 255
property _StencilWriteMask float 255
property _ColorMask float 15
keyword UI_ALPHACLIP _DESATURATE_TINT_ALPHA IS_UI_REPLACE_COLOUR
--- vertex
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Color;
uniform float _SaturationMode;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
#if defined(IS_UI_REPLACE_COLOUR)
    c = vec4(_Color.rgb, c.a * _Color.a);
#elif defined(_DESATURATE_TINT_ALPHA)
    float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    c.rgb = mix(vec3(grey), c.rgb, clamp(_Color.a, 0.0, 1.0));
#else
    c *= _Color;
#endif
#ifdef UI_ALPHACLIP
    if (c.a < 0.001)
        discard;
#endif
    finalColor = c;
}
