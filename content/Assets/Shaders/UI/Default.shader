// @shader UI/Default
// @queue 3000
// @property _MainTex texture white
// @property _Color color 1 1 1 1
// The plain UI shader: texture times vertex colour times the material's tint.
#fragment
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
out vec4 finalColor;

void main()
{
    finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
}
