// @shader Vantor/ParticleClip
// @queue 3000
// @property _MainTex texture white
// @property _Color color 1 1 1 1
// @property _MinX float -10000
// @property _MinY float -10000
// @property _MaxX float 10000
// @property _MaxY float 10000
// @property _Area vector -10000 -10000 10000 10000
// Particles cut at a world rectangle: the clip components write its corners as _MinX/_MinY/_MaxX/_MaxY, or
// all four at once as _Area (min x, min y, max x, max y); a fragment outside either is discarded. The
// particle's world x and y arrive in the second texture coordinate.
#fragment
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragUv1;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _MinX;
uniform float _MinY;
uniform float _MaxX;
uniform float _MaxY;
uniform vec4 _Area;
out vec4 finalColor;

void main()
{
    vec2 w = fragUv1;
    if (w.x < _MinX || w.x > _MaxX || w.y < _MinY || w.y > _MaxY) discard;
    if (w.x < _Area.x || w.x > _Area.z || w.y < _Area.y || w.y > _Area.w) discard;
    finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
}
