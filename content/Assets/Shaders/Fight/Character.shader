// @shader Vantor/Character
// @queue 2000
// @property _MainTex texture white
// @property _Color color 1 1 1 1
// @property _AddColor color 0 0 0 0
// @property _RimColor color 0 0 0 1
// @property _RimLimit vector 1 1 1 1
// @property _RimRange float 0
// @property _DissolveFactor float 0
// @property _DissolveEdgeColor color 1 0.55 0.1 1
// @property _DissolveEdgeWidth float 0.06
// @property _MaskColor color 0 0 0 0.6
// @property _DarkCoverAmount float 0.55
// @keywords _EnableDissolve _EnableMask _EnableDarkCover
// Battle characters: lit texture × colour, plus the hit tint (_AddColor), a rim light at the silhouette
// (_RimColor scaled per channel by _RimLimit, widened by _RimRange), a dissolve that discards the
// fragments whose noise lies below _DissolveFactor with a glowing edge, a mask tint and a dark cover.
#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform vec3 _WorldSpaceCameraPos;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragViewDir;
out vec3 fragObjectPos;
void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = mat3(matModel) * vertexNormal;
    fragViewDir = _WorldSpaceCameraPos - world.xyz;
    fragObjectPos = vertexPosition;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#fragment
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragViewDir;
in vec3 fragObjectPos;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform vec4 _AddColor;
uniform vec4 _RimColor;
uniform vec4 _RimLimit;
uniform float _RimRange;
uniform float _DissolveFactor;
uniform vec4 _DissolveEdgeColor;
uniform float _DissolveEdgeWidth;
uniform vec4 _MaskColor;
uniform float _DarkCoverAmount;
out vec4 finalColor;

// value noise over the model's own space, so the dissolve pattern sticks to the body
float hash(vec3 p) { return fract(sin(dot(p, vec3(12.9898, 78.233, 37.719))) * 43758.5453); }
float noise(vec3 p)
{
    vec3 i = floor(p);
    vec3 f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    float a = mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x), mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y);
    float b = mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x), mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y);
    return mix(a, b, f.z);
}

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    // flat UI-style draws carry no model matrix: fall back to a normal facing the viewer
    vec3 n = dot(fragNormal, fragNormal) > 1e-8 ? normalize(fragNormal) : vec3(0.0, 0.0, -1.0);
    vec3 v = dot(fragViewDir, fragViewDir) > 1e-8 ? normalize(fragViewDir) : vec3(0.0, 0.0, -1.0);
    float light = 0.45 + 0.55 * max(dot(n, normalize(vec3(0.4, 0.8, -0.45))), 0.0);
    vec3 rgb = c.rgb * light + _AddColor.rgb;
    float facing = 1.0 - clamp(dot(n, v), 0.0, 1.0);
    float rim = pow(facing, max(3.0 - 2.0 * _RimRange, 0.5)) * step(0.001, _RimRange);
    rgb += _RimColor.rgb * _RimLimit.rgb * rim;
#ifdef _EnableDissolve
    float d = noise(fragObjectPos * 6.0);
    if (d < _DissolveFactor) discard;
    if (d < _DissolveFactor + _DissolveEdgeWidth) rgb = _DissolveEdgeColor.rgb;
#endif
#ifdef _EnableMask
    rgb = mix(rgb, _MaskColor.rgb, _MaskColor.a);
#endif
#ifdef _EnableDarkCover
    rgb *= 1.0 - _DarkCoverAmount;
#endif
    finalColor = vec4(rgb, c.a);
}
