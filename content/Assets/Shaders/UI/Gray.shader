// @shader UI/Gray
// @queue 3000
// @property _MainTex texture white
// @property _Color color 1 1 1 1
// @property _GrayAmount float 1
// Greyscale for disabled or locked UI: the usual texture-times-vertex-colour, then mixed towards its
// luminance by _GrayAmount (1 is fully grey), alpha untouched.
#fragment
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _GrayAmount;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    float luminance = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(mix(c.rgb, vec3(luminance), clamp(_GrayAmount, 0.0, 1.0)), c.a);
}
