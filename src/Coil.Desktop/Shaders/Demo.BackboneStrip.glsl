// The demo's ribbon: a fixed strip bent along points read from a float texture. Each strip vertex carries its
// distance along the body in x, its side (-1 or +1) in y and its place across the body (0 or 1) in z.
#ifdef VERTEX
in vec3 vertexPosition;
uniform mat4 matView;
uniform mat4 matProjection;
uniform sampler2D _BackboneTex;
uniform int _BackboneTexDim;
uniform int _BackboneLength;
uniform float _PointSpacing;
uniform float _BodyLength;
uniform float _Radius;
out float along;
out float across;

vec2 backbonePoint(int i)
{
    i = clamp(i, 0, max(_BackboneLength - 1, 0));
    return texelFetch(_BackboneTex, ivec2(i % _BackboneTexDim, i / _BackboneTexDim), 0).xy;
}

void main()
{
    float d = clamp(vertexPosition.x, 0.0, _BodyLength);
    float f = d / _PointSpacing;
    int i = int(floor(f));
    vec2 a = backbonePoint(i);
    vec2 b = backbonePoint(i + 1);
    vec2 p = mix(a, b, f - float(i));
    vec2 dir = b - a;
    dir = length(dir) > 1e-6 ? normalize(dir) : vec2(1.0, 0.0);
    vec2 side = vec2(-dir.y, dir.x);
    // Rows past the body's length collapse onto its end, so the strip can be longer than any body.
    float tail = 1.0 - smoothstep(_BodyLength * 0.8, _BodyLength, d);
    vec2 world = p + side * vertexPosition.y * _Radius * (0.35 + 0.65 * tail);
    along = d;
    across = vertexPosition.z;
    gl_Position = matProjection * matView * vec4(world, 0.0, 1.0);
}
#endif

#ifdef FRAGMENT
in float along;
in float across;
uniform vec4 _Color;
uniform vec4 _StripeColor;
uniform float _Time;
out vec4 finalColor;

void main()
{
    float stripe = step(0.5, fract(along * 0.8 - _Time));
    float shade = 0.55 + 0.45 * sin(across * 3.14159265);
    finalColor = vec4(mix(_Color.rgb, _StripeColor.rgb, stripe) * shade, 1.0);
}
#endif
