// @shader Guide/Rect
// @queue 3000
// @property _MainTex texture white
// @property _Color color 1 1 1 1
// @property _Center vector 0 0 0 0
// @property _SliderX float 100000
// @property _SliderY float 100000
// @property _CanvasOrigin vector 0 0 0 0
// @property _CanvasScale float 1
// The tutorial overlay with a rectangular hole: the overlay colour everywhere except within _SliderX by
// _SliderY (half sizes, canvas units) of _Center (canvas-local). A pixel becomes a canvas point through
// _CanvasOrigin (the screen pixel of the canvas's local origin) and _CanvasScale (pixels per canvas unit).
#fragment
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform vec4 _Center;
uniform float _SliderX;
uniform float _SliderY;
uniform vec4 _CanvasOrigin;
uniform float _CanvasScale;
out vec4 finalColor;

void main()
{
    vec2 p = (gl_FragCoord.xy - _CanvasOrigin.xy) / max(_CanvasScale, 1e-6);
    vec2 d = abs(p - _Center.xy);
    if (d.x <= _SliderX && d.y <= _SliderY) discard;
    finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
}
