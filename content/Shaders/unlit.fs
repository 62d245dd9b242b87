#version 330

// The colour times the texture, without light. A softness above 0 fades the alpha out toward the edge of
// the mesh's texture square (a soft round blob on a plane); it needs a mesh whose texture coordinates
// run from 0 to 1 across it, like the plane.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec4 _Color;      // default 1 1 1 1
uniform float _Softness;  // default 0

out vec4 finalColor;

void main()
{
    vec4 colour = texture(texture0, fragTexCoord) * colDiffuse * _Color;
    if (_Softness > 0.0)
    {
        float edge = length(fragTexCoord - vec2(0.5)) * 2.0;
        colour.a *= 1.0 - smoothstep(1.0 - _Softness, 1.0, edge);
    }

    // Nothing is drawn where nothing shows, so the clear corners of a blob hide nothing behind them.
    if (colour.a < 0.004)
    {
        discard;
    }

    finalColor = colour;
}
