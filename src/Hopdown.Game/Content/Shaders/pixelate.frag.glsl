#version 330
// The pixel look: every fragment takes the colour at the centre of its block. Blocks are
// _xScale by _yScale in texture units, shifted by _WorldOffset (the view's corner in texture
// units) so they keep to the world as the camera moves. _Offset is given too but not used.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform float _xScale;
uniform float _yScale;
uniform vec4 _Offset;
uniform vec4 _WorldOffset;

out vec4 finalColor;

void main()
{
    vec2 block = vec2(max(_xScale, 1e-5), max(_yScale, 1e-5));
    vec2 uv = (floor((fragTexCoord + _WorldOffset.xy) / block) + 0.5) * block - _WorldOffset.xy;
    finalColor = texture(texture0, clamp(uv, vec2(0.0), vec2(1.0))) * fragColor;
}
