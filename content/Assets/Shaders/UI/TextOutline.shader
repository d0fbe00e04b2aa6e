// @shader UI/TextOutline
// @queue 3000
// @property _MainTex texture white
// @property _OutlineColor color 0 0 0 1
// @property _OutlineSize float 1
// The rich text's outline: each glyph quad is grown by 3 units and carries its own atlas rectangle in uv1
// (min + floor(size * 8192) per axis). Samples outside that rectangle count as empty, so neighbouring glyphs
// of the atlas never bleed in. The band is the largest glyph coverage within _OutlineSize texels, drawn in
// _OutlineColor under the text. Quads without a packed rectangle draw as plain texture times colour.
#fragment
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragUv1;
uniform sampler2D texture0;
uniform vec4 _OutlineColor;
uniform float _OutlineSize;
out vec4 finalColor;

float glyphAlpha(vec2 uv, vec2 lo, vec2 hi)
{
    if (any(lessThan(uv, lo)) || any(greaterThan(uv, hi))) return 0.0;
    return texture(texture0, uv).a;
}

void main()
{
    vec2 whole = floor(fragUv1);
    if (whole.x <= 0.0 && whole.y <= 0.0)
    {
        finalColor = texture(texture0, fragTexCoord) * fragColor;
        return;
    }
    vec2 lo = fragUv1 - whole;
    vec2 hi = lo + whole / 8192.0;
    vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
    float a = glyphAlpha(fragTexCoord, lo, hi);
    float r = clamp(_OutlineSize, 0.0, 3.0);
    float o = 0.0;
    for (int i = 0; i < 16; i++)
    {
        float t = 6.2831853 * float(i) / 16.0;
        vec2 d = vec2(cos(t), sin(t)) * texel;
        o = max(o, glyphAlpha(fragTexCoord + d * r, lo, hi));
        o = max(o, glyphAlpha(fragTexCoord + d * r * 0.5, lo, hi));
    }
    float ta = fragColor.a * a;
    float oa = _OutlineColor.a * o * fragColor.a;
    float outA = ta + oa * (1.0 - ta);
    vec3 rgb = outA > 0.0 ? (fragColor.rgb * ta + _OutlineColor.rgb * oa * (1.0 - ta)) / outA : vec3(0.0);
    finalColor = vec4(rgb, outA);
}
