#version 330
// Shared vertex stage: position through the model-view-projection, colour and uv passed on,
// and the depth in front of the camera for fog.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 u_modelView;

out vec2 fragTexCoord;
out vec4 fragColor;
out float fragDepth;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragDepth = (u_modelView * vec4(vertexPosition, 1.0)).z;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
