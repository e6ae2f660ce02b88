#version 330
// The pixel look: every fragment takes the colour at the centre of its block. Blocks are
// _xScale by _yScale in texture units, shifted by _Offset so they keep to the world as the
// camera moves.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform float _xScale;
uniform float _yScale;
uniform vec4 _Offset;

out vec4 finalColor;

void main()
{
    vec2 block = vec2(max(_xScale, 1e-5), max(_yScale, 1e-5));
    vec2 uv = (floor((fragTexCoord + _Offset.xy) / block) + 0.5) * block - _Offset.xy;
    finalColor = texture(texture0, clamp(uv, vec2(0.0), vec2(1.0))) * fragColor;
}
