// One flat colour, "_Color", times the vertex colour.
#ifdef VERTEX
in vec3 vertexPosition;
in vec4 vertexColor;
uniform mat4 mvp;
out vec4 fragColor;

void main()
{
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec4 fragColor;
uniform vec4 _Color;
out vec4 finalColor;

void main()
{
    finalColor = fragColor * _Color;
}
#endif
