// A snake body: the fixed strip bent along the backbone points in "_BackboneTex". Each vertex carries its place
// along the body in thicknesses (x), its side (y, -1 or +1) and its place across the body (z, 1 or 0); rows past
// "_SnakeLength" fold away. The backbone points are world positions, so no model matrix is applied; the
// "Unlit/SnakeGenShaderM" variant (OBJECT_SPACE) applies it, for backbones given in their object's own space.
// A body is drawn in two passes. The solid pass (this program as it stands) lays the strip out exactly as wide as
// the body and draws it opaque, with no blending, no discarding and no depth of its own, so that hidden layers of
// bodies fail the depth test before they are shaded. The edge pass (EDGE_PASS) lays out the wider strip of the soft
// edge and the turbo glow just behind its body, blended: where a solid pass drew, the depth test drops it, so what
// it adds is the outer half of the soft edge and the glow.
#ifdef VERTEX
in vec3 vertexPosition;
#ifdef OBJECT_SPACE
uniform mat4 mvp;
#else
uniform mat4 matView;
uniform mat4 matProjection;
#endif
uniform sampler2D _BackboneTex;
uniform int _BackboneTexDim;
uniform int _BackboneLength;
uniform float _SnakeLength;
// Where the body ends along the backbone: the snake's length, or the laid backbone's if that is shorter.
uniform float _BodyEnd;
uniform float _SnakeRadius;
uniform int _SnakeGlowEnabled;
#ifdef EDGE_PASS
// 0: the whole strip; 1 or -1: only the band of that side outside the body.
uniform int _EdgeSide;
const float EDGE_INNER_ROUND = 0.7;
#endif
out float vAlong;
out float vAcross;
out float vRound;
out float vHalo;

// From this texel on, one texel for each strip row: the row's middle on the backbone (xy) and the heading there (zw),
// worked out on the CPU from the same points and arc lengths. Nothing else of the texture is read here, and only
// these rows are uploaded each frame.
const int ROW_FRAME_TEXEL_START = 1400;

vec4 rowFrame(int row)
{
    int t = ROW_FRAME_TEXEL_START + row;
    return texelFetch(_BackboneTex, ivec2(t % _BackboneTexDim, t / _BackboneTexDim), 0);
}

// The place of a strip row along the body, in thicknesses: rows 0 to 11 are a quarter of the later spacing.
float previousRowX(int row, float x)
{
    if (row == 0) return -1.0;
    if (row <= 11) return x * float(row - 1) / float(row);
    return x * (float(row) - 9.25) / (float(row) - 8.25);
}

void main()
{
    float r = max(_SnakeRadius, 1e-4);
    float thickness = 2.0 * r;
    // A snake that has just grown has not laid its whole body yet: it ends where its backbone ends.
    float len = _BackboneLength >= 2 ? _BodyEnd : 0.0;
    int row = gl_VertexID / 2;
    // s: distance behind the head point; the rounded head starts one radius in front of it.
    float s = vertexPosition.x * thickness - r;
    float sPrev = previousRowX(row, vertexPosition.x) * thickness - r;
    vAcross = vertexPosition.z;
    vAlong = s / thickness;
    vRound = 0.0;
#ifdef EDGE_PASS
    // The strip is a little wider than the body, for a soft edge, and wider still in turbo, for the glow around it.
#ifdef STEADY
    vHalo = 1.15;
#else
    vHalo = _SnakeGlowEnabled != 0 ? 1.7 : 1.15;
#endif
#else
    vHalo = 1.0;
#endif
    if (_BackboneLength < 2 || sPrev >= len)
    {
        // Rows past the tail fold into one point outside the view: their triangles have no area.
        gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
        return;
    }
    s = min(s, len);

    float target = max(s, 0.0);
    vec4 frame = rowFrame(row);
    vec2 tangent = frame.zw;
    vec2 p = frame.xy;
    if (s < 0.0) p += tangent * (-s);

    // Width: a round head, a body that narrows toward its end, and a small round tip.
    float f = 1.0;
    if (s < 0.0) f = sqrt(max(0.0, 1.0 - (s / r) * (s / r)));
    float taperLength = min(len * 0.4, 4.0 * thickness);
    float taper = mix(0.3, 1.0, sqrt(clamp((len - s) / max(taperLength, 1e-4), 0.0, 1.0)));
    float tipR = r * 0.3;
    if (s > len - tipR)
    {
        float u = (s - (len - tipR)) / tipR;
        f = min(f, sqrt(max(0.0, 1.0 - u * u)));
    }
    vRound = f;
    vec2 side = vec2(-tangent.y, tangent.x);
    // Where the strip's vertex lies across the body, in radii: the whole width, or in the edge pass one side's band.
    float across = vertexPosition.y * vHalo;
#ifdef EDGE_PASS
    if (_EdgeSide != 0)
    {
        // Its own solid body covers the edge pass out to the outline, so only the band outside is drawn; the band's
        // inner vertices are then the solid strip's own, and no pixel between them is left out. On the rounded head
        // and tip, where rows bend sharply, the band starts further in, so that the soft outline is shaded as
        // before.
        float edgeInner = (s < 0.0 || f < 1.0) ? EDGE_INNER_ROUND : 1.0;
        float outer = mix(edgeInner, vHalo, 0.5 + 0.5 * vertexPosition.y);
        float inner = mix(-vHalo, -edgeInner, 0.5 + 0.5 * vertexPosition.y);
        across = _EdgeSide > 0 ? outer : inner;
        vAcross = 0.5 - 0.5 * across / vHalo;
    }
#endif
    vec2 world = p + side * across * r * taper * f;
    // Further along the body lies a little deeper, so where a snake crosses itself its head end shows on top.
    vec4 position = vec4(world, target * 1e-4, 1.0);
#ifdef OBJECT_SPACE
    gl_Position = mvp * position;
#else
    gl_Position = matProjection * matView * position;
#endif
#ifdef EDGE_PASS
    // 0.0006 of the depth range behind the body: window depth is half the clip depth over w, plus a half.
    gl_Position.z += 0.0012 * gl_Position.w;
#endif
}
#endif

