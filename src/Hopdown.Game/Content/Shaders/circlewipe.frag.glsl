#version 330
// The death circle: clear inside a circle around _Center, _Color outside. _Center is in the quad's
// texture coordinates (the character's place on screen); _Frequency is the radius, 1 reaching the
// farthest corner and 0 closing it completely; _Aspect is the quad's width / height so the circle
// stays round. The edge is hard, on whole picture pixels.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _Color;
uniform float _Frequency;
uniform float _Alpha;
uniform float _Aspect;       // width / height of the quad; 0 means square
uniform vec4 _Center;

out vec4 finalColor;

void main()
{
    float aspect = _Aspect > 0.0 ? _Aspect : 1.0;
    vec2 scale = vec2(aspect, 1.0);
    vec2 centre = clamp(_Center.xy, vec2(0.0), vec2(1.0));
    vec2 p = (fragTexCoord - centre) * scale;
    vec2 far = max(centre, vec2(1.0) - centre) * scale;
    if (length(p) < _Frequency * length(far)) discard;
    vec4 c = _Color * fragColor;
    c.a *= _Alpha;
    finalColor = c;
}
