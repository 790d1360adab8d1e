// Distance-field text: the atlas alpha is the distance to the glyph's edge (0.5 on the edge). The
// second texture channel's y carries the glyph's distance scale; a negative scale asks for
// synthesised bold, drawn by moving the edge outwards. Edges are smoothed over one screen pixel.
shader TextSdf/Distance Field
tag Queue Transparent
tag RenderType Transparent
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
keyword UI_ALPHACLIP
--- vertex
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
out float fragBold;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragBold = vertexTexCoord2.y < 0.0 ? 1.0 : 0.0;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragBold;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Color;
uniform float _GradientScale;
uniform float _ScaleRatioA;
out vec4 finalColor;
void main()
{
    float d = texture(texture0, fragTexCoord).a;
    float edge = 0.5 - fragBold * 0.09 * _ScaleRatioA;
    float w = max(fwidth(d) * 0.75, 0.001);
    float a = smoothstep(edge - w, edge + w, d);
    vec4 c = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse * _Color;
#ifdef UI_ALPHACLIP
    if (c.a < 0.001)
        discard;
#endif
    finalColor = c;
}