#ifdef FRAGMENT
in float vAlong;
in float vAcross;
in float vRound;
in float vHalo;
uniform sampler2D _MainTex;
uniform int _SnakeGlowEnabled;
uniform float _SnakeGlowOffset;
out vec4 finalColor;

void main()
{
    // n runs from -1 to 1 across the body; beyond that lie the soft edge and, in turbo, the glow.
    float n = (vAcross * 2.0 - 1.0) * vHalo;
    float an = abs(n);
    float nb = clamp(n, -1.0, 1.0);
    // The skin repeats every two thicknesses along the body and spans it once across.
    vec3 skin = texture(_MainTex, vec2(nb * 0.5 + 0.5, vAlong * 0.5)).rgb;
    // A tube lit from above: bright along its ridge, darker toward the sides, a soft highlight, a dark rim.
    float ridge = sqrt(max(0.0, 1.0 - nb * nb));
    float cap = mix(0.55, 1.0, sqrt(clamp(vRound, 0.0, 1.0)));
    vec3 body = skin * (0.38 + 0.62 * ridge) * cap;
    // Powers with small whole exponents are written out: software GL otherwise takes a logarithm and an
    // exponential for every fragment, in every pass and whether or not the snake glows.
    float highlight = max(0.0, 1.0 - abs(nb + 0.32) * 3.2);
    body += vec3(0.28) * (highlight * highlight) * cap;
    float rim = smoothstep(0.80, 0.97, an);
#ifdef STEADY
    // The variant for snakes that do not glow: the glow's work is left out at compile time.
    const bool glowing = false;
#else
    bool glowing = _SnakeGlowEnabled != 0;
#endif
    float band = 0.0;
    vec3 glow = min(skin * 1.5 + vec3(0.4), vec3(1.0));
    if (glowing)
    {
        // Turbo: bright bands race down the body and the rim lights up.
        float wave = 0.5 + 0.5 * sin(vAlong * 2.4 - _SnakeGlowOffset);
        band = wave * wave * wave;
        body = mix(body, glow, 0.45 * band) + skin * 0.15;
        body = mix(body, glow, rim);
    }
    else
    {
        body = mix(body, skin * 0.18, rim);
    }

    float aa = fwidth(n) * 1.2;
    float cover = 1.0 - smoothstep(1.0 - aa, 1.0 + aa, an);
#ifndef EDGE_PASS
    finalColor = vec4(body, 1.0);
#else
    float haloAlpha = 0.0;
    if (glowing)
    {
        float out_ = clamp((an - 1.0) / (vHalo - 1.0), 0.0, 1.0);
        haloAlpha = (1.0 - out_) * (1.0 - out_) * (0.6 + 0.35 * band) * cap;
    }
    float alpha = cover + (1.0 - cover) * haloAlpha;
    if (alpha < 0.004) discard;
    vec3 color = (body * cover + glow * haloAlpha * (1.0 - cover)) / alpha;
    finalColor = vec4(color, alpha);
#endif
}
#endif
