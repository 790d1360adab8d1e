// The canvas's default shader: texture times vertex colour times tint, with the stencil and
// colour-mask settings masks use. Mask writes switch on UI_ALPHACLIP so transparent pixels of the
// mask's graphic leave the stencil alone.
shader UI/Default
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
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _Color;
#ifdef UI_ALPHACLIP
    if (c.a < 0.001)
        discard;
#endif
    finalColor = c;
}
