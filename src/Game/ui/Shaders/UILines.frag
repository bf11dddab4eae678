#version 330
// The line as a distance field in the graphic's local units: the segment, pushed out at joined
// ends by its corrections, is a rectangle of the point radius rounded by the round radius; dashes
// cut it into rounded pieces of the solid length, one per period (solid + 2 x round + gap). The
// last "_FadeRadius" units inside the edge fade out; at least one pixel is always smoothed.
// A join's fill quad carries the previous segment's data with a constant distance along it (its
// length), while in a segment quad that distance is the fragment's own: so a fragment past the end
// of its segment with a constant distance lies in a join, whose quad is the mitred corner itself.
// There only the length is cut by the end correction, never the width (the corner's inner edge is
// the next segment's start, not an edge of the line), and the corner is dashed as one piece: on
// when a dash crosses the segment's end, which is where the next segment's dashes go on from.
in vec4 fragColor;
in vec2 fragLocal;
in float fragAlong;
in float fragHalfWidth;
flat in vec4 fragSegment;
flat in vec4 fragLine;
flat in vec2 fragRound;

uniform float _FadeRadius;

out vec4 finalColor;

// Signed distance to a rectangle of half size h around the origin, rounded by r.
float roundedBox(vec2 p, vec2 h, float r)
{
    vec2 q = abs(p) - max(h - vec2(r), vec2(0.0));
    return length(max(q, vec2(0.0))) + min(max(q.x, q.y), 0.0) - r;
}

void main()
{
    vec2 a = fragSegment.xy;
    vec2 b = fragSegment.zw;
    float len = length(b - a);
    vec2 dir = len > 0.00001 ? (b - a) / len : vec2(1.0, 0.0);
    vec2 rel = fragLocal - a;
    float u = dot(rel, dir);
    float v = dot(rel, vec2(-dir.y, dir.x));

    float r = max(fragRound.x, 0.0);
    float w = max(fragHalfWidth, 0.0);
    float s0 = -fragLine.x;
    float s1 = len + fragLine.y;
    bool join = u - fragAlong > 0.01;
    float across = join ? 0.0 : v;
    float d = roundedBox(vec2(u - 0.5 * (s0 + s1), across), vec2(0.5 * (s1 - s0), w + r), r);

    float solid = max(fragLine.z, 0.0);
    float gap = fragLine.w;
    float period = solid + 2.0 * r + gap;
    // Without a gap, or with no period at all, the line is solid.
    if (gap > 0.0 && period > 0.0)
    {
        float at = join ? fragAlong : u;
        float c = mod(at - fragRound.y - r - 0.5 * solid + 0.5 * period, period) - 0.5 * period;
        d = max(d, roundedBox(vec2(c, across), vec2(0.5 * solid + r, w + r), r));
    }

    float smoothing = max(_FadeRadius, fwidth(d));
    float alpha = clamp(-d / smoothing, 0.0, 1.0);
    finalColor = vec4(fragColor.rgb, fragColor.a * alpha);
}
