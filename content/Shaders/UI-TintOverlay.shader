// The texture with the vertex colour laid over it in overlay mode (dark parts darken, light parts
// lighten), keeping the texture's shading.
shader Tarnwick/UI/TintOverlay
tag Queue Transparent
tag RenderType Transparent
property _MainTex texture white
property _Color color 1 1 1 1
property _Stencil float 0
property _StencilOp float 0
property _StencilComp float 8
property _StencilReadMask float 255
property _StencilWriteMask float 255
property _ColorMask float 15
keyword UI_ALPHACLIP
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
out vec4 finalColor;
vec3 overlay(vec3 base, vec3 tint)
{
    return mix(2.0 * base * tint, 1.0 - 2.0 * (1.0 - base) * (1.0 - tint), step(0.5, base));
}
void main()
{
    vec4 t = texture(texture0, fragTexCoord);
    vec4 tint = fragColor * colDiffuse * _Color;
    vec4 c = vec4(overlay(t.rgb, tint.rgb), t.a * tint.a);
#ifdef UI_ALPHACLIP
    if (c.a < 0.001)
        discard;
#endif
    finalColor = c;
}
