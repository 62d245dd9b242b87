#version 330

// Shared by the lit, water and unlit shaders: world-space normal and position for the fragment stage.
// Compiled with INSTANCED, each instance brings its model matrix as a vertex attribute and mvp is the
// view and projection alone (drawing many objects of one material and mesh in one call).
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
#ifdef INSTANCED
in mat4 instanceTransform;
#else
uniform mat4 matModel;
uniform mat4 matNormal;
#endif

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;

void main()
{
#ifdef INSTANCED
    mat4 matModel = instanceTransform;
    mat3 normalMatrix = transpose(inverse(mat3(instanceTransform)));
    fragNormal = normalize(normalMatrix * vertexNormal);
    gl_Position = mvp * matModel * vec4(vertexPosition, 1.0);
#else
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
}
