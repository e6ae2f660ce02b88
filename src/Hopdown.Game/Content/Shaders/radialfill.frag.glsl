#version 330
// A timer ring: texture x colour. Measured clockwise from the top as a part of the turn (0..1),
// a point shows when it lies at or past _Cutoff (so lowering _Cutoff from 1 to 0 fills the
// ring) or before _FillAmount. Without a texture the white default makes a plain ring.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _Alpha;
uniform float _Cutoff;
uniform float _FillAmount;

out vec4 finalColor;

void main()
{
    vec2 p = fragTexCoord - 0.5;
    float r = length(p);
    if (r > 0.5 || r < 0.34) discard;
    float turn = fract(atan(p.x, -p.y) / 6.2831853 + 1.0);
    if (turn < _Cutoff && turn >= _FillAmount) discard;
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    c.a *= _Alpha;
    finalColor = c;
}
