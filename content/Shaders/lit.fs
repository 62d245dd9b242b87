#version 330

// Diffuse light from one directional light, ambient light, and an emission colour added on top.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;

uniform vec4 _Color;               // default 1 1 1 1
uniform vec4 _BMaskEmissionColor;  // default 0 0 0 0

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * _Color;
    float diffuse = max(dot(normalize(fragNormal), -lightDirection), 0.0);
    vec3 lit = base.rgb * (ambientColor + lightColor * diffuse) + _BMaskEmissionColor.rgb;
    finalColor = vec4(lit, base.a);
}
