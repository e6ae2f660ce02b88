#version 330
// The death circle: clear inside a circle around the middle of the quad, _Color outside.
// _Frequency is the radius, 1 reaching the corners and 0 closing it completely; _Aspect is the
// quad's width / height so the circle stays round. The edge is hard, on whole picture pixels.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _Color;
uniform float _Frequency;
uniform float _Alpha;
uniform float _Aspect;       // width / height of the quad; 0 means square

out vec4 finalColor;

void main()
{
    float aspect = _Aspect > 0.0 ? _Aspect : 1.0;
    vec2 p = (fragTexCoord - 0.5) * vec2(aspect, 1.0);
    float corner = length(vec2(aspect, 1.0) * 0.5);
    if (length(p) < _Frequency * corner) discard;
    vec4 c = _Color * fragColor;
    c.a *= _Alpha;
    finalColor = c;
}
