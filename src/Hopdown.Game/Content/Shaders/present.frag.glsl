#version 330
// The finished picture into the window, shown over black: where see-through things left its
// alpha below one, colour times alpha.
in vec2 fragTexCoord;

uniform sampler2D texture0;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    finalColor = vec4(c.rgb * c.a, 1.0);
}
