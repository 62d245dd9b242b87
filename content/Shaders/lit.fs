#version 330

// Diffuse light from one directional light, ambient light, an optional highlight (a glint on gold, a
// shine on a bomb) and an emission colour added on top. Compiled with NO_HIGHLIGHTS, it leaves the
// highlight out (a lower quality).
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform mat4 matView;

uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;

uniform vec4 _Color;               // default 1 1 1 1
uniform vec4 _BMaskEmissionColor;  // default 0 0 0 0
uniform float _Specular;           // default 0
uniform float _Shininess;          // default 24

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * _Color;
    vec3 normal = normalize(fragNormal);
    float diffuse = max(dot(normal, -lightDirection), 0.0);
    vec3 lit = base.rgb * (ambientColor + lightColor * diffuse) + _BMaskEmissionColor.rgb;
#ifndef NO_HIGHLIGHTS
    if (_Specular > 0.0)
    {
        // The eye in world space, from the view matrix that raylib hands every draw.
        vec3 eye = -transpose(mat3(matView)) * matView[3].xyz;
        vec3 halfway = normalize(normalize(eye - fragPosition) - lightDirection);
        lit += lightColor * _Specular * pow(max(dot(normal, halfway), 0.0), _Shininess);
    }
#endif

    finalColor = vec4(lit, base.a);
}
