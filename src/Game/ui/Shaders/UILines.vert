#version 330
// Polyline quads: uv0 = segment start and end, uv1 = (2 x half width + 10000 x start correction,
// solid length + 1000 x end correction, gap length, round radius), uv2 = (x, y, along, dash phase).
layout(location = 0) in vec3 vertexPosition;
layout(location = 3) in vec4 vertexColor;
layout(location = 4) in vec4 vertexUv0;
layout(location = 5) in vec4 vertexUv1;
layout(location = 6) in vec4 vertexUv2;

uniform mat4 mvp;
uniform vec4 tint;

out vec4 fragColor;
out vec2 fragLocal;
out float fragAlong;
out float fragHalfWidth;
// Every vertex of a quad carries the same segment, corrections, dash lengths and phase.
flat out vec4 fragSegment;
flat out vec4 fragLine;   // start correction, end correction, solid length, gap length
flat out vec2 fragRound;  // round radius, dash phase

void main()
{
    float lackStart = floor(vertexUv1.x / 10000.0);
    float lackEnd = floor(vertexUv1.y / 1000.0);
    fragHalfWidth = 0.5 * (vertexUv1.x - 10000.0 * lackStart);
    fragLine = vec4(lackStart, lackEnd, vertexUv1.y - 1000.0 * lackEnd, vertexUv1.z);
    fragRound = vec2(vertexUv1.w, vertexUv2.w);
    fragSegment = vertexUv0;
    fragLocal = vertexUv2.xy;
    fragAlong = vertexUv2.z;
    fragColor = vertexColor * tint;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
