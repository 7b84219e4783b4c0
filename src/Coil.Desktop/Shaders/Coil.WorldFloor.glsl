// The floor of the world disc: a dark hexagon tiling of about one unit, a glowing rim at the world's radius, and
// striped no-go land beyond it. The quad is a child of the world object, whose scale is the world's diameter.
#ifdef VERTEX
in vec3 vertexPosition;
uniform mat4 mvp;
uniform mat4 matModel;
out vec2 vWorld;
out float vRadius;
out vec2 vCentre;

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    vWorld = world.xy;
    vCentre = matModel[3].xy;
    vRadius = length(matModel[0].xyz) * 0.5;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 vWorld;
in float vRadius;
in vec2 vCentre;
out vec4 finalColor;

const vec2 HEX = vec2(1.0, 1.7320508);

// The offset from the centre of the hexagon that holds p, and that hexagon's cell id.
vec4 hexCell(vec2 p)
{
    vec4 c = floor(vec4(p, p - vec2(0.5, 1.0)) / HEX.xyxy) + 0.5;
    vec4 h = vec4(p - c.xy * HEX, p - (c.zw + 0.5) * HEX);
    return dot(h.xy, h.xy) < dot(h.zw, h.zw) ? vec4(h.xy, c.xy) : vec4(h.zw, c.zw + 0.5);
}

float hash(vec2 p)
{
    return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453);
}

void main()
{
    vec2 p = vWorld - vCentre;
    float r = length(p);
    float edge = r - vRadius;
    float px = fwidth(r);

    // Inside: hexagons with faint seams, each a shade apart, darker toward the rim.
    vec2 q = p / 1.15;
    vec4 h = hexCell(q);
    vec2 a = abs(h.xy);
    float toEdge = 0.5 - max(dot(a, HEX * 0.5), a.x);
    float seam = 1.0 - smoothstep(0.0, 0.035 + fwidth(q.x) * 1.5, toEdge);
    float shade = hash(h.zw) * 0.05;
    vec3 floorColor = vec3(0.085, 0.10, 0.145) + vec3(shade * 0.6, shade * 0.8, shade);
    floorColor = mix(floorColor, vec3(0.15, 0.19, 0.27), seam * 0.8);
    // A soft glow in the middle of each tile.
    floorColor += vec3(0.012, 0.016, 0.026) * (1.0 - smoothstep(0.0, 0.5, length(h.xy)));
    floorColor *= mix(1.0, 0.72, smoothstep(vRadius * 0.55, vRadius, r));

    // Beyond the rim: dark red land with diagonal warning stripes, fading into the night.
    float stripe = step(0.5, fract((p.x + p.y) / 1.6));
    vec3 outside = mix(vec3(0.06, 0.018, 0.03), vec3(0.1, 0.025, 0.045), stripe);
    outside *= mix(1.0, 0.35, smoothstep(0.0, vRadius * 0.8, edge));

    float beyond = smoothstep(-px, px, edge);
    vec3 color = mix(floorColor, outside, beyond);

    // The rim: a bright line with a glow on both sides.
    float line = 1.0 - smoothstep(0.06, 0.06 + px * 1.5, abs(edge));
    float glow = exp(-abs(edge) * 2.2);
    color += vec3(1.0, 0.2, 0.38) * glow * 0.35;
    color = mix(color, vec3(1.0, 0.55, 0.68), line);
    finalColor = vec4(color, 1.0);
}
#endif
