#version 330
// The world's shader: texture x vertex colour x _Color, faded by _Alpha, cut below _Cutoff,
// then tinted towards the fog colour by depth (linear, exponential or squared exponential).
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragDepth;

uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _Alpha;
uniform float _Cutoff;
uniform int u_fogMode;       // 0 off, 1 linear, 2 exponential, 3 squared exponential
uniform vec4 u_fogColor;
uniform vec3 u_fogParams;    // start, end, density

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    c.a *= _Alpha;
    if (_Cutoff > 0.0 && c.a < _Cutoff) discard;
    if (u_fogMode != 0)
    {
        float d = max(fragDepth, 0.0);
        float visible;
        if (u_fogMode == 1) visible = u_fogParams.y > u_fogParams.x ? (u_fogParams.y - d) / (u_fogParams.y - u_fogParams.x) : (d >= u_fogParams.y ? 0.0 : 1.0);
        else if (u_fogMode == 2) visible = exp(-u_fogParams.z * d);
        else visible = exp(-(u_fogParams.z * d) * (u_fogParams.z * d));
        c.rgb = mix(u_fogColor.rgb, c.rgb, clamp(visible, 0.0, 1.0));
    }
    finalColor = c;
}
