#version 330
// Sprites and text: texture x vertex colour (the tint) x _Color, faded by _Alpha.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _Alpha;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    c.a *= _Alpha;
    if (c.a <= 0.0) discard;
    finalColor = c;
}
